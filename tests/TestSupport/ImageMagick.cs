using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// The real ImageMagick as an independent encoder and reader of test images. Only the Debian program is
/// used, by its full path: a `convert` earlier on PATH may be anything.
/// </summary>
public static class ImageMagick
{
    public const string Program = "/usr/bin/convert-im6.q16";

    /// <summary>Fails the calling test, saying what is missing, when ImageMagick is not installed.</summary>
    public static void Require()
    {
        if (!File.Exists(Program))
            throw new InvalidOperationException($"ImageMagick is not installed ({Program} is missing): the set-up step installs the Debian package imagemagick");
    }

    /// <summary>
    /// Writes the file <paramref name="output"/> from raw RGBA samples of <paramref name="depth"/> bits (16-bit
    /// samples big-endian), with the given options; a last option ending in ':' ("PNG24:") is the output format.
    /// </summary>
    public static void Write(byte[] rgba, int width, int height, int depth, string output, params string[] options)
    {
        Require();
        if (options.Length > 0 && options[^1].EndsWith(':')) (output, options) = (options[^1] + output, options[..^1]);
        var source = Path.Combine(Path.GetTempPath(), $"im-source-{Guid.NewGuid():N}.rgba");
        File.WriteAllBytes(source, rgba);
        try
        {
            Run(["-size", $"{width}x{height}", "-depth", depth.ToString(), "-endian", "MSB", "rgba:" + source, .. options, output]);
        }
        finally { File.Delete(source); }
    }

    /// <summary>The file ImageMagick writes from 8-bit RGBA pixels, in the format of <paramref name="extension"/> ("jpg", "png").</summary>
    public static byte[] Encode(byte[] rgba8, int width, int height, string extension, params string[] options)
    {
        var file = Path.Combine(Path.GetTempPath(), $"im-encoded-{Guid.NewGuid():N}.{extension}");
        try
        {
            Write(rgba8, width, height, 8, file, options);
            return File.ReadAllBytes(file);
        }
        finally { File.Delete(file); }
    }

    /// <summary>The pixels ImageMagick itself reads from file bytes, as 8-bit RGBA.</summary>
    public static byte[] ReadRgba8(byte[] data, string extension)
    {
        var file = Path.Combine(Path.GetTempPath(), $"im-read-{Guid.NewGuid():N}.{extension}");
        File.WriteAllBytes(file, data);
        try { return ReadRgba8(file); }
        finally { File.Delete(file); }
    }

    /// <summary>The pixels ImageMagick itself reads from a file, as 8-bit RGBA.</summary>
    public static byte[] ReadRgba8(string path)
    {
        Require();
        return Run([path, "-depth", "8", "rgba:-"]);
    }

    private static byte[] Run(string[] args)
    {
        var psi = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Program} {string.Join(' ', args)}: exit {p.ExitCode}: {error.Result}");
        return output.ToArray();
    }
}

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
    /// Writes <paramref name="output"/> (a path, with an optional format prefix such as "PNG24:") from raw
    /// RGBA samples of <paramref name="depth"/> bits (16-bit samples big-endian), with the given options.
    /// </summary>
    public static void Write(byte[] rgba, int width, int height, int depth, string output, params string[] options)
    {
        Require();
        var source = Path.Combine(Path.GetTempPath(), $"im-source-{Guid.NewGuid():N}.rgba");
        File.WriteAllBytes(source, rgba);
        try
        {
            Run(["-size", $"{width}x{height}", "-depth", depth.ToString(), "-endian", "MSB", "rgba:" + source, .. options, output]);
        }
        finally { File.Delete(source); }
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

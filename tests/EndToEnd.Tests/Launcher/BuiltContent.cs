using System.Diagnostics;
using TestSupport;

namespace EndToEnd.Tests.Launcher;

/// <summary>
/// Content built by the content tool from content/ and the built sample module, into a temp folder:
/// StreamingAssets/ (packaged), remote/ (the resource server's folder) and public-key.txt.
/// </summary>
public sealed class BuiltContent : IDisposable
{
    private readonly TempFolder _temp = new("launcher-content-");

    /// <summary>Builds content/ as it is; with <paramref name="changedFrom"/>, a later build signed with the same key
    /// in which one remote pack changed, so its catalog differs from the first build's.</summary>
    public BuiltContent(BuiltContent? changedFrom = null)
    {
        var root = RepoRoot();
        var contentDir = Path.Combine(root, "content");
        string? key = null;
        if (changedFrom != null)
        {
            contentDir = Path.Combine(Folder, "content-src");
            CopyTree(Path.Combine(root, "content"), contentDir);
            var manifest = Path.Combine(contentDir, "manifest.json");
            File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("ext1 pack\\n", "ext1 pack, second edition\\n", StringComparison.Ordinal));
            key = Path.Combine(changedFrom.Folder, "keys", "demo-signing.pem");
        }
        var tool = Path.Combine(root, "src", "ContentTool", "bin", Repository.Configuration, "net10.0", "ContentTool.dll");
        var module = Repository.SampleModule;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var args = new List<string> { tool, "build", "--out", Folder, "--module", module, "--content", contentDir };
        if (key != null) args.AddRange(new[] { "--key", key });
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"content build failed ({p.ExitCode}): {err.Result}");
    }

    public string Folder => _temp.Path;
    public string Streaming => Path.Combine(Folder, "StreamingAssets");
    public string Remote => Path.Combine(Folder, "remote");

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public static string RepoRoot() => Repository.Root;

    public void Dispose() => _temp.Dispose();
}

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

    public BuiltContent()
    {
        var root = RepoRoot();
#if DEBUG
        const string config = "Debug";
#else
        const string config = "Release";
#endif
        var tool = Path.Combine(root, "src", "ContentTool", "bin", config, "net10.0", "ContentTool.dll");
        var module = Path.Combine(root, "src", "GameModule", "bin", config, "net10.0", "ProjectFix.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { tool, "build", "--out", Folder, "--module", module, "--content", Path.Combine(root, "content") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"content build failed ({p.ExitCode}): {err.Result}");
    }

    public string Folder => _temp.Path;
    public string Streaming => Path.Combine(Folder, "StreamingAssets");
    public string Remote => Path.Combine(Folder, "remote");

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Resident.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    public void Dispose() => _temp.Dispose();
}

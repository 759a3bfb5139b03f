using System.Diagnostics;

namespace EndToEnd.Tests.Desktop;

/// <summary>Runs the built player as a child process, the way ./play does, and collects what it printed.</summary>
public static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(string workingFolder, IDictionary<string, string>? environment, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Player");
        var psi = new ProcessStartInfo(exe)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit within a minute");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

using System.Diagnostics;

namespace EndToEnd.Tests.Desktop;

/// <summary>Runs the built player as a child process, the way ./play does, and collects what it printed.</summary>
public static class PlayerProcess
{
    /// <param name="PeakKb">The child's peak resident memory (VmHWM), as last read while it ran.</param>
    public sealed record Result(int ExitCode, string Stdout, string Stderr, long PeakKb = 0);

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
        long peak = 0;
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!p.WaitForExit(50))
        {
            peak = Math.Max(peak, PeakKb(p.Id));
            if (DateTime.UtcNow > end)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the player did not exit within a minute");
            }
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result, peak);
    }

    private static long PeakKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}

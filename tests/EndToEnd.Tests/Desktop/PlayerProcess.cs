/*
 * Starts the Player executable found beside the test assembly and captures its output.
 * PlayerProcess.Run blocks until the child exits and returns everything at once, along with its
 * peak memory. PlayerSession leaves the child running: reader callbacks append lines under a lock,
 * and WaitForLine sleeps on that same lock until a matching line arrives. Both kill the child's
 * whole process tree when a wait for its exit runs out.
 */
using System.Diagnostics;
using System.Text;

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
        // Entries are added to the inherited environment or replace values in it; null leaves it
        // as it is.
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, because a child that fills a pipe nobody drains
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peak = 0;
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Waits in steps of 50 ms so that memory can be sampled while the child lives. A very
        // short run may end before any sample, leaving the peak at 0.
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

    /// <summary>
    /// Takes the number from a line such as "VmHWM:   5120 kB", giving 5120. Gives 0 if the status
    /// file cannot be read or has no such line, which the caller's Math.Max ignores.
    /// </summary>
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

/// <summary>A player child process still running: its output lines as they come, for tests that act on the window meanwhile.</summary>
public sealed class PlayerSession : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly StringBuilder _stderr = new();

    public PlayerSession(string workingFolder, IDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Player"))
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        _process = new Process { StartInfo = psi };
        // Attached before Start so that no line is missed. Null data marks the end of the stream,
        // and the pulse wakes a waiting WaitForLine.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) { _lines.Add(e.Data); Monitor.PulseAll(_lines); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_lines) return string.Join('\n', _lines); } }
    public string Errors { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>Waits for a line containing <paramref name="text"/> after the first <paramref name="from"/> lines; its index, or -1.</summary>
    public int WaitForLine(string text, TimeSpan timeout, int from = 0)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            // checkedUpTo keeps its place between wake-ups, so a line is examined once. Passing an
            // earlier LineCount as from skips output that was already there.
            for (var checkedUpTo = from; ; )
            {
                for (; checkedUpTo < _lines.Count; checkedUpTo++)
                    if (_lines[checkedUpTo].Contains(text, StringComparison.Ordinal)) return checkedUpTo;
                var left = until - DateTime.UtcNow;
                // Gives up at the deadline, or once the child has exited and the collected lines
                // have all been examined.
                if (left <= TimeSpan.Zero || _process.HasExited && checkedUpTo >= _lines.Count) return -1;
                // Wait releases the lock so the reader can add lines. The 200 ms cap lets the loop
                // notice an exit that brings no new line.
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public int LineCount { get { lock (_lines) return _lines.Count; } }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not exit within {timeout.TotalSeconds:0} s");
        }
        // The overload without a timeout also waits for the redirected output callbacks to finish,
        // so Output and Errors are complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        // Ends a child that a failed test left running; disposing the Process object alone would
        // not stop it.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

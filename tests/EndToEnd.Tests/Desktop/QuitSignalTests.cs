/*
 * Starts ./play under setsid, waits until its output shows the game module running, sends a signal
 * and checks how the process ends. The output callbacks fill a shared queue and set an event that
 * releases the test thread. Exit code, run logs and console output together show that the quit
 * path ran and the process was not merely cut off.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using EndToEnd.Tests.Launcher;
using TestSupport;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// ./play, started in a process group of its own as a terminal would, with the built-in resource server
/// on and the game module running, quits through the engine's quit path on SIGINT and SIGTERM.
/// </summary>
public sealed class QuitSignalTests
{
    private const int SigInt = 2, SigTerm = 15;

    /// <summary>
    /// Returns 0 on success. A negative pid addresses the whole process group with that number.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static TheoryData<string, int, bool, bool> Signals => new()
    {
        // because, signal, to the whole group (a terminal's Ctrl+C), on a private Xvfb
        { "SIGINT to the program", SigInt, false, false },
        { "SIGTERM to the program", SigTerm, false, false },
        { "Ctrl+C to the group, private Xvfb left alone", SigInt, true, true },
    };

    [RealPartTheory(RealPart.Display), MemberData(nameof(Signals))]
    public void ASignalQuitsThroughTheQuitPathWithTheServerOn(string because, int signal, bool toGroup, bool privateDisplay)
    {
        using var temp = new TempFolder("player-signal-");
        // setsid makes the started process the leader of a new group, so p.Id is also the group's
        // id. The negated ids below rely on that, and the test runner stays outside the group.
        var psi = new ProcessStartInfo("setsid") { WorkingDirectory = temp.Path, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(BuiltContent.RepoRoot(), "play"), "--autoplay", "--Folders:PersistentData=" + temp.File("persistent") })
            psi.ArgumentList.Add(a);
        // Without DISPLAY the script cannot use the caller's display, which leads to the private
        // Xvfb case.
        if (privateDisplay) psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // The stdout and stderr callbacks can run at the same time on different threads, hence a
        // concurrent queue.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var started = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains("[ProjectFix] Game.Start", StringComparison.Ordinal)) started.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // ./play may build first; the signal goes once the game module runs.
            Assert.True(started.Wait(TimeSpan.FromMinutes(3)), $"{because}: the game never started\n{string.Join('\n', output)}");
            Assert.True(output.Any(l => l.StartsWith("resource server: http://127.0.0.1:", StringComparison.Ordinal)), "the built-in server is on");
            Assert.Equal(0, kill(toGroup ? -p.Id : p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(5)), $"{because}: still running 5 s after the signal");
            // The timed wait can return before the redirected output is fully read; this overload
            // also waits for the end of both streams, so the last check sees every line.
            p.WaitForExit();
            // The shell convention for an end by signal: 130 for SIGINT, 143 for SIGTERM.
            Assert.Equal(128 + signal, p.ExitCode);
            var runLogs = Directory.GetFiles(temp.File("persistent/doc"), "*.txt");
            Assert.NotEmpty(runLogs);
            foreach (var log in runLogs)
            {
                var text = File.ReadAllText(log);
                Assert.Contains("[info]Exit", text);
                Assert.Contains("[ProjectFix] Game.Exit", text);
            }
            Assert.DoesNotContain(output, l => l.Contains("X connection", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            // Signal 9 cannot be caught, and sending it to the group takes the child processes
            // down too after a failed check.
            if (!p.HasExited) kill(-p.Id, 9);
        }
    }
}

/*
 * Starts the Player executable as a separate process, sends it key presses through xdotool and
 * judges the outcome by the lines it prints. Both output streams feed one queue that WaitFor
 * drains, and each key goes out only after the line for the previous step has been seen.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using EndToEnd.Tests.Desktop;
using EndToEnd.Tests.Launcher;
using TestSupport;

namespace EndToEnd.Tests.Demo;

/// <summary>In the running sample game, real F1 and F2 key presses open the log console and the debug console.</summary>
public sealed class DebugKeysTests : IClassFixture<BuiltContentFixture>
{
    private readonly BuiltContent _content;

    public DebugKeysTests(BuiltContentFixture fixture) => _content = fixture.Content;

    [DisplayFact]
    public void F1AndF2OpenTheConsoles()
    {
        RealParts.Require(RealPart.Xdotool);
        using var temp = new TempFolder("demo-keys-");
        // The process id in the title lets the window search tell this run's window from another
        // run's.
        var title = "keys test " + Environment.ProcessId;
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Player")) { WorkingDirectory = temp.Path, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--Folders:PersistentData=" + temp.File("persistent"), "--Folders:StreamingAssets=" + _content.Streaming,
                     "--StartUp:m_OpenHotUpdate=false", "--Window:Title=" + title, "--Window:Width=375", "--Window:Height=667" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var seen = new List<string>();
        // Lines taken here are gone from the queue, so a later wait cannot match an earlier line.
        // The 200 ms take keeps the 30 s deadline checked while the player is silent.
        void WaitFor(string text)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until)
            {
                if (!lines.TryTake(out var l, TimeSpan.FromMilliseconds(200))) continue;
                seen.Add(l);
                if (l.Contains(text, StringComparison.Ordinal)) return;
            }
            Assert.Fail($"no '{text}' within 30 s:\n{string.Join('\n', seen)}");
        }
        try
        {
            WaitFor("[ProjectFix] Game.Start");
            var window = XInput.Xdotool("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // The key presses below name no window; when X focus follows the pointer, they reach
            // the window under it.
            XInput.Xdotool("mousemove", "--sync", "--window", window, "180", "300");
            XInput.Xdotool("key", "F1");
            WaitFor("[ProjectFix] log console shown");
            XInput.Xdotool("key", "F2");
            WaitFor("[ProjectFix] debug console shown");
            XInput.Xdotool("key", "F1");
            WaitFor("[ProjectFix] log console hidden");
        }
        finally
        {
            // Ends the player on failure too, and waits for its exit before the temp folder it
            // works in is disposed.
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
    }
}

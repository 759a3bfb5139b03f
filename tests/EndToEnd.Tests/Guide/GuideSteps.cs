using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Launcher;
using TestSupport;

namespace EndToEnd.Tests.Guide;

/// <summary>
/// The module author's guide, done by the letter: its shell blocks, in order, as one script. A new module from the
/// sample, a real signing key, content built and served by nginx, a player installed from the first build, then
/// an update that the same installed player takes on its next start; then the whole walk again over its own results.
/// </summary>
public sealed class GuideSteps
{
    [Fact]
    public void AnInstalledPlayerTakesThePublishedUpdateAndTheWalkRunsTwice()
    {
        RealParts.Require(RealPart.Display);
        RealParts.Require(RealPart.Nginx);
        var root = BuiltContent.RepoRoot();
        using var work = new TempFolder("guide-");
        var game = Path.Combine(work.Path, "mygame");
        var script = Path.Combine(work.Path, "guide.sh");
        File.WriteAllText(script, string.Join("\n", ShellBlocks(File.ReadAllText(Path.Combine(root, "docs", "GUIDE.md")))));
        var port = FreePort();
        var access = Path.Combine(game, "nginx", "access.log");

        // The second walk runs over the first one's folders: nothing may be copied or listed twice.
        for (var walk = 1; walk <= 2; walk++)
        {
            var (code, text) = RunScript(script, root, game, port);
            Assert.True(code == 0, $"walk {walk}: the guide's steps failed ({code}):\n{Tail(text)}");

            var first = Occurrences(text, "[MyGame] welcome, version 1");
            var second = Occurrences(text, "[MyGame] welcome, version 2");
            Assert.True(first.Count == 1 && second.Count == 1, $"walk {walk}: each module starts once, the first, then the update:\n" + Tail(text));
            Assert.True(first[0] < second[0], "the update starts after the first module");
            foreach (var line in new[] { "[MyGame] pooled: sign(Clone)", "[MyGame] half a second later" })
                Assert.True(Occurrences(text, line).Count == 2, $"walk {walk}: '{line}' in both runs");
            // What the player sees changed with the update: the template's caption, set by the module's own component.
            Assert.Single(Occurrences(text, "[MyGame] sign: sign(Clone), caption: Welcome, version 1"));
            Assert.Single(Occurrences(text, "[MyGame] sign: sign(Clone), caption: Welcome, version 2"));
            Assert.DoesNotContain(" failed: ", text, StringComparison.Ordinal);
            // The second start fetched the new catalog from nginx.
            Assert.Contains("Catalog更新完成", text[first[0]..second[0]], StringComparison.Ordinal);
            var manifest = File.ReadAllText(Path.Combine(game, "content", "manifest.json"));
            Assert.Single(Occurrences(manifest, "\"mygame_assets\""));
            Assert.False(Directory.Exists(Path.Combine(game, "content", "content")), "the sample's content is copied once, not into itself");
            if (walk == 1)
                Assert.Single(File.ReadAllLines(access), l => Regex.IsMatch(l, @"GET /wyn_android_chanlo_release/bundles/hotfix_[0-9a-f]{32}\.bundle HTTP/1\.1"" 200 "));
        }
    }

    private static (int Code, string Output) RunScript(string script, string root, string game, int port)
    {
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-euo", "pipefail", script }) psi.ArgumentList.Add(a);
        psi.Environment["RESIDENT"] = root;
        psi.Environment["GAME"] = game;
        psi.Environment["PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        try
        {
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(8))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        finally
        {
            StopNginx(Path.Combine(game, "nginx", "nginx.pid"));
        }
        lock (output) return (p.ExitCode, output.ToString());
    }

    internal static IEnumerable<string> ShellBlocks(string markdown)
    {
        var inBlock = false;
        var block = new StringBuilder();
        foreach (var line in markdown.Split('\n'))
        {
            if (!inBlock && line.TrimEnd() == "```sh") { inBlock = true; block.Clear(); continue; }
            if (inBlock && line.TrimEnd() == "```") { inBlock = false; yield return block.ToString(); continue; }
            if (inBlock) block.Append(line).Append('\n');
        }
    }

    private static List<int> Occurrences(string text, string what)
    {
        var at = new List<int>();
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) at.Add(i);
        return at;
    }

    private static string Tail(string text) => text.Length <= 6000 ? text : text[^6000..];

    private static void StopNginx(string pidFile)
    {
        // The guide's last step stops nginx itself, and nginx removes its pid file as it exits: the file can go
        // between a look and the read, so only a read that works says there is something left to stop.
        string text;
        try { text = File.ReadAllText(pidFile); }
        catch (FileNotFoundException) { return; }
        catch (DirectoryNotFoundException) { return; }
        if (!int.TryParse(text.Trim(), out var pid)) return;
        try
        {
            using var nginx = Process.GetProcessById(pid);
            nginx.Kill(entireProcessTree: true);
            // The next walk starts nginx on the same port.
            nginx.WaitForExit(TimeSpan.FromSeconds(10));
        }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

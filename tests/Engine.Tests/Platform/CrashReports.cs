/*
 * Makes behaviours throw in a headless world that has a CrashReporter, then checks the text files
 * left in the report folder. The two throwers differ only in the method that throws, so a fault's
 * message and its place can be varied apart. The file helpers read the folder from disk, and the
 * tests judge the reporter by that alone. Two tests step a world in this process; the last starts
 * the probe program twice on one data folder and compares what both runs leave.
 */
using System.Diagnostics;
using Engine.Platform.Sdk;
using Engine.Scene;
using Engine.Testing;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>
/// Crash reports from failures the engine caught: one report per fault and run with its count, names that
/// two processes on one data folder never share, and a folder that keeps only the newest reports.
/// </summary>
public sealed class CrashReports
{
    private sealed class ThrowsHere : Behaviour
    {
        public string Message = "";
        protected internal override void OnUpdate() => throw new InvalidOperationException(Message);
    }

    private sealed class ThrowsElsewhere : Behaviour
    {
        public string Message = "";
        protected internal override void OnUpdate() => Fail();
        private void Fail() => throw new InvalidOperationException(Message);
    }

    /// <summary>
    /// A folder that does not exist yet counts as no reports, and names starting with a dot are
    /// left out, so a test may call this at any moment of a run.
    /// </summary>
    private static string[] Reports(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.txt").Where(f => !Path.GetFileName(f).StartsWith('.')).ToArray() : [];

    /// <summary>
    /// Single makes a report with no count line, or with two, fail the test; [7..] cuts off the
    /// seven characters of "count: ".
    /// </summary>
    private static long CountIn(string report) =>
        long.Parse(File.ReadLines(report).Single(l => l.StartsWith("count: ", StringComparison.Ordinal))[7..], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void AFaultEveryFrameIsOneReportWithItsCountAndOtherFaultsHaveTheirOwn()
    {
        using var w = new HeadlessWorld();
        var folder = CrashReporter.ReportFolder;
        var go = w.Create("Launcher");
        go.AddComponent<CrashReporter>();
        go.AddComponent<ThrowsHere>().Message = "same every frame";
        w.Step(1000);
        Assert.Single(Reports(folder));
        // The file may lag behind the real count while the run goes on: after 1000 failures it
        // must show at least 512, and only quitting makes it exact.
        Assert.True(CountIn(Reports(folder)[0]) >= 512, "the count is brought up to date as it grows");
        // The same message thrown from another frame, and another message from the same frame.
        go.AddComponent<ThrowsElsewhere>().Message = "same every frame";
        go.AddComponent<ThrowsHere>().Message = "another message";
        w.Step(3);
        Assert.Equal(3, Reports(folder).Length);
        // Quitting writes the counts since each report was last written.
        w.World.Quit();
        var counts = Reports(folder).Select(r => (Text: File.ReadAllText(r), Count: CountIn(r))).ToList();
        // The first thrower stays enabled through both calls to Step, so its count is 1000 + 3 =
        // 1003, while the two added later reach 3.
        Assert.Contains(counts, c => c.Count == 1003 && c.Text.Contains("ThrowsHere") && c.Text.Contains("same every frame"));
        Assert.Contains(counts, c => c.Count == 3 && c.Text.Contains("ThrowsElsewhere"));
        Assert.Contains(counts, c => c.Count == 3 && c.Text.Contains("another message"));
    }

    [Fact]
    public void TheFolderKeepsTheNewestReportsAndTheOldestGoFirst()
    {
        using var w = new HeadlessWorld();
        var folder = CrashReporter.ReportFolder;
        Directory.CreateDirectory(folder);
        // What an earlier run left: far more than is kept.
        for (var i = 0; i < 40; i++)
        {
            var old = Path.Combine(folder, $"20250101-000000-{i:D4}.txt");
            File.WriteAllText(old, "kind: exception\n");
            // Write times start a day back and rise by a second per file, so age and name give the
            // same order and this run's reports are newer than the whole batch.
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-1).AddSeconds(i));
        }
        // Set before the component is added, since the prune awaited below belongs to the
        // reporter's start.
        CrashReporter.Settings.MaxReports = 5;
        var go = w.Create("Launcher");
        go.AddComponent<CrashReporter>();
        Assert.True(w.StepUntilReal(() => Reports(folder).Length <= 5, TimeSpan.FromSeconds(10)), "the start prunes what earlier runs left");
        for (var i = 1; i <= 8; i++)
        {
            var thrower = go.AddComponent<ThrowsHere>();
            thrower.Message = "fault " + i;
            w.Step();
            // Without this the earlier throwers would go on failing in later steps, and the order
            // of the faults would no longer be plain.
            thrower.Enabled = false;
        }
        var left = Reports(folder).Select(File.ReadAllText).ToList();
        Assert.Equal(5, left.Count);
        // Eight faults with room for five leave numbers 4 to 8; the line break after the number
        // pins the end of the message.
        for (var i = 4; i <= 8; i++) Assert.Contains(left, t => t.Contains("fault " + i + "\n"));
    }

    [Fact]
    public async Task TwoProcessesOnOneDataFolderEachKeepTheirOwnReport()
    {
        using var temp = new TempFolder("crash-two-");
        var data = temp.File("persistent");
        var probe = Path.Combine(AppContext.BaseDirectory, "CrashProbe.dll");
        const int frames = 300;
        // ToList starts both processes before the first is awaited; a lazy sequence would start
        // the second only after the first had ended, and they would never share the folder.
        var runs = Enumerable.Range(0, 2).Select(_ => Process.Start(new ProcessStartInfo("dotnet", $"\"{probe}\" \"{data}\" {frames}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!).ToList();
        foreach (var p in runs)
        {
            // Both pipes are drained at once: the engine's console echoes every failure.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(deadline.Token);
            Assert.True(p.ExitCode == 0 && (await stdout).Contains("done"), $"exit {p.ExitCode}: {await stderr}");
            p.Dispose();
        }
        var reports = Reports(Path.Combine(data, "crash"));
        Assert.Equal(2, reports.Length);
        Assert.All(reports, r =>
        {
            // An exact 300 in both files shows that neither process added to or overwrote the
            // other's report.
            Assert.Equal(frames, CountIn(r));
            Assert.Contains("the same failure every frame", File.ReadAllText(r));
        });
    }
}

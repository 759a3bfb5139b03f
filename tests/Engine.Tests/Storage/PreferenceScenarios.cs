/*
 * Checks how PreferenceStore keeps typed values, and what it does with a file that is damaged or
 * whose writer was killed. Values are read back through a second store on the same path, which
 * proves that they came from disk and not from the first store's memory. The kill test runs
 * PrefsWriter as a separate process, since a save can be cut short that way without ending the
 * test run.
 */
using System.Diagnostics;
using Engine.Storage;
using Engine.Testing;
using TestSupport;

namespace Engine.Tests.Storage;

public sealed class PreferenceScenarios
{
    [Fact]
    public void OneTypePerKeyAndRoundTrip()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var a = new PreferenceStore(path);
        a.SetInt("LangId", 1);
        a.SetString("localVersion", "2.0.1");
        a.SetFloat("volume", 1f);
        // A key holds one type: asking for another gives that getter's default, "" or 0, with no
        // conversion and no exception, although HasKey still finds the key.
        Assert.Equal("", a.GetString("LangId"));
        Assert.Equal(0, a.GetInt("volume"));
        Assert.True(a.HasKey("volume"));
        a.Save();
        var b = new PreferenceStore(path);
        Assert.Equal(1, b.GetInt("LangId"));
        Assert.Equal("2.0.1", b.GetString("localVersion"));
        Assert.Equal(1f, b.GetFloat("volume"));
        Assert.Equal(-1, b.GetInt("volume", -1));
        b.DeleteKey("LangId");
        Assert.False(b.HasKey("LangId"));
    }

    [Fact]
    public void ADamagedFileIsReportedAndSetAside()
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // The JSON stops inside the entry for "a", as a file cut short would. The constructor
        // alone must notice it, since the checks on the log and the set-aside copy follow with no
        // save between.
        File.WriteAllText(path, "{ \"a\": { \"t\": \"i\", ");
        var store = new PreferenceStore(path);
        Assert.False(store.HasKey("a"));
        Assert.Contains(log.Entries, e => e.Type == Engine.Logging.LogType.Error && e.Message.Contains("damaged"));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        store.SetInt("b", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(path).GetInt("b"));
    }

    [Fact]
    public void AProcessKilledWhileSavingLeavesAReadableFile()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        var random = new Random(1234);
        var lastRound = 0;
        for (var i = 0; i < 12; i++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{path}\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Waiting for this line keeps the runtime's start-up time out of the delay, so the
            // random 5 to 59 ms fall while the writer is running.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(5, 60));
            p.Kill();
            p.WaitForExit();
            var store = new PreferenceStore(path);
            var round = store.GetInt("round");
            // An equal round is allowed, because the kill may come before a new save completes. A
            // lower one would mean that a finished save was lost.
            Assert.True(round >= lastRound, $"kill {i}: round went back from {lastRound} to {round}");
            // Both values must come from the same save: round 7 needs a text that starts with "第7轮
            // ". Round 0 is the default when nothing has been saved yet, so there is no text to
            // compare.
            if (round > 0) Assert.StartsWith("第" + round + "轮 ", store.GetString("text"));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
            lastRound = round;
        }
        // Without this the loop would also pass if no save had ever reached the disk, with the
        // round at 0 throughout.
        Assert.True(lastRound > 0, "the writer never completed a save");
    }
}

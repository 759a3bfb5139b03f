using System.Diagnostics;
using System.Runtime.InteropServices;
using Content.Pipeline;
using Engine.Content;
using Engine.Storage;
using TestSupport.Content;

namespace Engine.Tests.Storage;

/// <summary>
/// Real writers saving in a loop (PrefsWriter), killed or stopped mid-save: what the killed ones leave is
/// removed when the store or the content starts again, while the file of a writer still alive stays.
/// </summary>
public sealed class InterruptedSaves : IDisposable
{
    private const int SigStop = 19, SigCont = 18;
    private readonly ContentFixture _f = new(new BundleSpec("core", [ContentFixture.Text("Assets/core.txt", "core", "core")], Local: true));
    private readonly List<Process> _writers = new();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        foreach (var p in _writers)
        {
            kill(p.Id, SigCont);
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            p.Dispose();
        }
        _f.Dispose();
    }

    private Process Start(string path)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{path}\"") { RedirectStandardOutput = true, UseShellExecute = false })!;
        _writers.Add(p);
        Assert.Equal("ready", p.StandardOutput.ReadLine());
        return p;
    }

    private static string[] TempsOf(string path, Process p) =>
        Directory.GetFiles(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + p.Id + "-*.tmp");

    /// <summary>Kills writers at random moments until one dies with its temporary file on disk; that file.</summary>
    private string KilledMidSave(string path, Random random)
    {
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var p = Start(path);
            Thread.Sleep(random.Next(5, 40));
            p.Kill();
            p.WaitForExit();
            if (TempsOf(path, p) is [var left]) return left;
        }
        throw new Xunit.Sdk.XunitException("no writer was killed mid-save in 40 attempts");
    }

    /// <summary>A writer stopped (alive) while its temporary file is on disk; that file.</summary>
    private string StoppedMidSave(string path)
    {
        var p = Start(path);
        for (var attempt = 0; attempt < 200; attempt++)
        {
            Assert.Equal(0, kill(p.Id, SigStop));
            Thread.Sleep(5);
            if (TempsOf(path, p) is [var held]) return held;
            kill(p.Id, SigCont);
            Thread.Sleep(3);
        }
        throw new Xunit.Sdk.XunitException("the writer was never stopped mid-save");
    }

    [Fact]
    public void LeftoversOfKilledWritersGoAtStartUpAndALiveWritersFileStays()
    {
        var random = new Random(77);
        var prefs = Path.Combine(_f.Persistent, "preferences.json");
        var live = StoppedMidSave(prefs);
        var dead = KilledMidSave(prefs, random);
        Assert.True(File.Exists(live), "each killed writer's own start left the stopped writer's file alone");
        // Our own id with another start: the id was reused by a process that never wrote it.
        var reused = Path.Combine(_f.Persistent, $".preferences.json.{Environment.ProcessId}-1.0badf00d.tmp");
        File.WriteAllText(reused, "{");

        var store = new PreferenceStore(prefs);
        Assert.True(store.GetInt("round") > 0, "the store reads back");
        Assert.False(File.Exists(dead), "a killed writer's file goes");
        Assert.False(File.Exists(reused), "a file whose writer's id now names another process goes");
        Assert.True(File.Exists(live), "the file of a writer still alive, and young, stays");

        File.SetLastWriteTimeUtc(live, DateTime.UtcNow - AtomicFile.AbandonedAfter - TimeSpan.FromMinutes(1));
        _ = new PreferenceStore(prefs);
        Assert.False(File.Exists(live), "past a few minutes it goes, whoever wrote it");

        var catalog = Path.Combine(_f.Content.CatalogCacheFolder, "main.json");
        var cut = KilledMidSave(catalog, random);
        _f.Restart();
        Assert.False(File.Exists(cut), "the content's start removes a catalog save cut short");
        Assert.Single(_f.Content.ResourceLocators);
    }
}

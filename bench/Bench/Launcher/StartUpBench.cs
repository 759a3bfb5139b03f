using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TestSupport;

namespace Bench.Launcher;

/// <summary>
/// Process start to the module's Game.Start line, on the direct path and on a second run of the update
/// path (everything cached, nothing asked), against the floor of this machine: the same program opening
/// its window on an empty scene, drawing one frame and closing. Needs a display and ./play run once
/// (it builds the Release program with its content beside it).
/// </summary>
public class StartUpBench
{
    private string _player = "";
    private TempFolder _dir = null!;
    private string _emptyScene = "";
    private string _warmPersistent = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Resident.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository root");
        _player = Path.Combine(root, "src", "Player", "bin", "Release", "net10.0", "Player");
        if (!File.Exists(_player) || !Directory.Exists(Path.Combine(Path.GetDirectoryName(_player)!, "StreamingAssets")))
            throw new InvalidOperationException("run ./play once first: it builds the Release player and its content");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("needs a display (Xvfb)");
        _dir = new TempFolder("startup-bench-");
        _emptyScene = _dir.File("empty.json");
        File.WriteAllText(_emptyScene, """{ "name": "empty", "objects": [] }""");
        // One full first run, so the second-run case finds consent, seeding and content in place.
        _warmPersistent = _dir.File("warm");
        RunUntil(null, "[ProjectFix] Game.Start", "--autoplay", "--frames", "600", "--Folders:PersistentData=" + _warmPersistent);
    }

    [GlobalCleanup]
    public void Cleanup() => _dir.Dispose();

    [Benchmark(Baseline = true)]
    public void BareWindowOneFrame() => RunUntil(null, null, "--scene", _emptyScene, "--frames", "1", "--Folders:PersistentData=" + _dir.File("bare"));

    [Benchmark]
    public void DirectPathToGameStart() =>
        RunUntil(null, "[ProjectFix] Game.Start", "--StartUp:m_OpenHotUpdate=false", "--frames", "600", "--Folders:PersistentData=" + _dir.File("direct"));

    [Benchmark]
    public void SecondRunToGameStart() =>
        RunUntil(null, "[ProjectFix] Game.Start", "--autoplay", "--frames", "600", "--Folders:PersistentData=" + _warmPersistent);

    // Waits for the line (then ends the process it started) or, with no line, for the exit.
    private void RunUntil(string? cwd, string? line, params string[] args)
    {
        var psi = new ProcessStartInfo(_player) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd ?? _dir.Path };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        if (line != null)
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) != null)
                if (l.Contains(line, StringComparison.Ordinal)) break;
            if (l == null) throw new InvalidOperationException($"the player ended before '{line}'");
            p.Kill();
        }
        else _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TestSupport;

namespace Bench.Launcher;

/// <summary>
/// Process start to the module's Game.Start line, on the direct path and on a second run of the update
/// path (everything cached, nothing asked), against a bare Raylib-cs program (bench/BareWindow) from process
/// start to its line after its first frame, in a window of the player's size. Both are built programs,
/// started the same way and timed to a line on standard output. Needs a display and ./play run once (it
/// builds the Release program with its content beside it).
/// </summary>
public class StartUpBench
{
    private StartUpPrograms _programs = null!;
    private TempFolder _dir = null!;
    private string _emptyScene = "";
    private string _warmPersistent = "";

    [GlobalSetup]
    public void Setup()
    {
        _programs = StartUpPrograms.Find();
        _dir = new TempFolder("startup-bench-");
        _emptyScene = _dir.File("empty.json");
        File.WriteAllText(_emptyScene, """{ "name": "empty", "objects": [] }""");
        // One full first run, so the second-run case finds consent, seeding and content in place.
        _warmPersistent = _dir.File("warm");
        StartUpPrograms.RunUntil(_programs.Player, _dir.Path, StartUpPrograms.GameStart, 0, "--autoplay", "--frames", "600", "--Folders:PersistentData=" + _warmPersistent);
    }

    [GlobalCleanup]
    public void Cleanup() => _dir.Dispose();

    [Benchmark(Baseline = true)]
    public void BareWindowFirstFrame() => StartUpPrograms.RunUntil(_programs.Bare, _dir.Path, StartUpPrograms.BareShown, 0);

    [Benchmark]
    public void PlayerEmptySceneOneFrame() =>
        StartUpPrograms.RunUntil(_programs.Player, _dir.Path, null, 0, "--scene", _emptyScene, "--frames", "1", "--Folders:PersistentData=" + _dir.File("empty"));

    [Benchmark]
    public void DirectPathToGameStart() =>
        StartUpPrograms.RunUntil(_programs.Player, _dir.Path, StartUpPrograms.GameStart, 0, "--StartUp:m_OpenHotUpdate=false", "--frames", "600", "--Folders:PersistentData=" + _dir.File("direct-" + Guid.NewGuid().ToString("N")));

    [Benchmark]
    public void SecondRunToGameStart() =>
        StartUpPrograms.RunUntil(_programs.Player, _dir.Path, StartUpPrograms.GameStart, 0, "--autoplay", "--frames", "600", "--Folders:PersistentData=" + _warmPersistent);
}

/// <summary>The two built programs of the start-up comparison, and how each is run to its line.</summary>
internal sealed record StartUpPrograms(string Player, string Bare)
{
    public const string GameStart = "[ProjectFix] Game.Start";
    public const string BareShown = "bare window: first frame shown";

    public static StartUpPrograms Find()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Resident.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository root");
        var player = Path.Combine(root, "src", "Player", "bin", "Release", "net10.0", "Player");
        if (!File.Exists(player) || !Directory.Exists(Path.Combine(Path.GetDirectoryName(player)!, "StreamingAssets")))
            throw new InvalidOperationException("run ./play once first: it builds the Release player and its content");
        // Building the suite builds the peer into its own folder (a copy of its launcher lands beside the suite without its assembly).
        var bare = new[] { Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow"), Path.Combine(AppContext.BaseDirectory, "BareWindow") }
            .FirstOrDefault(f => File.Exists(f) && File.Exists(f + ".dll")) ?? throw new InvalidOperationException("build the peer first: dotnet build bench/BareWindow -c Release");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("needs a display (Xvfb)");
        return new StartUpPrograms(player, bare);
    }

    /// <summary>
    /// Starts the program, waits for the line (or, with none, for the exit), waits <paramref name="settleMs"/>
    /// more, and gives the process's peak resident memory in bytes at that point; then ends the process.
    /// </summary>
    public static long RunUntil(string program, string cwd, string? line, int settleMs, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, WorkingDirectory = cwd };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        long peak = 0;
        if (line != null)
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) != null)
                if (l.Contains(line, StringComparison.Ordinal)) break;
            if (l == null) throw new InvalidOperationException($"{program} ended before '{line}'");
            if (settleMs > 0) Thread.Sleep(settleMs);
            peak = PeakResident(p.Id);
            p.Kill();
        }
        else _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        return peak;
    }

    private static long PeakResident(int pid)
    {
        foreach (var l in File.ReadLines($"/proc/{pid}/status"))
            if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(l["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}

/// <summary>
/// Peak resident memory (VmHWM) of the player on the home screen (two seconds after Game.Start on the direct
/// path) against the bare window program after its first frame, alternating runs; prints the medians and the
/// ratio. BenchmarkDotNet measures only its own process, so this runs as `-- startup-memory [rounds]`.
/// </summary>
internal static class StartUpMemory
{
    public static void Run(int rounds)
    {
        var programs = StartUpPrograms.Find();
        using var dir = new TempFolder("startup-memory-");
        var bare = new List<long>();
        var player = new List<long>();
        for (var i = 0; i < rounds; i++)
        {
            bare.Add(StartUpPrograms.RunUntil(programs.Bare, dir.Path, StartUpPrograms.BareShown, 0));
            player.Add(StartUpPrograms.RunUntil(programs.Player, dir.Path, StartUpPrograms.GameStart, 2000,
                "--StartUp:m_OpenHotUpdate=false", "--frames", "100000", "--Folders:PersistentData=" + dir.File("p" + i)));
        }
        static double MedianMb(List<long> v) => v.Order().ElementAt(v.Count / 2) / 1048576.0;
        Console.WriteLine($"peak resident memory, median of {rounds}: bare window {MedianMb(bare):F1} MB, player on the home screen {MedianMb(player):F1} MB, ratio {MedianMb(player) / MedianMb(bare):F2}");
    }
}

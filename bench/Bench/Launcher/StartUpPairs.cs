using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using TestSupport;

namespace Bench.Launcher;

/// <summary>
/// Start-up as a player meets it, against the bare window program (bench/BareWindow) in the same window size,
/// measured in interleaved rounds on one display: `./play` with nothing changed, the program it starts run
/// directly, and the player as docs/GUIDE.md installs it (`dotnet publish src/Player -c Release -o DIR`), all on
/// the direct path to the module's Game.Start line. Per program and round, one run is timed from process start
/// to its line and, once asked to quit at that line (the player by SIGTERM, the bare program by a line on its
/// input), to its exit; a second run stays two seconds on the home screen and gives its peak resident memory
/// (VmHWM). The order of the programs turns each round, so drift on a shared machine falls on all of them
/// alike; ratios are taken within a round. BenchmarkDotNet times only its own process, so this runs as
/// `-- startup-pairs [rounds] [--installed DIR]`.
/// </summary>
internal static class StartUpPairs
{
    private const int Width = 750, Height = 1334;
    private const int SettleMs = 2000;

    private sealed record Program(string Name, string File, string Line, bool QuitByInput, string[] Args);

    private sealed record Sample(double ToLineMs, double WholeMs, double PeakMb);

    public static void Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 12;
        var installedArg = Array.IndexOf(args, "--installed") is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var root = RepositoryRoot();
        using var dir = new TempFolder("startup-pairs-");
        EnsureDisplay(root);

        var bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow");
        if (!File.Exists(bare + ".dll")) Exec("dotnet", root, "build", Path.Combine(root, "bench", "BareWindow"), "-c", "Release", "-nologo", "-v", "q");
        var play = Path.Combine(root, "play");
        var installed = installedArg ?? dir.File("installed");
        if (installedArg == null)
        {
            Console.WriteLine($"installing the player as docs/GUIDE.md does into {installed} ...");
            Exec("dotnet", root, "publish", Path.Combine(root, "src", "Player"), "-c", "Release", "-o", installed, "-nologo", "-v", "q");
            // The guide's packaged content is the author's; here it is the sample's, as ./play built it, so both paths load the same.
            Exec(play, root, "--frames", "1", "--StartUp:m_OpenHotUpdate=false", "--Folders:PersistentData=" + dir.File("build-data"));
            var built = Path.Combine(root, "src", "Player", "bin", "Release", "net10.0");
            Exec("cp", root, "-r", Path.Combine(built, "StreamingAssets"), Path.Combine(built, "public-key.txt"), installed);
        }
        var window = new[] { "--Window:Width=" + Width.ToString(CultureInfo.InvariantCulture), "--Window:Height=" + Height.ToString(CultureInfo.InvariantCulture) };
        string[] Direct(string data) => [.. window, "--StartUp:m_OpenHotUpdate=false", "--Folders:PersistentData=" + data];
        var programs = new[]
        {
            new Program("bare window", bare, StartUpPrograms.BareShown, true, [Width.ToString(CultureInfo.InvariantCulture), Height.ToString(CultureInfo.InvariantCulture)]),
            new Program("./play", play, StartUpPrograms.GameStart, false, Direct(dir.File("play-data"))),
            // What ./play starts once it found nothing to build: the difference to the row above is the script.
            new Program("built player", Path.Combine(root, "src", "Player", "bin", "Release", "net10.0", "Player"), StartUpPrograms.GameStart, false, Direct(dir.File("built-data"))),
            new Program("installed player", Path.Combine(installed, "Player"), StartUpPrograms.GameStart, false, Direct(dir.File("installed-data"))),
        };
        // The first ./play builds whatever is stale; one run each leaves every data folder as a player's second start finds it.
        foreach (var p in programs) Once(p, dir.Path, 0);

        var samples = programs.ToDictionary(p => p.Name, _ => new List<Sample>());
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < programs.Length; k++)
            {
                var p = programs[(round + k) % programs.Length];
                var timed = Once(p, dir.Path, 0);
                var settled = Once(p, dir.Path, SettleMs);
                samples[p.Name].Add(timed with { PeakMb = settled.PeakMb });
            }
            Console.WriteLine($"round {round + 1}/{rounds}: " + string.Join("; ", programs.Select(p =>
            {
                var s = samples[p.Name][^1];
                return $"{p.Name} {s.ToLineMs:F0} / {s.WholeMs:F0} ms, {s.PeakMb:F1} MB";
            })));
        }

        var baseline = samples[programs[0].Name];
        Console.WriteLine();
        Console.WriteLine($"{rounds} rounds, {Width} x {Height} window, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
        Console.WriteLine("| program | to its line, ms | whole process, ms | peak on the home screen, MB | line ratio | whole ratio | memory ratio |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var p in programs)
        {
            var s = samples[p.Name];
            string Ratio(Func<Sample, double> f) => p == programs[0] ? "1" : Spread(s.Zip(baseline, (a, b) => f(a) / f(b)).ToList(), "F2");
            Console.WriteLine($"| {p.Name} | {Spread(s.Select(x => x.ToLineMs).ToList(), "F0")} | {Spread(s.Select(x => x.WholeMs).ToList(), "F0")} | " +
                $"{Spread(s.Select(x => x.PeakMb).ToList(), "F1")} | {Ratio(x => x.ToLineMs)} | {Ratio(x => x.WholeMs)} | {Ratio(x => x.PeakMb)} |");
        }
        Console.WriteLine("(median, then the lowest and highest of the rounds; a ratio is taken within each round, against the bare window)");
    }

    private static string Spread(List<double> v, string format)
    {
        var o = v.Order().ToList();
        return $"{o[o.Count / 2].ToString(format, CultureInfo.InvariantCulture)} ({o[0].ToString(format, CultureInfo.InvariantCulture)}-{o[^1].ToString(format, CultureInfo.InvariantCulture)})";
    }

    private static Sample Once(Program program, string cwd, int settleMs)
    {
        var psi = new ProcessStartInfo(program.File) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, WorkingDirectory = cwd };
        foreach (var a in program.Args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new Timer(_ => { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }, null, 60_000, Timeout.Infinite);
        string? l;
        while ((l = p.StandardOutput.ReadLine()) != null)
            if (l.Contains(program.Line, StringComparison.Ordinal)) break;
        var toLine = clock.Elapsed.TotalMilliseconds;
        if (l == null)
        {
            p.WaitForExit();
            throw new InvalidOperationException($"{program.Name} ended (exit {p.ExitCode}) before '{program.Line}': {errors.Result}");
        }
        limit.Change(Timeout.Infinite, Timeout.Infinite);
        if (settleMs > 0) Thread.Sleep(settleMs);
        var peak = PeakResident(p.Id);
        var quit = clock.Elapsed.TotalMilliseconds;
        if (program.QuitByInput) p.StandardInput.WriteLine();
        else if (Kill(p.Id, 15) != 0) throw new InvalidOperationException($"could not signal {program.Name}");
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program.Name} did not quit within 30 s");
        }
        // Whole process: to the line, and from the request to quit to the exit (the time on the home screen left out).
        var whole = toLine + (clock.Elapsed.TotalMilliseconds - quit);
        return new Sample(toLine, whole, peak / 1048576.0);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static long PeakResident(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    private static string RepositoryRoot()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Resident.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository root");
        return root;
    }

    // A display of the bench's own (scripts/xvfb, as ./play makes one) unless one is set: the same screen for every run.
    // The server ends by itself once this process is gone.
    private static void EnsureDisplay(string root)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var name = Exec(Path.Combine(root, "scripts", "xvfb"), root, "170", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Trim();
        Environment.SetEnvironmentVariable("DISPLAY", name);
    }

    private static string Exec(string file, string cwd, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {output}{err.Result}");
        return output;
    }
}

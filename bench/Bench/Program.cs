/*
 * Runs a start-up measurement and returns when the first argument names one; otherwise passes all
 * arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "startup-memory")
{
    Bench.Launcher.StartUpMemory.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7);
    return;
}
if (args.Length > 0 && args[0] == "startup-pairs")
{
    Bench.Launcher.StartUpPairs.Run(args[1..]);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

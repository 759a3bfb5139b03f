using Engine.Platform.Sdk;
using Engine.Scene;
using Engine.Storage;
using Engine.Testing;

// A separate player stand-in for crash reports: a headless world on the given data folder whose one
// component throws the same failure every frame. Arguments: data folder, frames. Prints "done" at the end.
if (args.Length != 2 || !int.TryParse(args[1], out var frames))
{
    Console.Error.WriteLine("usage: CrashProbe DATA-FOLDER FRAMES");
    return 2;
}
using (var world = new HeadlessWorld())
{
    Folders.PersistentDataPath = args[0];
    var go = world.Create("Launcher");
    go.AddComponent<CrashReporter>();
    go.AddComponent<ThrowsEachFrame>();
    world.Step(frames);
}
Console.WriteLine("done");
return 0;

internal sealed class ThrowsEachFrame : Behaviour
{
    protected override void OnUpdate() => throw new InvalidOperationException("the same failure every frame");
}

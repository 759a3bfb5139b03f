using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Testing;

/// <summary>
/// A world with no window: a fake clock, scripted input, a recording backend and a fresh temp folder
/// for persistent data. Steps frames on the calling thread. Dispose quits the world; everything the
/// engine kept goes with it, since a new world starts clean.
/// </summary>
public sealed class HeadlessWorld : IDisposable
{
    private readonly int _width, _height;
    private bool _ownsFolder = true;

    public HeadlessWorld(int width = 750, int height = 1334) : this(Directory.CreateTempSubdirectory("resident-test-").FullName, width, height) { }

    private HeadlessWorld(string folder, int width, int height)
    {
        (_width, _height) = (width, height);
        TempFolder = folder;
        var persistent = Directory.CreateDirectory(Path.Combine(TempFolder, "persistent")).FullName;
        var streaming = Directory.CreateDirectory(Path.Combine(TempFolder, "streaming")).FullName;
        Clock = new FakeClock();
        Backend = new RecordingBackend(width, height);
        World = World.Create(new WorldOptions
        {
            Clock = Clock,
            Input = Script,
            Backend = Backend,
            WindowWidth = width,
            WindowHeight = height,
            PersistentDataPath = persistent,
            StreamingAssetsPath = streaming,
        });
    }

    public World World { get; }
    public FakeClock Clock { get; }
    public ScriptedInput Script { get; } = new();
    public RecordingBackend Backend { get; }
    public string TempFolder { get; }

    /// <summary>Seconds the fake clock moves per frame.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            // The recording backend keeps what one frame drew, as a window would show it.
            Backend.BeginFrame(Color.Black);
            World.Step();
            Backend.EndFrame();
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps frames while real time passes, for work done off the main thread (transfers, files).</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public GameObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent);

    /// <summary>
    /// Ends this world and starts the next run of the program in the same folders, as a process started
    /// again would: a new world, so nothing of this run is remembered but what it left on disk. The new
    /// world owns the folders from then on.
    /// </summary>
    public HeadlessWorld NextRun()
    {
        _ownsFolder = false;
        Dispose();
        return new HeadlessWorld(TempFolder, _width, _height);
    }

    public void Dispose()
    {
        World.Dispose();
        // The stopped main-thread queue would swallow continuations of later code on this thread.
        if (SynchronizationContext.Current == World.MainThread) SynchronizationContext.SetSynchronizationContext(null);
        if (!_ownsFolder) return;
        try { Directory.Delete(TempFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

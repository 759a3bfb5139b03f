/*
 * Checks that the state behind the engine's static facades belongs to the current world, so that
 * disposing a world discards its changes and the next one starts from defaults. Changes pairs a
 * mutation with a check, and ANewWorldStartsClean runs the two in successive headless worlds. The
 * remaining tests cover the edges: log handlers added inside and outside a world, facades used
 * with no world, the backend a plain world gets, and threads that log while worlds come and go.
 * Each world is disposed before the next is made, because the facades resolve to the one that is
 * current.
 */
using Engine.Audio;
using Engine.Content;
using Engine.Gui;
using Engine.Input;
using Engine.Logging;
using Engine.Modules;
using Engine.Platform;
using Engine.Platform.Sdk;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scene;
using Engine.Storage;
using Engine.Testing;
using Engine.Threading;
using Engine.Timing;
using Engine.Ui;

namespace Engine.Tests.Scene;

/// <summary>The engine's state is its world's: what one world changes, the next one never sees.</summary>
public sealed class WorldOwnership
{
    /// <summary>
    /// Exists to differ by type from the default device. The row that uses it only assigns it, so
    /// Play has no need to work.
    /// </summary>
    private sealed class SilentDevice : IAudioDevice
    {
        public bool IsAvailable => true;
        public IAudioVoice Play(AudioClip clip, float volume, bool loop) => throw new NotSupportedException();
    }

    // What a test changes in one world, and how the next world shows it does not carry it.
    public static TheoryData<string, Action, Func<bool>> Changes => new()
    {
        { "time scale and frame rate", () => { Time.TimeScale = 0.25f; Time.TargetFrameRate = 30; }, () => Time.TimeScale == 1 && Time.TargetFrameRate == -1 },
        { "frame count", () => World.Current.Step(), () => Time.FrameCount == 0 },
        { "input axes and touch", () => { InputAxes.DefineButton("Jump", Key.Space); Input.Input.SimulateTouchWithMouse = false; },
            () => Input.Input.SimulateTouchWithMouse && !InputAxes.GetButtonDown("Jump") },
        { "viewport and safe area", () => { Screen.ViewportAspect = 1; Screen.SafeInsets = (10, 20, 30, 40); Screen.NeverSleep = true; },
            () => Screen.ViewportAspect == 0 && Screen.SafeInsets == default && !Screen.NeverSleep && Screen.Width == 750 },
        { "layer, tag and sorting layer", () => { Layers.Define(9, "Custom"); Tags.Define("Custom"); SortingLayers.Add("Custom"); },
            () => Layers.NameToLayer("Custom") == -1 && !Tags.IsDefined("Custom") && SortingLayers.IdOf("Custom") == -1 && SortingLayers.All.Count == 2 },
        { "preferences", () => Preferences.SetInt("answer", 42), () => !Preferences.HasKey("answer") },
        { "content system", () => ContentSystem.Initialize(Folders.StreamingAssetsPath, Folders.PersistentDataPath), () => !ContentSystem.IsInitialized },
        { "registered metadata images", () => ModuleRuntime.RegisterMetadata(AotMetadataImages.Build("mscorlib"), MetadataMode.SuperSet),
            () => ModuleRuntime.RegisteredImages.Count == 0 },
        { "log switches", () => { EngineLog.Enabled = false; EngineLog.StackForAllTypes = false; EngineLog.Console.Silent = true; },
            () => EngineLog.Enabled && EngineLog.StackForAllTypes && !EngineLog.Console.Silent },
        { "GUI focus and wheel step", () => { GuiFrame.FocusedControl = 7; GuiLayout.WheelStep = 5; }, () => GuiFrame.FocusedControl == 0 && GuiLayout.WheelStep == 40 },
        { "clipboard", () => Clipboard.SetText("copied"), () => Clipboard.GetText() == "" },
        { "application", () => { Application.Version = "9.9.9"; Application.IsTouchPlatform = true; Application.UrlOpener.Open("http://a.test/"); },
            () => Application.Version == "1.0.0" && !Application.IsTouchPlatform && ((RecordingUrlOpener)Application.UrlOpener).Opened.Count == 0 },
        { "device facts", () => { Device.Facts.DeviceModel = "Bench Board"; Device.Reachability = NetworkReachability.NotReachable; },
            () => Device.Facts.DeviceModel != "Bench Board" },
        { "sound device and vibration", () => { AudioOutput.Device = new SilentDevice(); Vibration.PluginClassName = "com.test.Shake"; },
            () => AudioOutput.Device is NullAudioDevice && Vibration.PluginClassName == "" },
        { "SDK stand-ins", () => { ChannelSdk.Instance.Settings.UserId = "someone"; AnalyticsSdk.Settings.InitSucceeds = false; CrashReporter.Settings.AppId = new Secret("0123456789"); },
            () => ChannelSdk.Instance.Settings.UserId != "someone" && AnalyticsSdk.Settings.InitSucceeds && CrashReporter.Settings.AppId.Value == "" },
        { "selectables", () => World.Current.CreateObject("button").AddComponent<Selectable>(), () => Selectable.All.Count == 0 },
        { "volumes", () => World.Current.CreateObject("volume").AddComponent<Volume>().isGlobal = true, () => VolumeManager.Instance.Volumes.Count == 0 },
        { "object ids", () => { for (var i = 0; i < 5; i++) World.Current.CreateObject("o" + i); }, () => World.Current.CreateObject("first").InstanceId == 1 },
        { "scene field settings", () => Serialization.ObjectTreeReader.FieldOverrides = new Dictionary<string, IReadOnlyDictionary<string, string>>(),
            () => Serialization.ObjectTreeReader.FieldOverrides == null },
    };

    [Theory, MemberData(nameof(Changes))]
    public void ANewWorldStartsClean(string what, Action change, Func<bool> fresh)
    {
        // The change must run while this world is open, since the rows act through the facades and
        // World.Current. The end of the using statement is what has to discard it.
        using (new HeadlessWorld()) change();
        // The check opens a second world instead of reading with none, so it sees a new world's
        // own starting values.
        using (new HeadlessWorld()) Assert.True(fresh(), what);
    }

    [Fact]
    public void AHandlerAddedInAWorldGoesWithItWhileOneAddedWithNoWorldHearsEveryEntry()
    {
        var inWorld = 0;
        var always = 0;
        LogHandler process = (_, _, _) => always++;
        // Subscribed with no world open, so it belongs to the process and survives both worlds
        // below.
        EngineLog.MessageReceivedThreaded += process;
        try
        {
            using (new HeadlessWorld())
            {
                // Subscribed inside the world, so it must vanish when the using block ends,
                // without being removed by hand.
                EngineLog.MessageReceivedThreaded += (_, _, _) => inWorld++;
                EngineLog.Log("first world");
            }
            using (new HeadlessWorld()) EngineLog.Log("second world");
            // The world's handler heard only the first entry, the process's handler heard both.
            Assert.Equal((1, 2), (inWorld, always));
        }
        // The process's handlers stay for the process: the one that added it takes it away.
        finally { EngineLog.MessageReceivedThreaded -= process; }
    }

    [Fact]
    public void WithNoWorldTheFacadesReadAsANewWorldAndRefuseChanges()
    {
        // Leaves changed values and three frames behind, so the defaults read below prove that the
        // ended world no longer shows through.
        using (var w = new HeadlessWorld()) { Time.TimeScale = 0.5f; Screen.ViewportAspect = 1; w.Step(3); }
        Assert.False(World.HasCurrent);
        Assert.Equal((1f, 0, 750, 1334), (Time.TimeScale, Time.FrameCount, Screen.Width, Screen.Height));
        Assert.IsType<NullBackend>(Graphics.Backend);
        // With no world there is no main thread either, so even the thread running the test does
        // not count as one.
        Assert.Null(MainThread.Current);
        Assert.False(MainThread.IsCurrent);
        // A write with no world must throw rather than be dropped silently. Checking the message
        // as well keeps some unrelated InvalidOperationException from passing.
        foreach (var refused in new Action[]
                 {
                     () => Time.TimeScale = 2, () => Screen.SetSize(10, 10), () => Layers.Define(9, "x"), () => Folders.PersistentDataPath = "/tmp",
                     () => Preferences.SetInt("k", 1), () => Application.Version = "2", () => Graphics.Backend = new RecordingBackend(),
                 })
            Assert.Contains("no engine world", Assert.Throws<InvalidOperationException>(refused).Message);
    }

    [Fact]
    public void TheDefaultBackendDrawsNothingAndKeepsNothing()
    {
        // Made directly rather than through HeadlessWorld, so the backend seen here is the one a
        // world has when nobody sets one.
        var world = World.Create();
        // A failed assertion must still dispose the world, or it would stay current for whatever
        // runs next in the process.
        try
        {
            Assert.IsType<NullBackend>(Graphics.Backend);
            var ui = world.CreateObject("Canvas");
            ui.AddComponent<Canvas>();
            ui.AddComponent<CanvasScaler>();
            world.CreateObject("image", ui.Transform).AddComponent<Image>();
            // A canvas with an image gives the frames something to draw, so the checks that follow
            // say more than they would for an empty scene.
            for (var i = 0; i < 100; i++) world.Step();
            Assert.Null(Graphics.Backend.TargetTexture(new RenderTarget(8, 8, "t")));
            // With nothing drawn there is nothing to save, and the backend reports that by
            // returning false instead of throwing.
            Assert.False(Graphics.Backend.SaveScreenshot(Path.Combine(Path.GetTempPath(), "never.png")));
        }
        finally { world.Dispose(); }
    }

    /// <summary>
    /// Four threads log without pause while this thread opens and disposes 50 worlds. In each round
    /// the world must hear at least one entry while it is open and none once it has ended and the
    /// entries under way have drained. The threads gather failures and counts, which are judged
    /// after they have been joined.
    /// </summary>
    [Fact]
    public void ThreadsLoggingWhileWorldsComeAndGoReachOneWorldAtATime()
    {
        const int Threads = 4;
        using var stop = new CancellationTokenSource();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        // One counter per thread: each thread advances its own slot, and the test's thread reads
        // them to tell when all have moved on.
        var done = new long[Threads];
        var sawMainThread = 0;
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // An exception that escaped a thread would bring down the whole process, so it
                    // is queued here and checked at the end.
                    EngineLog.Log("from thread " + t);
                    // These threads never create a world, so none of them may ever be taken for
                    // the main thread.
                    if (MainThread.IsCurrent) Interlocked.Increment(ref sawMainThread);
                }
                catch (Exception e) { failures.Enqueue(e); }
                // Counted whether or not the log call failed, so the wait for further entries
                // cannot stall on a thread that keeps failing.
                Interlocked.Increment(ref done[t]);
                Thread.Sleep(0);
            }
        })).ToList();
        // Between worlds the entries reach the process's console, which is not a world's to silence.
        var processConsole = EngineLog.Console;
        // Silenced before the threads start, as their first entries arrive while no world is open.
        processConsole.Silent = true;
        threads.ForEach(t => t.Start());
        var heardAfterEnd = 0;
        try
        {
            for (var i = 0; i < 50; i++)
            {
                var heard = 0;
                // Declared inside the loop, so each round's handler captures its own flag and
                // counter, and a late call is charged to the world it came from.
                var ended = false;
                using (var w = new HeadlessWorld())
                {
                    // Each world brings its own console with the switch at its default, so it has
                    // to be silenced anew every round.
                    EngineLog.Console.Silent = true;
                    EngineLog.MessageReceivedThreaded += (_, _, _) =>
                    {
                        if (Volatile.Read(ref ended)) Interlocked.Increment(ref heardAfterEnd);
                        Interlocked.Increment(ref heard);
                    };
                    w.Step();
                    // Without this wait a world could end before any thread had logged, and the
                    // round would prove nothing.
                    Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref heard) > 0, TimeSpan.FromSeconds(5)), "the threads' entries reach the world");
                }
                // An entry on its way when the world ended may still arrive; once every thread has logged
                // twice more, none can, and the ended world hears nothing.
                var seen = (long[])done.Clone();
                // If 10 entries were seen, the 11th may already be on its way when the world ends;
                // a count of 12 means that one has finished and another has gone through entirely
                // afterwards.
                Assert.True(SpinWait.SpinUntil(() => Enumerable.Range(0, Threads).All(t => Interlocked.Read(ref done[t]) >= seen[t] + 2), TimeSpan.FromSeconds(5)));
                // Raised only after the drain above, so an entry that was legitimately under way
                // is not counted as heard too late.
                Volatile.Write(ref ended, true);
                // Gives the threads a moment to log with no world open, when a handler that was
                // still attached would be caught.
                Thread.Sleep(2);
            }
        }
        finally
        {
            // The threads must be stopped and joined before the results are read, and before the
            // process's console gets its voice back.
            stop.Cancel();
            threads.ForEach(t => t.Join());
            processConsole.Silent = false;
        }
        Assert.Empty(failures);
        Assert.Equal(0, sawMainThread);
        Assert.Equal(0, heardAfterEnd);
    }
}

using Engine.Audio;
using Engine.Logging;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Desktop;

/// <summary>
/// Runs a world's frames in the window. Installs the window as the drawing backend, input source and
/// clipboard, and the sound card as the audio device when there is one, begins the window's frame at the start of the render phase (its hook is meant to be the
/// first one added), turns from the game's viewport to the whole window before the overlays, and ends the
/// frame, presenting, at the start of the present phase. Dispose puts back what
/// was installed before.
/// </summary>
public sealed class DesktopLoop : IDisposable
{
    private readonly World _world;
    private readonly DesktopBackend _backend;
    private readonly IGraphicsBackend _previousBackend;
    private readonly IClipboard _previousClipboard;
    private readonly IAudioDevice _previousAudio;
    private readonly WindowAudioDevice? _audio;
    private readonly Action _begin;
    private readonly Action _window;
    private readonly Action _end;
    private int _frame;
    private bool _shotTaken;

    /// <param name="audio">Whether to open the sound card; without one the null audio device stays.</param>
    public DesktopLoop(World world, DesktopBackend backend, bool audio = true)
    {
        _world = world;
        _backend = backend;
        _previousBackend = Graphics.Backend;
        _previousClipboard = Clipboard.Backend;
        Graphics.Backend = backend;
        Input.Input.Source = new DesktopInput();
        Clipboard.Backend = new WindowClipboard();
        _previousAudio = AudioOutput.Device;
        _audio = audio ? WindowAudioDevice.TryOpen() : null;
        if (_audio != null) AudioOutput.Device = _audio;
        _begin = () => backend.BeginFrame(ClearColor);
        _window = backend.UseWindowSpace;
        _end = EndFrame;
        world.Hook(FramePhase.Render, _begin, RenderOrder.BeginFrame);
        world.Hook(FramePhase.Render, _window, RenderOrder.Window);
        world.Hook(FramePhase.Present, _end);
    }

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Frames to run before stopping; 0 runs until the window is closed or the game quits.</summary>
    public int Frames { get; set; }

    /// <summary>Where the last frame is saved as PNG, if anywhere.</summary>
    public string? ScreenshotPath { get; set; }

    public int FramesRun => _frame;

    /// <summary>
    /// Steps frames until the window is closed, the game quits or <see cref="Frames"/> is reached, then
    /// runs the quit steps. False when the screenshot could not be saved.
    /// </summary>
    public bool Run()
    {
        while (true)
        {
            _world.Step();
            _frame++;
            if ((Frames > 0 && _frame >= Frames) || _world.QuitRequested || _world.IsQuitting || _backend.CloseRequested) break;
        }
        var ok = true;
        if (ScreenshotPath != null)
        {
            // A counted run saved its last frame before presenting it; otherwise take the frame last shown.
            ok = _shotTaken ? ShotOk : _backend.SaveScreenshot(ScreenshotPath);
        }
        _world.Quit();
        EngineLog.Console.Flush();
        return ok;
    }

    private bool ShotOk { get; set; } = true;

    private void EndFrame()
    {
        if (ScreenshotPath != null && Frames > 0 && _frame == Frames - 1)
        {
            ShotOk = _backend.SaveScreenshot(ScreenshotPath);
            _shotTaken = true;
        }
        _backend.EndFrame();
        _audio?.Update();
    }

    public void Dispose()
    {
        _world.Unhook(FramePhase.Render, _begin);
        _world.Unhook(FramePhase.Render, _window);
        _world.Unhook(FramePhase.Present, _end);
        Input.Input.Source = null;
        Graphics.Backend = _previousBackend;
        Clipboard.Backend = _previousClipboard;
        AudioOutput.Device = _previousAudio;
        _audio?.Dispose();
    }

    /// <summary>
    /// For tests and tools: opens a window on a thread of its own, creates a world there, lets
    /// <paramref name="setup"/> build it, runs <paramref name="frames"/> frames, saves the last one at
    /// <paramref name="screenshotPath"/> and closes everything. Failures on that thread are rethrown here.
    /// </summary>
    public static void RunOnWindowThread(WindowOptions options, Action<World> setup, int frames, string screenshotPath, TimeSpan? timeout = null)
    {
        Exception? failure = null;
        var ok = true;
        var thread = new Thread(() =>
        {
            try
            {
                var world = World.Create();
                try
                {
                    using var backend = DesktopBackend.Open(options);
                    using var loop = new DesktopLoop(world, backend) { Frames = frames, ScreenshotPath = screenshotPath };
                    setup(world);
                    ok = loop.Run();
                }
                finally { world.Dispose(); }
            }
            catch (Exception e) { failure = e; }
        }) { Name = "window" };
        thread.Start();
        if (!thread.Join(timeout ?? TimeSpan.FromSeconds(60))) throw new TimeoutException("the window thread did not finish");
        if (failure != null) throw new InvalidOperationException("on the window thread: " + failure.Message, failure);
        if (!ok) throw new IOException($"the screenshot {screenshotPath} could not be written");
    }
}

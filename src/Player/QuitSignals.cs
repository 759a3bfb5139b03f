using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Scene;
using Engine.Threading;

namespace Player;

/// <summary>
/// SIGINT and SIGTERM quit through the engine's quit path: the first asks the world to quit on its own
/// thread (the module's exit calls, the "Exit" line, the run log drained, the built-in server stopped
/// after the loop); a second one while quitting ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    private QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Catches the signals from now on; the world is asked once it exists.</summary>
    public static QuitSignals Install() => new();

    /// <summary>The exit code for a run ended by a signal (128 + its number), or null.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The world to quit; set on the main thread, it quits at once when a signal came before it existed.</summary>
    public World? World
    {
        get => _world;
        set
        {
            _world = value;
            if (ExitCode != null) value?.RequestQuit();
        }
    }

    private volatile World? _world;

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    private void OnSignal(PosixSignalContext context)
    {
        // The runtime's default (ending the process) is replaced by the quit path.
        context.Cancel = true;
        var code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        if (Interlocked.Increment(ref _received) > 1)
        {
            Console.Error.WriteLine("quitting now");
            ExitNow(code);
        }
        ExitCode = code;
        var signal = context.Signal;
        // On the main thread; the frame loop reads the request after the step that drains this.
        MainThread.Run(() =>
        {
            EngineLog.Log($"quit requested by {signal}");
            _world?.RequestQuit();
        });
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}

using Engine.Input;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Scene;

/// <summary>
/// What a new world starts with. Everything a program or a test sets before its first frame goes here,
/// so nothing has to be set on statics before the world exists; what is left out takes the default.
/// </summary>
public sealed class WorldOptions
{
    /// <summary>Real time; a stopwatch unless set (tests step a fake clock).</summary>
    public IClock? Clock { get; init; }

    /// <summary>Where each frame's input comes from; none gives no input.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>What the world draws with; a backend that draws nothing unless set.</summary>
    public IGraphicsBackend? Backend { get; init; }

    /// <summary>The window's size in pixels until the backend reports its own.</summary>
    public int WindowWidth { get; init; } = 750;
    public int WindowHeight { get; init; } = 1334;

    /// <summary>The persistent data folder; the per-user default unless set.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The packaged content folder; StreamingAssets beside the program unless set.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The program's folder unless set.</summary>
    public string? DataPath { get; init; }
}

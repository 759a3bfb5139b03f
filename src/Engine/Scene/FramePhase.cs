namespace Engine.Scene;

/// <summary>Points in the frame where engine services hook in, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input snapshot and pointer routing, before any component step.</summary>
    Input = 0,
    /// <summary>After routines and posted work: asset and web-request completions are raised here.</summary>
    Completions = 1,
    /// <summary>After the late step: UI layout and mesh rebuild.</summary>
    Layout = 2,
    /// <summary>Cameras and canvases are drawn.</summary>
    Render = 3,
    /// <summary>After the GUI steps, before end-of-frame routines: the backend presents the frame.</summary>
    Present = 4,
}

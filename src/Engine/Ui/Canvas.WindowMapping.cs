using System.Numerics;

namespace Engine.Ui;

public partial class Canvas
{
    private (Vector2 Origin, Vector2 X, Vector2 Y) _windowProbe;
    private bool _windowProbed;

    /// <summary>
    /// Changes whenever this canvas's map from UI world space to window pixels changed (window size, viewport,
    /// the camera of a camera or world canvas); graphics keep their window vertices until it does.
    /// </summary>
    internal int WindowMappingVersion { get; private set; }

    // The map is affine in x and y and ignores z, so three points fix it; probing the map itself catches
    // every cause, whatever the map is made of. Run once a frame before the canvas draws.
    internal void RefreshWindowMapping()
    {
        var probe = (WorldToWindow(Vector3.Zero), WorldToWindow(new Vector3(1024, 0, 0)), WorldToWindow(new Vector3(0, 1024, 0)));
        if (_windowProbed && probe == _windowProbe) return;
        _windowProbe = probe;
        _windowProbed = true;
        WindowMappingVersion++;
    }
}

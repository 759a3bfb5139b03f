using System.Numerics;

namespace Engine.Ui;

public partial class Canvas
{
    private (Vector2 Origin, Vector2 X, Vector2 Y) _windowProbe;
    private bool _windowProbed;

    /// <summary>
    /// Changes whenever this canvas's map from UI world space to window pixels changed (window size, viewport,
    /// mode, the camera of a world canvas and its framing); graphics keep their window vertices and their
    /// hit areas (screen pixels, the same map without the y flip) until it does.
    /// </summary>
    internal int WindowMappingVersion { get; private set; }

    // The map is affine in x and y and ignores z, so three points fix it; probing the map itself catches
    // every cause, whatever the map is made of. Run before the canvas draws and before its raycaster hits.
    internal void RefreshWindowMapping()
    {
        var probe = (WorldToWindow(Vector3.Zero), WorldToWindow(new Vector3(1024, 0, 0)), WorldToWindow(new Vector3(0, 1024, 0)));
        if (_windowProbed && probe == _windowProbe) return;
        _windowProbe = probe;
        _windowProbed = true;
        WindowMappingVersion++;
    }
}

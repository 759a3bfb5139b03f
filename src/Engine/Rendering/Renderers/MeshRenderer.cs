using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A solid body with a depth of its own: its local box is given, z extent included, and it draws as a
/// flat coloured box in place of the shaded model.
/// </summary>
public class MeshRenderer : Renderer
{
    private Bounds _box = new(Vector3.Zero, Vector3.One);

    public Bounds Box
    {
        get => _box;
        set { if (_box != value) { _box = value; LocalBoundsChanged(); } }
    }

    public Color Color = Color.White;

    public override Bounds LocalBounds => Box;

    protected override bool KeepsBounds => true;

    protected internal override void Draw(IGraphicsBackend backend, CameraView view)
    {
        var b = WorldBounds;
        var a = view.WorldToScreen(new Vector2(b.Min.X, b.Max.Y));
        var c = view.WorldToScreen(new Vector2(b.Max.X, b.Min.Y));
        backend.FillRect(Platform.Rect.FromMinMax(a, c), Color);
    }
}

using System.Numerics;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>Draws a sprite as a textured quad at its object's placement.</summary>
public class SpriteRenderer : Renderer
{
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; LocalBoundsChanged(); } }
    }

    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    /// <summary>The drawing size in world units: the sprite's size, or none without a sprite.</summary>
    public Vector2 Size
    {
        get
        {
            if (Sprite == null) return Vector2.Zero;
            var s = Sprite.Bounds.Size;
            return new Vector2(s.X, s.Y);
        }
    }

    public override Bounds LocalBounds => Sprite?.Bounds ?? default;

    // A sprite is immutable, so the box changes only with the sprite or the transform.
    protected override bool KeepsBounds => true;

    protected internal override void Draw(IGraphicsBackend backend, CameraView view)
    {
        var sprite = _sprite;
        if (sprite == null) return;
        var b = WorldBounds;
        var a = view.WorldToScreen(new Vector2(b.Min.X, b.Max.Y));
        var c = view.WorldToScreen(new Vector2(b.Max.X, b.Min.Y));
        var src = sprite.Rect;
        if (FlipX) src = src with { X = src.XMax, Width = -src.Width };
        if (FlipY) src = src with { Y = src.YMax, Height = -src.Height };
        backend.DrawTexture(sprite.Texture, src, Rect.FromMinMax(a, c), Color);
    }
}

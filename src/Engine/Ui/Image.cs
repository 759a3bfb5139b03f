/*
 * Turns a sprite, or a plain colour when there is none, into quads over the object's rectangle.
 * The setters mark the vertices dirty, and the base class later calls OnPopulateMesh, which starts
 * from the sprite's share of its texture (UvRect) and then picks a nine-part grid, a cut-down quad
 * or one whole quad. Rectangle y runs up while texture v runs down, so code that cuts or splits
 * vertically must treat the two in opposite senses.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Ui;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or, with none, a plain colour) over the rectangle: simple, nine-sliced, or filled.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private Border _border;

    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } } }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    /// <summary>
    /// Clamped before the comparison, so setting 1.5 on a full image counts as 1 and causes no
    /// rebuild.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0, 1); if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); } } }
    /// <summary>Insets of the sliced type, in sprite pixels (left, top, right, bottom).</summary>
    public Border SliceBorder { get => _border; set { _border = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        // The anchors are brought together first, so that SizeDelta stands for the whole size and
        // not for an addition to a stretched span.
        Rect.AnchorMax = Rect.AnchorMin;
        Rect.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var r = Rect.Rect;
        var uv = UvRect();
        // Without a sprite or a border there is nothing to slice, and the plain quad at the end is
        // used.
        if (_type == ImageType.Sliced && _sprite != null && !_border.IsNone)
        {
            Sliced(mesh, r, uv);
            return;
        }
        if (_type == ImageType.Filled)
        {
            // The mesh is already cleared, so an empty fill draws nothing.
            if (_fillAmount <= 0) return;
            var a = _fillAmount;
            if (_fillMethod == FillMethod.Horizontal)
            {
                // Position and uv are cut by the same share, so the picture is cropped and not
                // squeezed. With width 200 and amount 0.25, origin 0 keeps x 0 to 50 and any other
                // origin keeps x 150 to 200.
                var w = r.Width * a; var uw = uv.Width * a;
                r = _fillOrigin == 0 ? r with { Width = w } : new Rect(r.XMax - w, r.Y, w, r.Height);
                uv = _fillOrigin == 0 ? uv with { Width = uw } : new Rect(uv.XMax - uw, uv.Y, uw, uv.Height);
            }
            else
            {
                var h = r.Height * a; var uh = uv.Height * a;
                // uv has a top-left origin: filling from the bottom keeps the bottom of the texture.
                r = _fillOrigin == 0 ? r with { Height = h } : new Rect(r.X, r.YMax - h, r.Width, h);
                uv = _fillOrigin == 0 ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : uv with { Height = uh };
            }
        }
        mesh.AddRect(r, Color, uv);
    }

    private Rect UvRect()
    {
        if (_sprite == null) return new Rect(0, 0, 1, 1);
        // Sprite pixels become texture fractions: a 32 by 32 sprite at (64, 0) in a 256 by 128
        // texture gives (0.25, 0, 0.125, 0.25).
        var t = _sprite.Texture;
        var s = _sprite.Rect;
        return new Rect(s.X / t.Width, s.Y / t.Height, s.Width / t.Width, s.Height / t.Height);
    }

    private void Sliced(MeshBuilder mesh, Rect r, Rect uv)
    {
        var t = _sprite!.Texture;
        // Corners keep their pixel size, shrunk evenly when the rectangle is smaller than both borders.
        var l = _border.Left; var rt = _border.Right; var tp = _border.Top; var b = _border.Bottom;
        // Each axis shrinks by itself: borders of 20 and 20 in a width of 30 give 0.75, so 15 each
        // and no middle. The second test prevents a division by zero.
        var sx = l + rt > r.Width && l + rt > 0 ? r.Width / (l + rt) : 1f;
        var sy = tp + b > r.Height && tp + b > 0 ? r.Height / (tp + b) : 1f;
        float[] xs = { r.XMin, r.XMin + l * sx, r.XMax - rt * sx, r.XMax };
        float[] ys = { r.YMin, r.YMin + b * sy, r.YMax - tp * sy, r.YMax };
        // Texture cuts ignore sx and sy, so a shrunken corner still shows its whole piece of the
        // sprite.
        float[] us = { uv.XMin, uv.XMin + l / t.Width, uv.XMax - rt / t.Width, uv.XMax };
        // Listed from the largest v down, to pair with ys, which climbs from the bottom.
        float[] vs = { uv.YMax, uv.YMax - b / t.Height, uv.YMin + tp / t.Height, uv.YMin };
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                // Skips cells with no area, such as the column of a zero border.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                mesh.AddQuad(new Vertex(new Vector2(xs[x], ys[y]), new Vector2(us[x], vs[y]), Color),
                             new Vertex(new Vector2(xs[x], ys[y + 1]), new Vector2(us[x], vs[y + 1]), Color),
                             new Vertex(new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x + 1], vs[y + 1]), Color),
                             new Vertex(new Vector2(xs[x + 1], ys[y]), new Vector2(us[x + 1], vs[y]), Color));
            }
    }
}

using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

/// <summary>Straight lines from one UI rectangle to the next, rebuilt from their positions on <see cref="Refresh"/>.</summary>
public sealed class DrawLineBetweenUIRects : Graphic
{
    public List<UiRect> pointRects = new();
    public float lineWidth = 5;
    public Color lineColor = new(1, 1, 1, 1);

    /// <summary>The lines do not follow the rectangles by themselves; call this after they move.</summary>
    public void Refresh() => SetVerticesDirty();

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        vh.Clear();
        if (pointRects.Count < 2) return;
        for (var i = 0; i < pointRects.Count - 1; i++)
        {
            var start = WorldToLocalPoint(pointRects[i].Transform.Position);
            var end = WorldToLocalPoint(pointRects[i + 1].Transform.Position);
            DrawLine(vh, start, end, lineWidth, lineColor);
        }
    }

    /// <summary>A world position of a screen-overlay canvas is a screen point; this is it in the graphic's own space.</summary>
    internal Vector2 WorldToLocalPoint(Vector3 worldPos)
    {
        var local = Transform.InverseTransformPoint(new Vector3(worldPos.X, worldPos.Y, Transform.Position.Z));
        return new Vector2(local.X, local.Y);
    }

    internal static void DrawLine(MeshBuilder vh, Vector2 start, Vector2 end, float width, Color color)
    {
        var d = end - start;
        var length = d.Length();
        d = length > 0.00001f ? d / length : Vector2.Zero;
        var n = new Vector2(-d.Y, d.X) * width * 0.5f;
        var c = To8Bit(color);
        vh.AddQuad(new Vertex(start + n, Vector2.Zero, c), new Vertex(start - n, Vector2.Zero, c),
                   new Vertex(end - n, Vector2.Zero, c), new Vertex(end + n, Vector2.Zero, c));
    }

    private static Color To8Bit(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static float Channel(float v) => MathF.Round(Math.Clamp(v, 0, 1) * 255) / 255f;
}

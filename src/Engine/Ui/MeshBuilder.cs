using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Vertices (in the graphic's local space, y up) and triangles that a graphic fills on rebuild.</summary>
public sealed class MeshBuilder
{
    internal readonly List<Vertex> Vertices = new();
    internal readonly List<int> Indices = new();

    public int VertCount => Vertices.Count;
    public int IndexCount => Indices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    /// <summary>Adds a vertex; <paramref name="uv"/> is in texture space with a top-left origin.</summary>
    public int AddVert(Vector2 position, Color color, Vector2 uv)
    {
        Vertices.Add(new Vertex(position, uv, color));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= Vertices.Count || (uint)b >= Vertices.Count || (uint)c >= Vertices.Count)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) outside {Vertices.Count} vertices");
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>Four corners in order (bottom-left, top-left, top-right, bottom-right), as two triangles.</summary>
    public void AddQuad(Vertex v0, Vertex v1, Vertex v2, Vertex v3)
    {
        var i = Vertices.Count;
        Vertices.Add(v0); Vertices.Add(v1); Vertices.Add(v2); Vertices.Add(v3);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i + 2); Indices.Add(i + 3); Indices.Add(i);
    }

    /// <summary>An axis-aligned quad over a local rectangle with a texture-space uv rectangle.</summary>
    public void AddRect(Platform.Rect r, Color color, Platform.Rect uv)
    {
        AddQuad(new Vertex(new Vector2(r.XMin, r.YMin), new Vector2(uv.XMin, uv.YMax), color),
                new Vertex(new Vector2(r.XMin, r.YMax), new Vector2(uv.XMin, uv.YMin), color),
                new Vertex(new Vector2(r.XMax, r.YMax), new Vector2(uv.XMax, uv.YMin), color),
                new Vertex(new Vector2(r.XMax, r.YMin), new Vector2(uv.XMax, uv.YMax), color));
    }
}

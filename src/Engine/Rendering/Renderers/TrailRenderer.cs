/*
 * Records the object's world positions with their birth times and draws them as a ribbon of
 * constant pixel width. OnLateUpdate drops expired points and adds new ones, while Draw turns the
 * list into two vertices per point and two triangles per gap. Points stay in world space, oldest
 * first, so the strip remains behind when the object moves.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>Leaves a strip behind its moving object; points older than <see cref="Time"/> seconds fade out.</summary>
public class TrailRenderer : Renderer
{
    public float Time = 1f;
    public float Width = 0.1f;
    public Color Color = Color.White;
    public float MinVertexDistance = 0.05f;
    public bool Emitting = true;

    private List<(Vector3 Position, float Born)> _points = new();
    private Vertex[] _vertices = Array.Empty<Vertex>();
    private int[] _indices = Array.Empty<int>();

    public int PositionCount => _points.Count;

    /// <summary>Drops every point, so a reused object does not draw a streak from its old place.</summary>
    public void Clear() => _points.Clear();

    protected internal override void OnCloned(CloneMap map)
    {
        _points = new();
        _vertices = Array.Empty<Vertex>();
        _indices = Array.Empty<int>();
    }

    protected internal override void OnLateUpdate()
    {
        var now = Timing.Time.GameTime;
        // Runs before the Emitting check, so a trail that no longer emits still dies away.
        _points.RemoveAll(p => now - p.Born > Time);
        if (!Emitting) return;
        var pos = Transform.Position;
        // Measured from the last kept point, so slow movement adds up: at 0.02 a frame, the third
        // frame passes 0.05.
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, pos) >= MinVertexDistance) _points.Add((pos, now));
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (_points.Count == 0) return default;
            var inv = Transform.WorldToLocal;
            // Taken into local space because WorldBounds applies the object's matrix again.
            var p0 = Vector3.Transform(_points[0].Position, inv);
            var b = new Bounds(p0, Vector3.Zero);
            foreach (var p in _points) b = b.Encapsulate(new Bounds(Vector3.Transform(p.Position, inv), Vector3.Zero));
            return b;
        }
    }

    protected internal override void Draw(IGraphicsBackend backend, CameraView view)
    {
        if (_points.Count < 2) return;
        var n = _points.Count;
        // Buffers only grow, so Draw must pass slices: 5 points use 10 vertices and 24 indices.
        if (_vertices.Length < n * 2) { _vertices = new Vertex[n * 2]; _indices = new int[(n - 1) * 6]; }
        var now = Timing.Time.GameTime;
        var half = Width * view.PixelsPerUnit / 2;
        for (var i = 0; i < n; i++)
        {
            // Direction runs from the previous point to the next, clamped at the ends, which
            // smooths corners.
            var a = view.WorldToScreen(new Vector2(_points[Math.Max(0, i - 1)].Position.X, _points[Math.Max(0, i - 1)].Position.Y));
            var b = view.WorldToScreen(new Vector2(_points[Math.Min(n - 1, i + 1)].Position.X, _points[Math.Min(n - 1, i + 1)].Position.Y));
            var dir = b - a;
            // Coinciding neighbours have no direction, and normalizing zero would give NaN.
            var normal = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(-dir.Y, dir.X)) : Vector2.UnitY;
            var c = view.WorldToScreen(new Vector2(_points[i].Position.X, _points[i].Position.Y));
            var fade = Time > 0 ? Math.Clamp(1 - (now - _points[i].Born) / Time, 0, 1) : 1;
            var col = Color.WithAlpha(Color.A * fade);
            _vertices[i * 2] = new Vertex(c + normal * half, new Vector2(i / (float)(n - 1), 0), col);
            _vertices[i * 2 + 1] = new Vertex(c - normal * half, new Vector2(i / (float)(n - 1), 1), col);
        }
        for (var i = 0; i < n - 1; i++)
        {
            var k = i * 6; var v = i * 2;
            // Both triangles wind the same way: for i = 1 they are 2, 3, 4 and 3, 5, 4.
            _indices[k] = v; _indices[k + 1] = v + 1; _indices[k + 2] = v + 2;
            _indices[k + 3] = v + 1; _indices[k + 4] = v + 3; _indices[k + 5] = v + 2;
        }
        backend.DrawMesh(null, _vertices.AsSpan(0, n * 2), _indices.AsSpan(0, (n - 1) * 6));
    }
}

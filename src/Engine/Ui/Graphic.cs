using System.Numerics;
using Engine.Logging;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Something a canvas draws. Its mesh lives in the rectangle's own space and is rebuilt only when marked
/// dirty (colour, size, content), never because the object moved; the rebuild runs in the layout phase.
/// The mesh mapped to window pixels is kept too, and mapped again only after a rebuild, a move of the
/// object or anything above it (canvas scale and fitting included), a new tint, or a change of the
/// canvas's map to the window.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private Canvas? _canvas;
    private bool _canvasStale = true;
    private bool _verticesDirty = true;
    private bool _queued;
    private bool _quadDirty = true;
    private bool _failureLogged;
    private Vector2[] _quad = new Vector2[4];
    private Rect _quadBounds;
    private int _quadMapping;
    private Vertex[] _windowVerts = Array.Empty<Vertex>();
    private int[] _windowIndices = Array.Empty<int>();
    private int _windowVertCount, _windowIndexCount;
    private bool _windowStale = true;
    private Canvas? _windowCanvas;
    private int _windowMapping;
    private Color _windowTint;
    private List<Action>? _dirtyCallbacks;
    private Action? _onMoved;
    private Action? _onReshaped;
    private UiRect? _rect;

    internal MeshBuilder Mesh { get; private set; } = new();

    public bool RaycastTarget = true;
    public bool Maskable = true;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>A multiplier applied when drawing (control looks, fades); changing it rebuilds nothing.</summary>
    public Color Tint { get => _tint; set => _tint = value; }

    public UiRect Rect => _rect is { IsAlive: true } ? _rect : _rect = GameObject.GetComponent<UiRect>() ?? (UiRect)GameObject.AddComponent(new UiRect());

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (_canvasStale) ResolveCanvas();
            return _canvas;
        }
    }

    public virtual Texture? MainTexture => null;

    /// <summary>Drawing position in the last frame, higher on top; -1 before the first draw.</summary>
    public int Depth { get; internal set; } = -1;

    public bool VerticesDirty => _verticesDirty;

    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        Enqueue();
        if (_dirtyCallbacks != null)
            foreach (var cb in _dirtyCallbacks.ToArray()) cb();
    }

    public void SetLayoutDirty()
    {
        if (IsAlive) LayoutRebuilder.MarkForRebuild(Rect);
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>Called each time the vertices are marked dirty; a callback may add or remove callbacks.</summary>
    public void RegisterDirtyVerticesCallback(Action callback) => (_dirtyCallbacks ??= new()).Add(callback);
    public void UnregisterDirtyVerticesCallback(Action callback) => _dirtyCallbacks?.Remove(callback);

    /// <summary>Fills the mesh in the rectangle's own space. The default is a plain quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        mesh.AddRect(Rect.Rect, _color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Whether a screen point on this graphic's rectangle counts as a hit (a shaped graphic narrows it).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Rebuilds the mesh now; a failure is logged once and leaves an empty mesh.</summary>
    internal bool Rebuild()
    {
        _verticesDirty = false;
        _windowStale = true;
        try
        {
            OnPopulateMesh(Mesh);
            _failureLogged = false;
            return true;
        }
        catch (Exception e)
        {
            Mesh.Clear();
            if (!_failureLogged)
            {
                _failureLogged = true;
                EngineLog.LogError($"UI graphic '{Name}' ({GetType().Name}) failed to rebuild: {e.Message}");
            }
            return false;
        }
    }

    internal void DequeuedForRebuild() => _queued = false;

    private void Enqueue()
    {
        if (_queued || !IsActiveAndEnabled || !UiSystem.IsInstalled) return;
        _queued = true;
        UiSystem.DirtyGraphics.Add(this);
    }

    /// <summary>
    /// True when what was last mapped to the window no longer holds for drawing under this canvas (rebuilt,
    /// moved, another canvas, a new map to the window); the caller maps again, and the state is noted as mapped.
    /// </summary>
    internal bool WindowPlacementChanged(Canvas canvas)
    {
        if (!_windowStale && ReferenceEquals(canvas, _windowCanvas) && canvas.WindowMappingVersion == _windowMapping) return false;
        _windowStale = false;
        _windowCanvas = canvas;
        _windowMapping = canvas.WindowMappingVersion;
        return true;
    }

    /// <summary>Draws the mesh through the backend, in window pixels.</summary>
    protected internal virtual void Draw(IGraphicsBackend backend, Canvas canvas)
    {
        if (Mesh.Vertices.Count == 0) return;
        if (WindowPlacementChanged(canvas) || _windowTint != _tint) MapToWindow(canvas);
        backend.DrawMesh(MainTexture, _windowVerts.AsSpan(0, _windowVertCount), _windowIndices.AsSpan(0, _windowIndexCount));
    }

    private void MapToWindow(Canvas canvas)
    {
        var verts = Mesh.Vertices;
        if (_windowVerts.Length < verts.Count) _windowVerts = new Vertex[verts.Count];
        var m = Transform.LocalToWorld;
        var tint = _tint;
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var w = canvas.WorldToWindow(Vector3.Transform(new Vector3(v.Position, 0), m));
            _windowVerts[i] = new Vertex(w, v.Uv, v.Color * tint);
        }
        var indices = Mesh.Indices;
        if (_windowIndices.Length < indices.Count) _windowIndices = new int[indices.Count];
        // The y flip (and any mirroring scale) turns triangles over; a window culls one winding, so give it one.
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var pa = _windowVerts[a].Position; var pb = _windowVerts[b].Position; var pc = _windowVerts[c].Position;
            var cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (cross > 0) (b, c) = (c, b);
            _windowIndices[i] = a; _windowIndices[i + 1] = b; _windowIndices[i + 2] = c;
        }
        _windowVertCount = verts.Count;
        _windowIndexCount = indices.Count - indices.Count % 3;
        _windowTint = tint;
    }

    /// <summary>
    /// The rectangle's corners in screen pixels (bottom-left origin), cached until something moves, the
    /// graphic finds another canvas, or its canvas maps to the screen otherwise (mode, camera, framing):
    /// <paramref name="mapping"/> is the canvas's probed map as the caller found it.
    /// </summary>
    internal ReadOnlySpan<Vector2> ScreenQuad(int mapping, out Rect bounds)
    {
        if (_quadDirty || mapping != _quadMapping)
        {
            var canvas = Canvas;
            var r = Rect.Rect;
            var m = Transform.LocalToWorld;
            Vector2 P(float x, float y)
            {
                var w = Vector3.Transform(new Vector3(x, y, 0), m);
                return canvas != null ? canvas.WorldToScreen(w) : new Vector2(w.X, w.Y);
            }
            _quad[0] = P(r.XMin, r.YMin); _quad[1] = P(r.XMin, r.YMax); _quad[2] = P(r.XMax, r.YMax); _quad[3] = P(r.XMax, r.YMin);
            var min = Vector2.Min(Vector2.Min(_quad[0], _quad[1]), Vector2.Min(_quad[2], _quad[3]));
            var max = Vector2.Max(Vector2.Max(_quad[0], _quad[1]), Vector2.Max(_quad[2], _quad[3]));
            _quadBounds = Platform.Rect.FromMinMax(min, max);
            _quadMapping = mapping;
            _quadDirty = false;
        }
        bounds = _quadBounds;
        return _quad;
    }

    /// <summary>Whether a screen point lies on the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        var canvas = Canvas;
        canvas?.RefreshWindowMapping();
        return HitsScreenPoint(p, canvas?.WindowMappingVersion ?? 0);
    }

    /// <summary>As <see cref="ContainsScreenPoint"/>, for a caller that probed the graphic's canvas already (its raycaster, once for all its graphics).</summary>
    internal bool HitsScreenPoint(Vector2 p, int mapping)
    {
        var q = ScreenQuad(mapping, out var b);
        if (p.X < b.XMin || p.X > b.XMax || p.Y < b.YMin || p.Y > b.YMax) return false;
        return UiGeometry.QuadContains(q, p);
    }

    private void ResolveCanvas()
    {
        _canvasStale = false;
        var found = GameObject.GetComponentInParent<Canvas>(true);
        if (ReferenceEquals(found, _canvas)) return;
        _canvas?.Graphics.Remove(this);
        _canvas = found;
        _quadDirty = true;
        if (IsActiveAndEnabled || EnableRaised) _canvas?.Graphics.Add(this);
    }

    internal void Moved()
    {
        _quadDirty = true;
        _windowStale = true;
        if (_canvasStale) return; // already waiting for the next flush
        _canvasStale = true;
        UiSystem.NoteMoved(this);
    }

    internal void RefreshCanvas()
    {
        if (_canvasStale) ResolveCanvas();
    }

    protected internal override void OnEnable()
    {
        UiSystem.Ensure();
        _rect = null;
        _onMoved ??= Moved;
        _onReshaped ??= () => { _quadDirty = true; SetVerticesDirty(); };
        Transform.Changed += _onMoved;
        Rect.Reshaped += _onReshaped;
        _canvasStale = true;
        _canvas = null;
        ResolveCanvas();
        _quadDirty = true;
        _windowStale = true;
        SetVerticesDirty();
    }

    protected internal override void OnDisable()
    {
        if (_onMoved != null) Transform.Changed -= _onMoved;
        if (_onReshaped != null && _rect is { IsAlive: true }) _rect.Reshaped -= _onReshaped;
        _canvas?.Graphics.Remove(this);
        _canvas = null;
        _canvasStale = true;
        if (_queued) { UiSystem.DirtyGraphics.Remove(this); _queued = false; }
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Mesh = new MeshBuilder();
        _quad = new Vector2[4];
        _windowVerts = Array.Empty<Vertex>();
        _windowIndices = Array.Empty<int>();
        _windowVertCount = _windowIndexCount = 0;
        _windowCanvas = null;
        _windowStale = true;
        _dirtyCallbacks = _dirtyCallbacks == null ? null : new List<Action>();
        _onMoved = null;
        _onReshaped = null;
        _canvas = null;
        _rect = null;
        _canvasStale = _verticesDirty = _quadDirty = true;
        _queued = false;
    }
}

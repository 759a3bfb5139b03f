using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z. Cameras draw in ascending <see cref="Depth"/>; each draws the
/// renderers whose object layer is in its <see cref="CullingMask"/>.
/// </summary>
public partial class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize = 5f;
    public float Depth;
    public int CullingMask = -1;
    public bool ClearBackground;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Stored only: the desktop's render targets have no multisampling.</summary>
    public bool AllowMsaa = true;

    /// <summary>Stored only: nothing here culls by occlusion.</summary>
    public bool UseOcclusionCulling = true;

    private float _aspect;
    private Pipeline.RenderPipeline? _pipeline;

    // Each world's enabled cameras, so finding the main one each frame costs a walk over cameras, not over the scene.
    private static readonly PerWorld<List<Camera>> s_enabled = new(() => new List<Camera>());

    /// <summary>Width over height of the view; the screen's unless set to a positive value.</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        set => _aspect = value > 0 && float.IsFinite(value) ? value : 0;
    }

    /// <summary>The first active, enabled camera tagged "MainCamera" (in creation order), or none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            if (s_enabled.Existing is not { } enabled) return null;
            foreach (var cam in enabled)
                if (cam.IsActiveAndEnabled && cam.GameObject.CompareTag(MainCameraTag) && (first == null || cam.Order < first.Order))
                    first = cam;
            return first;
        }
    }

    public CameraView View(int width, int height)
    {
        var p = Transform.Position;
        return new CameraView(new Vector2(p.X, p.Y), p.Z, OrthographicSize, width, height);
    }

    /// <summary>
    /// x and y from 0 to 1 across the view from its lower left corner, z the distance in front of the camera
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        var h = 2 * OrthographicSize;
        var w = h * Aspect;
        return new Vector3(
            w != 0 ? (world.X - p.X) / w + 0.5f : 0.5f,
            h != 0 ? (world.Y - p.Y) / h + 0.5f : 0.5f,
            world.Z - p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Transform.Position;
        var h = 2 * OrthographicSize;
        var w = h * Aspect;
        return new Vector3(p.X + (viewport.X - 0.5f) * w, p.Y + (viewport.Y - 0.5f) * h, p.Z + viewport.Z);
    }

    protected internal override void OnCreate() => WorldRenderer.EnsureInstalled(World.Current);

    protected internal override void OnEnable()
    {
        s_enabled.Value.Add(this);
        _pipeline = Pipeline.RenderPipeline.For(World.Current);
        _pipeline.CameraEnabled(this);
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _pipeline = null;
    }

    protected internal override void OnDisable()
    {
        s_enabled.Value.Remove(this);
        _pipeline?.CameraDisabled(this);
        _pipeline = null;
    }
}

/// <summary>World units to window pixels for one orthographic camera (window y grows downwards).</summary>
public readonly record struct CameraView(Vector2 Center, float Z, float OrthographicSize, int Width, int Height)
{
    public float PixelsPerUnit => OrthographicSize > 0 ? Height / (2 * OrthographicSize) : 1;

    public Vector2 WorldToScreen(Vector2 world) =>
        new((world.X - Center.X) * PixelsPerUnit + Width / 2f, Height / 2f - (world.Y - Center.Y) * PixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.X - Width / 2f) / PixelsPerUnit + Center.X, (Height / 2f - screen.Y) / PixelsPerUnit + Center.Y);
}

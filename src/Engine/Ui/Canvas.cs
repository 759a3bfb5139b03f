using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Ui;

public enum CanvasRenderMode { ScreenOverlay, ScreenCamera, World }

/// <summary>
/// The root of a piece of retained UI. A root canvas in a screen mode covers the window: its rectangle is
/// the window divided by <see cref="ScaleFactor"/>. UI space is window pixels with a bottom-left origin,
/// y up; the one conversion to the backend's top-left pixels is <see cref="WorldToWindow"/>.
/// A nested canvas with <see cref="OverrideSorting"/> sorts by its own layer and order instead of its parent's.
/// </summary>
public partial class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenOverlay;
    public bool OverrideSorting;
    public int SortingOrder;
    public string SortingLayerName = "Default";
    /// <summary>The camera of a camera or world canvas; a world canvas without one reads world x, y as screen pixels.</summary>
    public Camera? WorldCamera;
    public float PlaneDistance = 100f;

    internal List<Graphic> Graphics = new();

    private float _scaleFactor = 1f;

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public int SortingLayerId
    {
        get => SortingLayers.IdOf(SortingLayerName);
        set => SortingLayerName = SortingLayers.NameOf(value) is { Length: > 0 } n ? n : "Default";
    }

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>(true);

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose layer and order this one draws with: itself when root or overriding.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    public CanvasRenderMode EffectiveMode => RootCanvas.RenderMode;

    public UiRect Rect => GameObject.GetComponent<UiRect>() ?? (UiRect)GameObject.AddComponent(new UiRect());

    /// <summary>A point of UI world space as screen pixels (bottom-left origin).</summary>
    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(world, Screen.Width, Screen.Height);

    private Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        if (EffectiveMode != CanvasRenderMode.World) return new Vector2(world.X, world.Y);
        var cam = RootCanvas.WorldCamera;
        if (cam == null || !cam.IsAlive) return new Vector2(world.X, world.Y);
        var w = cam.View(screenWidth, screenHeight).WorldToScreen(new Vector2(world.X, world.Y));
        return new Vector2(w.X, screenHeight - w.Y);
    }

    /// <summary>A point of UI world space as window pixels (top-left origin), where the backend draws.</summary>
    public Vector2 WorldToWindow(Vector3 world) => WorldToWindow(world, Screen.Width, Screen.Height);

    /// <summary>The same with the screen's size read once by the caller, for a mesh's many vertices.</summary>
    internal Vector2 WorldToWindow(Vector3 world, int screenWidth, int screenHeight)
    {
        var s = WorldToScreen(world, screenWidth, screenHeight);
        return new Vector2(s.X, screenHeight - s.Y);
    }

    /// <summary>Screen pixels (bottom-left origin) on the canvas plane, in UI world space.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        if (EffectiveMode != CanvasRenderMode.World) return new Vector3(screen, RootCanvas.Transform.Position.Z);
        var cam = RootCanvas.WorldCamera;
        if (cam == null || !cam.IsAlive) return new Vector3(screen, Transform.Position.Z);
        var w = cam.View(Screen.Width, Screen.Height).ScreenToWorld(new Vector2(screen.X, Screen.Height - screen.Y));
        return new Vector3(w, Transform.Position.Z);
    }

    /// <summary>Fits a screen-mode root canvas to the window; called before layout each frame.</summary>
    internal void FitToScreen()
    {
        if (!IsRootCanvas || RenderMode == CanvasRenderMode.World) return;
        var s = ScaleFactor;
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.Drive(new Vector2(Screen.Width / s, Screen.Height / s), new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0), new Vector3(s, s, 1));
    }

    protected internal override void OnCreate()
    {
        UiSystem.Ensure();
        if (GameObject.GetComponent<UiRect>() == null) GameObject.AddComponent(new UiRect());
        FitToScreen();
    }

    protected internal override void OnEnable()
    {
        UiSystem.Ensure();
        UiSystem.Canvases.Add(this);
        FitToScreen();
        UiSystem.CanvasesChanged();
    }

    protected internal override void OnDisable()
    {
        UiSystem.Canvases.Remove(this);
        UiSystem.CanvasesChanged();
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        // The clone's list is its own; graphics register themselves when they are enabled.
        Graphics = new List<Graphic>();
    }
}

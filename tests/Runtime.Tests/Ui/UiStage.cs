using System.Numerics;
using Engine.Events;
using Engine.Platform;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;

namespace Runtime.Tests.Ui;

/// <summary>
/// A headless world with a screen canvas named "Canvas" (750 x 1334, one UI unit per pixel), its raycaster,
/// and an event system with the input module of the caller's choice.
/// </summary>
public sealed class UiStage : IDisposable
{
    public UiStage(Func<GameObject, InputModule>? module = null)
    {
        W = new HeadlessWorld();
        var root = W.Create("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var es = W.Create("EventSystem");
        Events = (module == null ? es.AddComponent<EventSystem>() : null)!;
        Module = module?.Invoke(es) ?? es.AddComponent<StandardInputModule>();
        Events ??= es.GetComponent<EventSystem>()!;
    }

    public HeadlessWorld W { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public InputModule Module { get; }

    /// <summary>A rectangle centred at (x, y) of its parent's lower-left corner (UI space, y up).</summary>
    public UiRect Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = W.Create(name, parent ?? Canvas.Transform);
        var r = go.AddComponent<UiRect>();
        r.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        return r;
    }

    /// <summary>A hit-testable image at (x, y), 200 x 100.</summary>
    public GameObject Target(string name, float x, float y, Transform? parent = null)
    {
        var r = Rect(name, x, y, 200, 100, parent);
        r.GameObject.AddComponent<Image>();
        return r.GameObject;
    }

    /// <summary>Moves, presses and releases at a UI point (y up): three frames.</summary>
    public void Click(float x, float y, int button = 0)
    {
        W.Script.Click(x, Screen.Height - y, button);
        W.Step(3);
    }

    public void Seconds(double s) => W.Step((int)Math.Round(s / W.FrameSeconds));

    public void Dispose() => W.Dispose();
}

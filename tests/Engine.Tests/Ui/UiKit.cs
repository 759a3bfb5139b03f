using System.Numerics;
using Engine.Events;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A headless world with a screen canvas (scaled to 750 x 1334), a raycaster and an event system.</summary>
public sealed class UiKit : IDisposable
{
    public UiKit(int width = 750, int height = 1334)
    {
        W = new HeadlessWorld(width, height);
        var root = W.Create("Canvas");
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var es = W.Create("EventSystem");
        Events = es.AddComponent<EventSystem>();
        Module = es.AddComponent<StandardInputModule>();
    }

    public HeadlessWorld W { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public EventSystem Events { get; }
    public StandardInputModule Module { get; }
    public RecordingBackend Backend => W.Backend;

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas by default), centred at a point of the parent, bottom-left origin.</summary>
    public UiRect Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = W.Create(name, parent ?? Canvas.Transform);
        var r = go.AddComponent<UiRect>();
        r.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        return r;
    }

    public T With<T>(UiRect r) where T : Component, new() => r.GameObject.AddComponent<T>();

    /// <summary>Clicks at a point given with a bottom-left origin (as UI space is), one frame down, one up.</summary>
    public void Click(float x, float y)
    {
        W.Script.Click(x, W.World is not null ? Engine.Platform.Screen.Height - y : y);
        W.Step(3);
    }

    public void MoveTo(float x, float y) => W.Script.MoveTo(x, Engine.Platform.Screen.Height - y);

    public void Dispose() => W.Dispose();
}

/// <summary>Notes the pointer events an object gets.</summary>
public sealed class EventProbe : Behaviour, IPointerDown, IPointerUp, IPointerClick, IPointerEnter, IPointerExit, IBeginDrag, IDrag, IEndDrag, IScroll
{
    public readonly List<string> Seen = new();
    public int LastClickCount;
    private void Note(string what) => Seen.Add($"{Name}.{what}");
    public void OnPointerDown(PointerData d) => Note("down");
    public void OnPointerUp(PointerData d) => Note("up");
    public void OnPointerClick(PointerData d) { LastClickCount = d.ClickCount; Note("click"); }
    public void OnPointerEnter(PointerData d) => Note("enter");
    public void OnPointerExit(PointerData d) => Note("exit");
    public void OnBeginDrag(PointerData d) => Note("begin");
    public void OnDrag(PointerData d) => Note("drag");
    public void OnEndDrag(PointerData d) => Note("end");
    public void OnScroll(PointerData d) => Note("scroll");
}

/// <summary>Takes the press only, as a press-feedback component does.</summary>
public sealed class PressOnly : Behaviour, IPointerDown
{
    public int Downs;
    public void OnPointerDown(PointerData d) => Downs++;
}

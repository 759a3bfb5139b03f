using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Gui;

/// <summary>Which of the two passes a GUI step is in.</summary>
public enum GuiPass { Layout, Draw }

/// <summary>
/// The immediate-mode GUI's frame model. Each enabled component with a GUI step runs it twice a frame:
/// a layout pass (no input, nothing drawn) that records what the layout calls ask for, a solve, then a
/// draw pass that handles input and draws in call order. The skin is reset before each step. The GUI
/// never throws and never logs: the consoles it draws listen to the log, and a message would change them.
/// </summary>
public static class GuiFrame
{
    private readonly record struct ClipFrame(Rect Window, Vector2 Origin);

    private static readonly List<ClipFrame> s_clips = new();
    private static GuiSkin? s_skin;
    private static int s_frame = -1;
    private static long s_owner;
    private static int s_nextId;
    private static bool s_inStep;

    private static readonly GuiPlan s_empty = new();
    internal static GuiPlan Plan = s_empty;
    internal static bool PressUsed;
    internal static bool WheelUsed;
    internal static Rect LastRectValue = new(0, 0, 1, 1);

    public static GuiPass Pass { get; private set; } = GuiPass.Draw;

    /// <summary>The skin in use; set it to draw with another, it is reset to the default at each step.</summary>
    public static GuiSkin Skin
    {
        get => s_skin ?? GuiSkin.Default;
        set => s_skin = value;
    }

    // The GUI draws over the whole window, bars included, not only over the game's viewport.
    public static float ScreenWidth => Screen.WindowWidth;
    public static float ScreenHeight => Screen.WindowHeight;

    /// <summary>The control the primary button went down on, while it is held (0 for none).</summary>
    public static long ActiveControl { get; internal set; }

    /// <summary>The control with keyboard focus (0 for none).</summary>
    public static long FocusedControl { get; set; }

    /// <summary>Caret of the focused text control, in characters.</summary>
    internal static int Caret;

    /// <summary>Makes the world run GUI steps through this frame model.</summary>
    public static void Install(World world) => world.GuiRunner = RunComponent;

    private static void RunComponent(Component c) => RunStep(c.Order, () => c.OnGui());

    /// <summary>Runs one GUI step, both passes, as the frame loop does for a component (benchmarks, tools).</summary>
    public static void RunStep(long owner, Action step)
    {
        if (s_inStep) { step(); return; }
        BeginFrameIfNew();
        s_owner = owner;
        s_inStep = true;
        try
        {
            Pass = GuiPass.Layout;
            Plan = new GuiPlan();
            StartPass();
            var layoutFault = Safe(step);
            FinishPass();
            Plan.Solve();

            Pass = GuiPass.Draw;
            StartPass();
            var drawFault = Safe(step);
            FinishPass();
            // The step's own fault, reported once a frame like any component failure.
            var fault = drawFault ?? layoutFault;
            if (fault != null) Logging.EngineLog.LogException(fault);
        }
        finally
        {
            s_inStep = false;
            Pass = GuiPass.Draw;
            s_skin = null;
            // Calls made outside a step are placed on the spot, never against this step's plan.
            Plan = s_empty;
            Plan.Forget();
        }
    }

    private static Exception? Safe(Action step)
    {
        try { step(); return null; }
        catch (Exception e) when (e is not OutOfMemoryException) { return e; }
    }

    private static void BeginFrameIfNew()
    {
        var frame = Timing.Time.FrameCount;
        if (frame == s_frame) return;
        s_frame = frame;
        PressUsed = false;
        WheelUsed = false;
        if (!Input.Input.GetMouseButton(0) && !Input.Input.GetMouseButtonUp(0)) ActiveControl = 0;
    }

    private static void StartPass()
    {
        s_skin = null;
        s_nextId = 0;
        LastRectValue = new Rect(0, 0, 1, 1);
        s_clips.Clear();
        s_clips.Add(new ClipFrame(new Rect(0, 0, ScreenWidth, ScreenHeight), Vector2.Zero));
        Plan.BeginPass(Pass);
        GuiLayout.BeginStep();
    }

    // Unbalanced begins and ends in a step must not leak clips into the next one.
    private static void FinishPass()
    {
        while (s_clips.Count > 1) PopClipWindow();
        Plan.EndPass();
    }

    /// <summary>The next control id: by call order within a step, distinct between components (65,536 ids each, by creation number).</summary>
    public static long NextControlId() => (s_owner + 1) * 65536 + ++s_nextId;

    // ---- coordinates and clipping --------------------------------------------------------

    /// <summary>The window rectangle of a rectangle in the current container's space.</summary>
    public static Rect ToWindow(Rect local)
    {
        var o = s_clips[^1].Origin;
        return new Rect(local.X + o.X, local.Y + o.Y, local.Width, local.Height);
    }

    public static Vector2 ToLocal(Vector2 window) => window - s_clips[^1].Origin;

    /// <summary>The visible window rectangle drawing is confined to now.</summary>
    public static Rect CurrentClipWindow => s_clips[^1].Window;

    /// <summary>The pointer in window pixels, top-left origin: the GUI's space.</summary>
    public static Vector2 Pointer => Input.Input.PointerTopLeft;

    /// <summary>True when the pointer is over a window rectangle and inside the visible clip.</summary>
    public static bool PointerOver(Rect window)
    {
        var p = Pointer;
        return window.Contains(p) && CurrentClipWindow.Contains(p);
    }

    /// <summary>Clips to a window rectangle (intersected with the current clip), keeping the space.</summary>
    internal static void PushClipWindow(Rect window) => PushContainer(window, s_clips[^1].Origin);

    /// <summary>Clips to a window rectangle and starts a space whose origin is at <paramref name="origin"/>.</summary>
    internal static void PushContainer(Rect window, Vector2 origin)
    {
        var clip = s_clips[^1].Window.Intersect(window);
        s_clips.Add(new ClipFrame(clip, origin));
        if (Pass == GuiPass.Draw) Graphics.Backend.PushClip(clip);
    }

    internal static void PopClipWindow()
    {
        if (s_clips.Count <= 1) return;
        s_clips.RemoveAt(s_clips.Count - 1);
        if (Pass == GuiPass.Draw) Graphics.Backend.PopClip();
    }

    internal static int ClipDepth => s_clips.Count;

    internal static void ResetForTests()
    {
        s_skin = null;
        s_frame = -1;
        ActiveControl = 0;
        FocusedControl = 0;
        Caret = 0;
        Pass = GuiPass.Draw;
        Plan = new GuiPlan();
        s_clips.Clear();
        s_clips.Add(new ClipFrame(new Rect(0, 0, ScreenWidth, ScreenHeight), Vector2.Zero));
        GuiMeasure.ResetForTests();
        GuiLayout.ResetForTests();
    }

    static GuiFrame()
    {
        s_clips.Add(new ClipFrame(new Rect(0, 0, ScreenWidth, ScreenHeight), Vector2.Zero));
    }
}

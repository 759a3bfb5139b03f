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
    internal readonly record struct ClipFrame(Rect Window, Vector2 Origin);

    private static GuiState S => GuiState.Current;

    internal static GuiPlan Plan { get => S.Plan; set => S.Plan = value; }
    internal static bool PressUsed { get => S.PressUsed; set => S.PressUsed = value; }
    internal static bool WheelUsed { get => S.WheelUsed; set => S.WheelUsed = value; }
    internal static Rect LastRectValue { get => S.LastRect; set => S.LastRect = value; }

    public static GuiPass Pass => S.Pass;

    /// <summary>The skin in use; set it to draw with another, it is reset to the default at each step.</summary>
    public static GuiSkin Skin
    {
        get => S.Skin ?? GuiSkin.Default;
        set => S.Skin = value;
    }

    // The GUI draws over the whole window, bars included, not only over the game's viewport.
    public static float ScreenWidth => Screen.WindowWidth;
    public static float ScreenHeight => Screen.WindowHeight;

    /// <summary>The control the primary button went down on, while it is held (0 for none).</summary>
    public static long ActiveControl { get => S.ActiveControl; internal set => S.ActiveControl = value; }

    /// <summary>The control with keyboard focus (0 for none).</summary>
    public static long FocusedControl { get => S.FocusedControl; set => S.FocusedControl = value; }

    /// <summary>Caret of the focused text control, in characters.</summary>
    internal static int Caret { get => S.Caret; set => S.Caret = value; }

    /// <summary>Makes the world run GUI steps through this frame model.</summary>
    public static void Install(World world) => world.GuiRunner = RunComponent;

    private static void RunComponent(Component c) => RunStep(c.Order, () => c.OnGui());

    /// <summary>Runs one GUI step, both passes, as the frame loop does for a component (benchmarks, tools).</summary>
    public static void RunStep(long owner, Action step)
    {
        var s = S;
        if (s.InStep) { step(); return; }
        BeginFrameIfNew(s);
        s.Owner = owner;
        s.InStep = true;
        try
        {
            s.Pass = GuiPass.Layout;
            s.Plan = new GuiPlan();
            StartPass(s);
            var layoutFault = Safe(step);
            FinishPass(s);
            s.Plan.Solve();

            s.Pass = GuiPass.Draw;
            StartPass(s);
            var drawFault = Safe(step);
            FinishPass(s);
            // The step's own fault, reported once a frame like any component failure.
            var fault = drawFault ?? layoutFault;
            if (fault != null) Logging.EngineLog.LogException(fault);
        }
        finally
        {
            s.InStep = false;
            s.Pass = GuiPass.Draw;
            s.Skin = null;
            // Calls made outside a step are placed on the spot, never against this step's plan.
            s.Plan = s.Empty;
            s.Plan.Forget();
        }
    }

    private static Exception? Safe(Action step)
    {
        try { step(); return null; }
        catch (Exception e) when (e is not OutOfMemoryException) { return e; }
    }

    private static void BeginFrameIfNew(GuiState s)
    {
        var frame = Timing.Time.FrameCount;
        if (frame == s.Frame) return;
        s.Frame = frame;
        s.PressUsed = false;
        s.WheelUsed = false;
        if (!Input.Input.GetMouseButton(0) && !Input.Input.GetMouseButtonUp(0)) s.ActiveControl = 0;
    }

    private static void StartPass(GuiState s)
    {
        s.Skin = null;
        s.NextId = 0;
        s.LastRect = new Rect(0, 0, 1, 1);
        s.Clips.Clear();
        s.Clips.Add(new ClipFrame(new Rect(0, 0, ScreenWidth, ScreenHeight), Vector2.Zero));
        s.Plan.BeginPass(s.Pass);
        s.Open.Clear();
    }

    // Unbalanced begins and ends in a step must not leak clips into the next one.
    private static void FinishPass(GuiState s)
    {
        while (s.Clips.Count > 1) PopClipWindow();
        s.Plan.EndPass();
    }

    /// <summary>The next control id: by call order within a step, distinct between components.</summary>
    public static long NextControlId()
    {
        var s = S;
        return (s.Owner + 1) * 65536 + ++s.NextId;
    }

    // ---- coordinates and clipping --------------------------------------------------------

    /// <summary>The window rectangle of a rectangle in the current container's space.</summary>
    public static Rect ToWindow(Rect local)
    {
        var o = S.Clips[^1].Origin;
        return new Rect(local.X + o.X, local.Y + o.Y, local.Width, local.Height);
    }

    public static Vector2 ToLocal(Vector2 window) => window - S.Clips[^1].Origin;

    /// <summary>The visible window rectangle drawing is confined to now.</summary>
    public static Rect CurrentClipWindow => S.Clips[^1].Window;

    /// <summary>The pointer in window pixels, top-left origin: the GUI's space.</summary>
    public static Vector2 Pointer => Input.Input.PointerTopLeft;

    /// <summary>True when the pointer is over a window rectangle and inside the visible clip.</summary>
    public static bool PointerOver(Rect window)
    {
        var p = Pointer;
        return window.Contains(p) && CurrentClipWindow.Contains(p);
    }

    /// <summary>Clips to a window rectangle (intersected with the current clip), keeping the space.</summary>
    internal static void PushClipWindow(Rect window) => PushContainer(window, S.Clips[^1].Origin);

    /// <summary>Clips to a window rectangle and starts a space whose origin is at <paramref name="origin"/>.</summary>
    internal static void PushContainer(Rect window, Vector2 origin)
    {
        var s = S;
        var clip = s.Clips[^1].Window.Intersect(window);
        s.Clips.Add(new ClipFrame(clip, origin));
        if (s.Pass == GuiPass.Draw) Graphics.Backend.PushClip(clip);
    }

    internal static void PopClipWindow()
    {
        var s = S;
        if (s.Clips.Count <= 1) return;
        s.Clips.RemoveAt(s.Clips.Count - 1);
        if (s.Pass == GuiPass.Draw) Graphics.Backend.PopClip();
    }

    internal static int ClipDepth => S.Clips.Count;
}

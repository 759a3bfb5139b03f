using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Gui;

/// <summary>
/// A world's immediate-mode GUI: the step in progress (pass, plan, clips, control ids), the controls
/// held, focused and dragged, the open containers and the measured-text caches. Made with the world;
/// <see cref="GuiFrame"/>, <see cref="GuiLayout"/> and the controls work on the current world's.
/// </summary>
internal sealed class GuiState
{
    public GuiState(int windowWidth, int windowHeight)
    {
        Plan = Empty;
        Clips.Add(new GuiFrame.ClipFrame(new Rect(0, 0, windowWidth, windowHeight), Vector2.Zero));
    }

    /// <summary>The GUI of the current world; a programmer error without one.</summary>
    public static GuiState Current => World.Current.Gui;

    // The step in progress.
    public readonly List<GuiFrame.ClipFrame> Clips = new();
    public GuiSkin? Skin;
    public int Frame = -1;
    public long Owner;
    public int NextId;
    public bool InStep;
    public GuiPass Pass = GuiPass.Draw;
    public readonly GuiPlan Empty = new();
    public GuiPlan Plan;
    public bool PressUsed;
    public bool WheelUsed;
    public Rect LastRect = new(0, 0, 1, 1);

    // Controls across frames.
    public long ActiveControl;
    public long FocusedControl;
    public int Caret;

    // Layout containers and the scroll bar being dragged.
    public readonly List<GuiLayout.Open> Open = new();
    public long DragId;
    public float DragStartOffset, DragStartPointer;
    public float WheelStep = 40;

    // The text field scrolled sideways to keep its caret in view.
    public long ScrollId;
    public float Scroll;

    public readonly GuiMeasure.Caches Measure = new();

    private GuiSkin? _defaultSkin;
    public GuiSkin DefaultSkin => _defaultSkin ??= GuiSkin.BuildDefault();
}

using Engine.Gui;
using Engine.Platform;
using Engine.Scene;

/// <summary>The module's own small home screen, drawn with the toolkit's immediate-mode GUI.</summary>
public sealed class GameHome : Behaviour
{
    public const string ObjectName = "ProjectFixHome";

    // The module owns the logger's frame number.
    protected override void OnUpdate() => Log.FrameCount = Engine.Timing.Time.FrameCount;

    protected override void OnGui()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        // The right side of the header; the frame-rate overlay holds the upper left.
        var panel = new Rect(w * 0.46f, h * 0.08f, w * 0.44f, h * 0.1f);
        GuiFixed.Box(panel, "");
        GuiFixed.Label(new Rect(panel.X + 16, panel.Y + 12, panel.Width - 32, 40), "ProjectFix  " + Common.GetLanguageString(1));
        GuiFixed.Label(new Rect(panel.X + 16, panel.Y + 56, panel.Width - 32, 32), "uid " + Utility.GetUid() + "  ·  " + LangMgr.Lang);
    }
}

using Engine.Gui;
using Engine.Platform;
using Engine.Scene;
using Engine.Serialization;

/// <summary>The module's own small home screen, drawn with the toolkit's immediate-mode GUI.</summary>
[TemplateComponent]
public sealed class GameHome : Behaviour
{
    public const string ObjectName = "ProjectFixHome";

    private readonly GuiStyle _text = new(GuiFrame.Skin.Label) { Alignment = TextAnchor.MiddleLeft, WordWrap = false };

    // The module owns the logger's frame number.
    protected override void OnUpdate() => Log.FrameCount = Engine.Timing.Time.FrameCount;

    protected override void OnGui()
    {
        // The GUI is in window pixels; the panel is part of the game's picture, so it is placed and sized in
        // design pixels of the viewport. It is a footer under the list: the overlays keep the top of the
        // window (the frame-rate overlay its upper left), at their own pixel size whatever the viewport's.
        var vp = Screen.Viewport;
        var s = vp.Height / (float)zk.UIID.DEFAULT_HEIGHT;
        Rect Design(float x, float y, float w, float h) => new(vp.X + x * s, vp.Y + y * s, w * s, h * s);
        _text.FontSize = Math.Max(1, (int)MathF.Round(22 * s));
        _text.Normal.TextColor = Engine.Rendering.Color.FromBytes(200, 204, 214);
        GuiFixed.Box(Design(45, 1284, 660, 44), "");
        GuiFixed.Label(Design(61, 1284, 628, 44), "ProjectFix  " + Common.GetLanguageString(1) + "   ·   uid " + Utility.GetUid() + "  ·  " + LangMgr.Lang, _text);
    }
}

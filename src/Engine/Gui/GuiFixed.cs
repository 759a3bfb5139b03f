/*
 * Places controls at rectangles the caller chooses, without recording anything in the layout plan.
 * Each call fills in a missing text or style, moves the rectangle from the container's space to
 * the window's and passes it to GuiControls. Buttons and text editors draw ids from the same
 * counter as the layout calls, so mixing both kinds in a step is fine as long as their order stays
 * the same.
 */
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>Controls at rectangles given by the caller, in the current container's space.</summary>
public static class GuiFixed
{
    public static void Label(Rect rect, string text) => Label(rect, text, null, GuiFrame.Skin.Label);
    public static void Label(Rect rect, string text, GuiStyle style) => Label(rect, text, null, style);
    public static void Label(Rect rect, GuiContent content) => Label(rect, content.Text, content.Image, GuiFrame.Skin.Label);
    public static void Label(Rect rect, GuiContent content, GuiStyle style) => Label(rect, content.Text, content.Image, style);

    /// <summary>
    /// Labels and boxes both end here, differing in the style they pass. They take no id, so adding
    /// one does not shift the ids of the controls after it.
    /// </summary>
    private static void Label(Rect rect, string? text, Texture? image, GuiStyle? style) =>
        GuiControls.Label(GuiFrame.ToWindow(rect), text ?? "", image, style ?? GuiFrame.Skin.Label);

    public static void Box(Rect rect, string text) => Label(rect, text, null, GuiFrame.Skin.Box);
    public static void Box(Rect rect, string text, GuiStyle style) => Label(rect, text, null, style);
    public static void Box(Rect rect, GuiContent content) => Label(rect, content.Text, content.Image, GuiFrame.Skin.Box);
    public static void Box(Rect rect, GuiContent content, GuiStyle style) => Label(rect, content.Text, content.Image, style);

    public static bool Button(Rect rect, string text) => Button(rect, text, null, GuiFrame.Skin.Button);
    public static bool Button(Rect rect, string text, GuiStyle style) => Button(rect, text, null, style);
    public static bool Button(Rect rect, GuiContent content) => Button(rect, content.Text, content.Image, GuiFrame.Skin.Button);
    public static bool Button(Rect rect, GuiContent content, GuiStyle style) => Button(rect, content.Text, content.Image, style);

    private static bool Button(Rect rect, string? text, Texture? image, GuiStyle? style)
    {
        // Taken in both passes, before GuiControls checks the pass. For owner 2 the first id is 3
        // * 65536 + 1 = 196609; a button called before this one in some frames only would change
        // this id and lose a press in progress.
        var id = GuiFrame.NextControlId();
        return GuiControls.Button(id, GuiFrame.ToWindow(rect), text ?? "", image, style ?? GuiFrame.Skin.Button);
    }

    public static string TextField(Rect rect, string text) => TextField(rect, text, GuiFrame.Skin.TextField);

    /// <summary>A one-line editor; returns the edited text in the draw pass, the given text otherwise.</summary>
    public static string TextField(Rect rect, string text, GuiStyle style)
    {
        // Focus is kept under this id, so the field must hold its place in the call order while it
        // is edited.
        var id = GuiFrame.NextControlId();
        return GuiControls.Text(id, GuiFrame.ToWindow(rect), text ?? "", style ?? GuiFrame.Skin.TextField, multiline: false);
    }

    public static string TextArea(Rect rect, string text) => TextArea(rect, text, GuiFrame.Skin.TextArea);

    public static string TextArea(Rect rect, string text, GuiStyle style)
    {
        var id = GuiFrame.NextControlId();
        return GuiControls.Text(id, GuiFrame.ToWindow(rect), text ?? "", style ?? GuiFrame.Skin.TextArea, multiline: true);
    }

    /// <summary>Draws a texture stretched over a rectangle.</summary>
    public static void DrawTexture(Rect rect, Texture texture)
    {
        if (GuiFrame.Pass != GuiPass.Draw || texture == null) return;
        // The source is the whole texture, so its proportions change to fit the rectangle.
        Graphics.Backend.DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), GuiFrame.ToWindow(rect), Color.White);
    }
}

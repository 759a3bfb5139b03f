/*
 * Paints a style in a window rectangle: a stretched or nine-sliced background, then an image and a
 * text block aligned inside the padding. Draw runs Background and then Content, while Content can
 * also be called alone with a colour of the caller's choice. Line breaks and widths come from
 * GuiMeasure, whose ContentSize arranges image and text by the same ImagePosition rules, so a
 * change to the arrangement here has to be matched there. The class keeps no state of its own, but
 * Content pushes onto GuiFrame's clip stack and must leave it balanced.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>Draws a style's background and content into window rectangles through the backend.</summary>
internal static class GuiPaint
{
    /// <summary>The active state draws only when it has a background; otherwise the normal one.</summary>
    public static GuiStyleState StateOf(GuiStyle style, bool active) =>
        active && style.Active.Background != null ? style.Active : style.Normal;

    public static void Background(Rect win, GuiStyle style, bool active)
    {
        var state = StateOf(style, active);
        var tex = state.Background;
        if (tex == null || win.Width <= 0 || win.Height <= 0) return;
        var b = style.Border;
        var backend = Graphics.Backend;
        if (b.Left == 0 && b.Right == 0 && b.Top == 0 && b.Bottom == 0)
            backend.DrawTexture(tex, new Rect(0, 0, tex.Width, tex.Height), win, Color.White);
        else
            backend.DrawNineSlice(tex, win, new Border(b.Left, b.Top, b.Right, b.Bottom), Color.White);
    }

    /// <summary>Background, then image and text placed by the style's alignment inside its padding.</summary>
    public static void Draw(Rect win, GuiStyle style, string text, Texture? image, bool active, float scrollX = 0)
    {
        Background(win, style, active);
        // StateOf picks the colour too, so an active style without an active background also keeps
        // its normal text colour.
        Content(win, style, text, image, StateOf(style, active).TextColor, scrollX);
    }

    /// <summary>
    /// scrollX moves only the text to the left; the image stays in place.
    /// </summary>
    public static void Content(Rect win, GuiStyle style, string text, Texture? image, Color color, float scrollX = 0)
    {
        var inner = new Rect(win.X + style.Padding.Left, win.Y + style.Padding.Top,
            win.Width - style.Padding.Horizontal, win.Height - style.Padding.Vertical);
        var pos = style.ImagePosition;
        var img = pos == ImagePosition.TextOnly ? null : image;
        // ShowsText accepts empty text when there is no image, so that measuring reserves a line;
        // here an empty string has nothing to draw.
        var showText = GuiMeasure.ShowsText(pos, text, img) && text.Length > 0;
        if (img == null && !showText) return;
        var backend = Graphics.Backend;
        var clip = style.Clipping == TextClipping.Clip;
        // The matching pop sits in the finally block because the early return for image-only
        // content, or an exception, would otherwise leave later drawing clipped to this rectangle.
        if (clip) GuiFrame.PushClipWindow(inner);
        try
        {
            var size = style.ResolvedFontSize;
            var imgSize = img == null ? Vector2.Zero : FitImage(img, inner.Size, pos);
            TextLines? lines = null;
            var textSize = Vector2.Zero;
            if (showText)
            {
                // Only an image on the left takes width from the text: an inner width of 200 with
                // a fitted image 32 wide wraps at 168.
                var wrapAt = style.WordWrap ? inner.Width - (pos == ImagePosition.ImageLeft ? imgSize.X : 0) : float.PositiveInfinity;
                lines = GuiMeasure.Lines(text, size, style.Bold, wrapAt);
                textSize = lines.Size;
            }
            var block = pos == ImagePosition.ImageAbove
                ? new Vector2(MathF.Max(imgSize.X, textSize.X), imgSize.Y + textSize.Y)
                : new Vector2(imgSize.X + textSize.X, MathF.Max(imgSize.Y, textSize.Y));
            var origin = Anchor(inner, block, style.Alignment);
            if (img != null)
            {
                // The smaller of image and text is aligned within the block on the axis they
                // share: an image 40 wide in a block of 100, centred, starts 30 in.
                var ip = pos == ImagePosition.ImageAbove
                    ? new Vector2(origin.X + (block.X - imgSize.X) * HFactor(style.Alignment), origin.Y)
                    : new Vector2(origin.X, origin.Y + (block.Y - imgSize.Y) * VFactor(style.Alignment));
                backend.DrawTexture(img, new Rect(0, 0, img.Width, img.Height), new Rect(MathF.Round(ip.X), MathF.Round(ip.Y), imgSize.X, imgSize.Y), Color.White);
            }
            if (lines == null) return;
            var textOrigin = pos == ImagePosition.ImageAbove
                ? new Vector2(origin.X, origin.Y + imgSize.Y)
                : new Vector2(origin.X + imgSize.X, origin.Y + (block.Y - textSize.Y) * VFactor(style.Alignment));
            var visible = GuiFrame.CurrentClipWindow;
            for (var i = 0; i < lines.Lines.Length; i++)
            {
                var y = textOrigin.Y + i * lines.LineHeight;
                // Lines run downwards, so the first one below the clip ends the loop, while lines
                // above it are only skipped. Empty lines still take up height, since y comes from
                // the index.
                if (y > visible.YMax) break;
                if (y + lines.LineHeight < visible.Y || lines.Lines[i].Length == 0) continue;
                // Lines align one by one against the widest: at a widest of 120, a centred line of
                // 80 shifts by 20.
                var x = textOrigin.X + (textSize.X - lines.Widths[i]) * HFactor(style.Alignment) - scrollX;
                backend.DrawText(lines.Lines[i], new Vector2(MathF.Round(x), MathF.Round(y)), size, color, style.Bold);
            }
        }
        finally
        {
            if (clip) GuiFrame.PopClipWindow();
        }
    }

    // Images shrink to fit the space, keeping their proportions; they never grow.
    private static Vector2 FitImage(Texture img, Vector2 space, ImagePosition pos)
    {
        var w = (float)img.Width; var h = (float)img.Height;
        var scale = 1f;
        // Height limits the image in every position, width only for ImageOnly. A 64x32 image alone
        // in 40x16 gets min(0.5, 0.625) and becomes 32x16. An axis without positive space is
        // ignored.
        if (space.Y > 0 && h > space.Y) scale = MathF.Min(scale, space.Y / h);
        if (pos == ImagePosition.ImageOnly && space.X > 0 && w > space.X) scale = MathF.Min(scale, space.X / w);
        return new Vector2(w * scale, h * scale);
    }

    public static float HFactor(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    public static float VFactor(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>
    /// The factor is the share of free space put before the block: 200 wide at x 10 with a centred
    /// block of 80 gives 70. An oversized block makes that space negative, so it overflows on both
    /// sides when centred and to the left when right-aligned.
    /// </summary>
    public static Vector2 Anchor(Rect inner, Vector2 block, TextAnchor a) =>
        new(inner.X + (inner.Width - block.X) * HFactor(a), inner.Y + (inner.Height - block.Y) * VFactor(a));
}

using System.Numerics;
using Engine.Rendering;

namespace Engine.Gui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextClipping { Overflow, Clip }

public enum ImagePosition { ImageLeft, ImageAbove, ImageOnly, TextOnly }

public enum GuiFontStyle { Normal, Bold }

/// <summary>Left, right, top and bottom insets in pixels (margins, padding, 9-slice borders).</summary>
public sealed class Edges
{
    public Edges() { }
    public Edges(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public Edges Copy() => new(Left, Right, Top, Bottom);

    public override string ToString() => $"(l:{Left}, r:{Right}, t:{Top}, b:{Bottom})";
}

/// <summary>How a control looks in one state: its background image and its text colour.</summary>
public sealed class GuiStyleState
{
    public Texture? Background;
    public Color TextColor = Color.Black;

    public GuiStyleState Copy() => new() { Background = Background, TextColor = TextColor };
}

/// <summary>
/// How a control is drawn and sized. Values are read at each call, so a caller may change a style
/// between two controls of one pass and each control keeps what it saw.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        Normal = other.Normal.Copy();
        Active = other.Active.Copy();
        Border = other.Border.Copy();
        Margin = other.Margin.Copy();
        Padding = other.Padding.Copy();
        Font = other.Font;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Clipping = other.Clipping;
        ImagePosition = other.ImagePosition;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
    }

    /// <summary>A style that draws nothing and adds no space; groups use it when given none.</summary>
    public static GuiStyle None { get; } = new() { Name = "none" };

    public string Name = "";
    public GuiStyleState Normal = new();
    /// <summary>Drawn while the primary button is held on the control, or while a text control has focus.</summary>
    public GuiStyleState Active = new();
    /// <summary>9-slice insets of the background image, in texture pixels.</summary>
    public Edges Border = new();
    public Edges Margin = new();
    public Edges Padding = new();
    public GuiFont? Font;
    /// <summary>0 means the font's own size.</summary>
    public int FontSize;
    public GuiFontStyle FontStyle;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public TextClipping Clipping = TextClipping.Overflow;
    public ImagePosition ImagePosition = ImagePosition.ImageLeft;
    /// <summary>0 means sized from the content.</summary>
    public float FixedWidth;
    public float FixedHeight;
    public bool StretchWidth = true;
    public bool StretchHeight;

    public bool IsNone => ReferenceEquals(this, None);

    /// <summary>The font size in pixels this style draws with.</summary>
    public float ResolvedFontSize
    {
        get
        {
            if (FontSize > 0) return FontSize;
            var f = Font ?? GuiFrame.Skin.Font;
            return f.Size > 0 ? f.Size : GuiFont.Default.Size;
        }
    }

    public bool Bold => FontStyle == GuiFontStyle.Bold;

    /// <summary>Size of the content with padding, on one line (or the lines it has).</summary>
    public Vector2 CalcSize(GuiContent content) => GuiMeasure.ContentSize(this, content, float.PositiveInfinity);

    /// <summary>Height of the content with padding at a given width, wrapped when the style wraps.</summary>
    public float CalcHeight(GuiContent content, float width) =>
        GuiMeasure.ContentSize(this, content, WordWrap ? width - Padding.Horizontal : float.PositiveInfinity).Y;

    public override string ToString() => string.IsNullOrEmpty(Name) ? "style" : Name;
}

/// <summary>A font of the backend's font chain at a default pixel size.</summary>
public sealed record GuiFont(string Name, int Size)
{
    public static GuiFont Default { get; } = new("default", 14);
}

/// <summary>What a control shows: text, an image, or both; the tooltip is kept but not shown.</summary>
public sealed class GuiContent
{
    public GuiContent() { }
    public GuiContent(string? text) { Text = text ?? ""; }
    public GuiContent(Texture? image) { Image = image; }
    public GuiContent(string? text, Texture? image, string? tooltip = null) { Text = text ?? ""; Image = image; Tooltip = tooltip ?? ""; }
    public GuiContent(Texture? image, string? tooltip) { Image = image; Tooltip = tooltip ?? ""; }

    public static GuiContent None { get; } = new();

    public string Text = "";
    public Texture? Image;
    public string Tooltip = "";

    public override string ToString() => Text;
}

/// <summary>Sizing options of one layout control; they win over the style's.</summary>
public readonly record struct GuiOption(GuiOption.Kind Type, float Value)
{
    public enum Kind { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }

    public static GuiOption Width(float px) => new(Kind.Width, px);
    public static GuiOption Height(float px) => new(Kind.Height, px);
    public static GuiOption MinWidth(float px) => new(Kind.MinWidth, px);
    public static GuiOption MinHeight(float px) => new(Kind.MinHeight, px);
    public static GuiOption ExpandWidth(bool expand) => new(Kind.ExpandWidth, expand ? 1 : 0);
    public static GuiOption ExpandHeight(bool expand) => new(Kind.ExpandHeight, expand ? 1 : 0);
}

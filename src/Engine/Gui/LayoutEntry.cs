using Engine.Platform;
using Engine.Rendering;

namespace Engine.Gui;

internal enum EntryKind { Element, Space, Flexible, Group, ScrollView }

/// <summary>
/// One placed thing of a layout pass. Sizes are taken from the style and options at the call, so the
/// solve and the draw pass never read a style again.
/// </summary>
internal class LayoutEntry
{
    public EntryKind Kind;
    public Rect Rect;
    public float MinWidth, MaxWidth, MinHeight, MaxHeight;
    public bool StretchWidth, StretchHeight;
    public bool FixedWidth, FixedHeight;
    public int MarginLeft, MarginRight, MarginTop, MarginBottom;

    // Wrapped text: its height follows the width the solve gives it.
    public bool WrapHeight;
    public string Text = "";
    public Texture? Image;
    public float FontSize;
    public bool Bold;
    public ImagePosition ImagePos;
    public int PadH, PadV;

    public void TakeMargins(GuiStyle style)
    {
        MarginLeft = style.Margin.Left; MarginRight = style.Margin.Right;
        MarginTop = style.Margin.Top; MarginBottom = style.Margin.Bottom;
    }

    /// <summary>Fixed sizes of the style, then of the options, win over the natural size.</summary>
    public void ApplySizing(GuiStyle style, ReadOnlySpan<GuiOption> options)
    {
        StretchWidth = style.StretchWidth;
        StretchHeight = style.StretchHeight;
        if (style.FixedWidth > 0) { MinWidth = MaxWidth = style.FixedWidth; FixedWidth = true; StretchWidth = false; }
        if (style.FixedHeight > 0) { MinHeight = MaxHeight = style.FixedHeight; FixedHeight = true; StretchHeight = false; WrapHeight = false; }
        foreach (var o in options)
        {
            switch (o.Type)
            {
                case GuiOption.Kind.Width: MinWidth = MaxWidth = o.Value; FixedWidth = true; StretchWidth = false; break;
                case GuiOption.Kind.Height: MinHeight = MaxHeight = o.Value; FixedHeight = true; StretchHeight = false; WrapHeight = false; break;
                case GuiOption.Kind.MinWidth: MinWidth = MathF.Max(MinWidth, o.Value); MaxWidth = MathF.Max(MaxWidth, MinWidth); break;
                case GuiOption.Kind.MinHeight: MinHeight = MathF.Max(MinHeight, o.Value); MaxHeight = MathF.Max(MaxHeight, MinHeight); break;
                case GuiOption.Kind.ExpandWidth: StretchWidth = o.Value != 0 && !FixedWidth; break;
                case GuiOption.Kind.ExpandHeight: StretchHeight = o.Value != 0 && !FixedHeight; break;
            }
        }
    }

    public virtual void CalcWidth() { }

    public virtual void SetHorizontal(float x, float width)
    {
        Rect = Rect with { X = x, Width = width };
    }

    public virtual void CalcHeight()
    {
        if (!WrapHeight) return;
        MinHeight = MaxHeight = GuiMeasure.ContentSize(FontSize, Bold, ImagePos, PadH, PadV, Text, Image, true,
            Rect.Width - PadH).Y;
    }

    public virtual void SetVertical(float y, float height)
    {
        Rect = Rect with { Y = y, Height = height };
    }

    /// <summary>The size this entry takes along an axis when given <paramref name="available"/>.</summary>
    public float SizeAlong(bool vertical, float available)
    {
        if (vertical)
        {
            if (StretchHeight) return MathF.Max(MinHeight, available);
            return MinHeight;
        }
        if (StretchWidth) return MathF.Max(MinWidth, available);
        // A wrapping text narrows to what is there; other content keeps its size and overflows.
        if (WrapHeight && MaxWidth > available) return MathF.Max(1, available);
        return MaxWidth;
    }
}

/// <summary>A scroll view inside its parent: it fills what the parent leaves; its content is a root of its own.</summary>
internal sealed class ScrollEntry : LayoutEntry
{
    public LayoutGroup? Content;
    public long Id;
    public bool ShowVertical, ShowHorizontal;
    public float VerticalWidth, HorizontalHeight;
    public int PadLeft, PadRight, PadTop, PadBottom;
}

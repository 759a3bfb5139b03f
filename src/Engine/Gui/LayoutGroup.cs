using Engine.Platform;

namespace Engine.Gui;

/// <summary>
/// A vertical or horizontal run of entries. Siblings are spaced by the larger of their facing margins;
/// the group's padding sits inside its background; stretching entries and flexible spaces share what is left.
/// </summary>
internal sealed class LayoutGroup : LayoutEntry
{
    public readonly List<LayoutEntry> Entries = new();
    public bool Vertical = true;
    public int PadLeft, PadRight, PadTop, PadBottom;
    public GuiStyle? Style;

    // Draw-pass walk.
    public int Cursor;
    public bool OffPlan;
    public float NextPos;
    public float LastMargin;
    public bool First = true;
    public float CrossEnd;

    public void TakePadding(GuiStyle style)
    {
        PadLeft = style.Padding.Left; PadRight = style.Padding.Right;
        PadTop = style.Padding.Top; PadBottom = style.Padding.Bottom;
    }

    public override void CalcWidth()
    {
        foreach (var e in Entries) e.CalcWidth();
        if (FixedWidth) return;
        float min = 0, max = 0;
        if (Vertical)
        {
            foreach (var e in Entries)
            {
                var m = e.MarginLeft + e.MarginRight;
                min = MathF.Max(min, e.MinWidth + m);
                max = MathF.Max(max, e.MaxWidth + m);
            }
        }
        else
        {
            var gaps = Gaps(vertical: false);
            foreach (var e in Entries) { min += e.MinWidth; max += e.MaxWidth; }
            min += gaps; max += gaps;
        }
        MinWidth = min + PadLeft + PadRight;
        MaxWidth = MathF.Max(max + PadLeft + PadRight, MinWidth);
    }

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        var innerX = x + PadLeft;
        var innerW = width - PadLeft - PadRight;
        if (Vertical)
        {
            foreach (var e in Entries)
            {
                var avail = innerW - e.MarginLeft - e.MarginRight;
                e.SetHorizontal(innerX + e.MarginLeft, e.SizeAlong(false, avail));
            }
            return;
        }
        Distribute(vertical: false, innerX, innerW);
    }

    public override void CalcHeight()
    {
        foreach (var e in Entries) e.CalcHeight();
        if (FixedHeight) return;
        float min = 0, max = 0;
        if (!Vertical)
        {
            foreach (var e in Entries)
            {
                var m = e.MarginTop + e.MarginBottom;
                min = MathF.Max(min, e.MinHeight + m);
                max = MathF.Max(max, e.MaxHeight + m);
            }
        }
        else
        {
            var gaps = Gaps(vertical: true);
            foreach (var e in Entries) { min += e.MinHeight; max += e.MaxHeight; }
            min += gaps; max += gaps;
        }
        MinHeight = min + PadTop + PadBottom;
        MaxHeight = MathF.Max(max + PadTop + PadBottom, MinHeight);
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        var innerY = y + PadTop;
        var innerH = height - PadTop - PadBottom;
        if (!Vertical)
        {
            foreach (var e in Entries)
            {
                var avail = innerH - e.MarginTop - e.MarginBottom;
                e.SetVertical(innerY + e.MarginTop, e.SizeAlong(true, avail));
            }
            return;
        }
        Distribute(vertical: true, innerY, innerH);
    }

    private float Gaps(bool vertical)
    {
        float sum = 0, last = 0;
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            var lead = vertical ? e.MarginTop : e.MarginLeft;
            sum += i == 0 ? lead : MathF.Max(last, lead);
            last = vertical ? e.MarginBottom : e.MarginRight;
        }
        return sum + last;
    }

    private static bool Stretches(LayoutEntry e, bool vertical) =>
        e.Kind == EntryKind.Flexible || (vertical ? e.StretchHeight : e.StretchWidth);

    // Entries along the group's axis: stretchers start from their least size and share what is left equally;
    // the others take their preferred size, given back towards their least when the group is too short.
    private void Distribute(bool vertical, float start, float length)
    {
        var n = Entries.Count;
        if (n == 0) return;
        Span<float> sizes = n <= 256 ? stackalloc float[n] : new float[n];
        float used = Gaps(vertical), give = 0;
        var stretchers = 0;
        for (var i = 0; i < n; i++)
        {
            var e = Entries[i];
            var min = vertical ? e.MinHeight : e.MinWidth;
            var max = vertical ? e.MaxHeight : e.MaxWidth;
            var stretch = Stretches(e, vertical);
            sizes[i] = stretch ? min : MathF.Max(min, max);
            if (stretch) stretchers++;
            else give += sizes[i] - min;
            used += sizes[i];
        }
        var over = used - length;
        if (over > 0 && give > 0)
        {
            var f = MathF.Min(1, over / give);
            for (var i = 0; i < n; i++)
            {
                if (Stretches(Entries[i], vertical)) continue;
                var min = vertical ? Entries[i].MinHeight : Entries[i].MinWidth;
                sizes[i] -= (sizes[i] - min) * f;
            }
        }
        var share = stretchers > 0 ? MathF.Max(0, length - used) / stretchers : 0;
        var pos = start;
        float last = 0;
        for (var i = 0; i < n; i++)
        {
            var e = Entries[i];
            var lead = vertical ? e.MarginTop : e.MarginLeft;
            pos += i == 0 ? lead : MathF.Max(last, lead);
            var size = sizes[i] + (Stretches(e, vertical) ? share : 0);
            if (vertical) e.SetVertical(pos, size); else e.SetHorizontal(pos, size);
            pos += size;
            last = vertical ? e.MarginBottom : e.MarginRight;
        }
    }

    /// <summary>Solves this group as a root of its own space.</summary>
    public void SolveRoot(float x, float y, float width, float height, bool growToContent)
    {
        CalcWidth();
        var w = growToContent ? MathF.Max(width, MinWidth) : width;
        SetHorizontal(x, w);
        CalcHeight();
        var h = growToContent ? MathF.Max(height, MinHeight) : height;
        SetVertical(y, h);
    }

    // ---- draw pass -----------------------------------------------------------------------

    public void BeginWalk()
    {
        Cursor = 0;
        OffPlan = false;
        First = true;
        NextPos = Vertical ? Rect.Y + PadTop : Rect.X + PadLeft;
        LastMargin = 0;
        CrossEnd = 0;
    }

    /// <summary>The planned entry of this kind at the cursor, or none when the pass left the plan.</summary>
    public LayoutEntry? TakePlanned(EntryKind kind)
    {
        if (!OffPlan && Cursor < Entries.Count && Entries[Cursor].Kind == kind)
        {
            var e = Entries[Cursor++];
            Advance(e);
            return e;
        }
        OffPlan = true;
        return null;
    }

    /// <summary>Places an entry that was not planned: at the cursor, with its natural size.</summary>
    public void PlaceOffPlan(LayoutEntry e)
    {
        var innerX = Rect.X + PadLeft;
        var innerY = Rect.Y + PadTop;
        var innerW = Rect.Width - PadLeft - PadRight;
        var innerH = Rect.Height - PadTop - PadBottom;
        var lead = Vertical ? e.MarginTop : e.MarginLeft;
        var pos = NextPos + (First ? lead : MathF.Max(LastMargin, lead));
        if (Vertical)
        {
            var w = e.SizeAlong(false, innerW - e.MarginLeft - e.MarginRight);
            e.SetHorizontal(innerX + e.MarginLeft, w);
            e.CalcHeight();
            e.SetVertical(pos, e.Kind == EntryKind.Flexible ? 0 : e.MinHeight);
        }
        else
        {
            e.CalcWidth();
            e.SetHorizontal(pos, e.Kind == EntryKind.Flexible ? 0 : e.MaxWidth);
            e.CalcHeight();
            var h = e.StretchHeight ? MathF.Max(e.MinHeight, innerH - e.MarginTop - e.MarginBottom) : e.MinHeight;
            e.SetVertical(innerY + e.MarginTop, h);
        }
        Advance(e);
    }

    public void Advance(LayoutEntry e)
    {
        NextPos = Vertical ? e.Rect.YMax : e.Rect.XMax;
        LastMargin = Vertical ? e.MarginBottom : e.MarginRight;
        CrossEnd = MathF.Max(CrossEnd, Vertical ? e.Rect.XMax + e.MarginRight : e.Rect.YMax + e.MarginBottom);
        First = false;
    }

    /// <summary>After an unplanned group has been walked: its size is what its entries took.</summary>
    public void CloseOffPlan()
    {
        var end = NextPos + LastMargin + (Vertical ? PadBottom : PadRight);
        if (Vertical)
        {
            if (!FixedHeight) Rect = Rect with { Height = MathF.Max(Rect.Height, end - Rect.Y) };
        }
        else
        {
            if (!FixedWidth) Rect = Rect with { Width = MathF.Max(Rect.Width, end - Rect.X) };
            if (!FixedHeight) Rect = Rect with { Height = MathF.Max(Rect.Height, CrossEnd + PadBottom - Rect.Y) };
        }
    }

    public Rect Inner => new(Rect.X + PadLeft, Rect.Y + PadTop, Rect.Width - PadLeft - PadRight, Rect.Height - PadTop - PadBottom);
}

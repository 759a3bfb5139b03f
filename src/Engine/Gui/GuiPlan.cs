using Engine.Platform;

namespace Engine.Gui;

/// <summary>
/// What one step's layout pass asked for, solved, then walked by its draw pass. Roots are the screen,
/// each area, and each scroll view's content, in call order; a root's rectangles are in its own space.
/// </summary>
internal sealed class GuiPlan
{
    private readonly List<LayoutGroup> _roots = new();
    private readonly List<LayoutGroup> _areas = new();
    private readonly Dictionary<LayoutGroup, ScrollEntry> _owners = new();
    private readonly Stack<LayoutGroup> _stack = new();
    private int _areaCursor;
    private GuiPass _pass = GuiPass.Draw;

    public GuiPass Pass => _pass;
    public int Depth => _stack.Count;

    public void BeginPass(GuiPass pass)
    {
        _pass = pass;
        _stack.Clear();
        _areaCursor = 0;
        var screen = BeginRoot(new Rect(0, 0, GuiFrame.ScreenWidth, GuiFrame.ScreenHeight), GuiStyle.None, isArea: true);
        screen.FixedWidth = screen.FixedHeight = true;
    }

    public void EndPass() => _stack.Clear();

    public void Forget()
    {
        _roots.Clear();
        _areas.Clear();
        _owners.Clear();
        _stack.Clear();
    }

    /// <summary>The group layout calls go into now; outside a step, a screen root made on the spot.</summary>
    public LayoutGroup Current
    {
        get
        {
            if (_stack.Count == 0) BeginPass(GuiPass.Draw);
            return _stack.Peek();
        }
    }

    /// <summary>A root of its own space, size <paramref name="rect"/>; an area or the screen.</summary>
    public LayoutGroup BeginRoot(Rect rect, GuiStyle style, bool isArea)
    {
        LayoutGroup root;
        if (_pass == GuiPass.Layout)
        {
            root = NewRoot(rect, style);
            _roots.Add(root);
            if (isArea) _areas.Add(root);
        }
        else if (isArea && _areaCursor < _areas.Count)
        {
            root = _areas[_areaCursor++];
            // The area may have moved or been resized since the layout pass: keep the plan, use the call's size.
            if (root.Rect.Width != rect.Width || root.Rect.Height != rect.Height)
            {
                root = NewRoot(rect, style);
                root.OffPlan = true;
            }
        }
        else
        {
            root = NewRoot(rect, style);
            root.OffPlan = true;
        }
        if (_pass == GuiPass.Draw)
        {
            var offPlan = root.OffPlan;
            root.BeginWalk();
            root.OffPlan = offPlan;
        }
        _stack.Push(root);
        return root;
    }

    private static LayoutGroup NewRoot(Rect rect, GuiStyle style)
    {
        var g = new LayoutGroup { Kind = EntryKind.Group, Vertical = true, Style = style };
        g.TakePadding(style);
        g.Rect = new Rect(0, 0, rect.Width, rect.Height);
        g.MinWidth = g.MaxWidth = rect.Width;
        g.MinHeight = g.MaxHeight = rect.Height;
        return g;
    }

    /// <summary>The content root of a scroll view; in the draw pass, the planned one or one made on the spot.</summary>
    public LayoutGroup BeginScrollContent(ScrollEntry owner, float viewWidth)
    {
        LayoutGroup root;
        if (_pass == GuiPass.Layout)
        {
            root = new LayoutGroup { Kind = EntryKind.Group, Vertical = true, Style = GuiStyle.None };
            owner.Content = root;
            _owners[root] = owner;
            _roots.Add(root);
        }
        else if (owner.Content != null)
        {
            root = owner.Content;
            root.BeginWalk();
        }
        else
        {
            root = new LayoutGroup { Kind = EntryKind.Group, Vertical = true, Style = GuiStyle.None };
            root.Rect = new Rect(0, 0, viewWidth, 0);
            owner.Content = root;
            root.BeginWalk();
            root.OffPlan = true;
        }
        _stack.Push(root);
        return root;
    }

    public void PushGroup(LayoutGroup g) => _stack.Push(g);

    /// <summary>Ends the innermost group; false when there is none to end (an unbalanced end is ignored).</summary>
    public bool Pop(out LayoutGroup group)
    {
        // The screen root stays: an extra end must not take it away.
        if (_stack.Count <= 1) { group = null!; return false; }
        group = _stack.Pop();
        return true;
    }

    public LayoutGroup? Parent => _stack.Count > 0 ? _stack.Peek() : null;

    public void Solve()
    {
        foreach (var root in _roots)
        {
            try
            {
                if (_owners.TryGetValue(root, out var owner)) SolveScroll(root, owner);
                else root.SolveRoot(0, 0, root.Rect.Width, root.Rect.Height, growToContent: false);
            }
            catch (Exception)
            {
                // A broken measure must not stop the frame; the draw pass lays that root out on the spot.
            }
        }
    }

    // The content is at least as wide as the view, wider when it needs; a bar shows only when the content
    // is larger than the view on its axis and the bar's style gives it a size.
    private static void SolveScroll(LayoutGroup root, ScrollEntry owner)
    {
        var viewW = MathF.Max(0, owner.Rect.Width - owner.PadLeft - owner.PadRight);
        var viewH = MathF.Max(0, owner.Rect.Height - owner.PadTop - owner.PadBottom);
        var vw = owner.VerticalWidth;
        var hh = owner.HorizontalHeight;
        root.SolveRoot(0, 0, viewW, viewH, growToContent: true);
        var showV = vw > 0 && root.MinHeight > viewH;
        if (showV) root.SolveRoot(0, 0, MathF.Max(0, viewW - vw), viewH, growToContent: true);
        var showH = hh > 0 && root.MinWidth > viewW - (showV ? vw : 0);
        if (showH && !showV && vw > 0 && root.MinHeight > viewH - hh) showV = true;
        if (showH || showV)
            root.SolveRoot(0, 0, MathF.Max(0, viewW - (showV ? vw : 0)), MathF.Max(0, viewH - (showH ? hh : 0)), growToContent: true);
        owner.ShowVertical = showV;
        owner.ShowHorizontal = showH;
    }
}

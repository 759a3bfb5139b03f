using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>Something with a preferred size for layout (texts, groups).</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

public enum FitMode { Unconstrained, Preferred }

/// <summary>Sizes its own rectangle to the preferred size of what is on it (a text, or a layout group).</summary>
public sealed class ContentSizeFit : Behaviour
{
    public FitMode Horizontal = FitMode.Unconstrained;
    public FitMode Vertical = FitMode.Unconstrained;

    internal void Fit()
    {
        var rect = GameObject.GetComponent<UiRect>();
        if (rect == null) return;
        var el = LayoutRebuilder.ElementOf(GameObject);
        if (el == null) return;
        if (Horizontal == FitMode.Preferred) rect.SetSizeWithCurrentAnchors(0, el.PreferredWidth);
        if (Vertical == FitMode.Preferred) rect.SetSizeWithCurrentAnchors(1, el.PreferredHeight);
    }

    protected internal override void OnEnable() { if (GameObject.GetComponent<UiRect>() is { } r) LayoutRebuilder.MarkForRebuild(r); }
}

/// <summary>
/// Places the active children with rectangles in a row (or a column), left to right (top to bottom), with
/// padding and spacing; children keep their own sizes unless the group controls them.
/// </summary>
public class LinearLayout : Behaviour, ILayoutElement
{
    public bool Vertical;
    public float Spacing;
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    /// <summary>Sizes children along the axis to their preferred size.</summary>
    public bool ControlChildSize;
    /// <summary>0 start, 0.5 centre, 1 end, across the axis.</summary>
    public float CrossAlignment = 0.5f;
    /// <summary>Where the row sits along the axis when it is shorter than the box: 0 start, 0.5 centre, 1 end.</summary>
    public float MainAlignment;

    private List<UiRect> _children = new();
    private int _arrangedSignature;

    public float PreferredWidth => Extent(0);
    public float PreferredHeight => Extent(1);

    private float Extent(int axis)
    {
        Collect();
        float along = 0, across = 0;
        var mainAxis = Vertical ? 1 : 0;
        foreach (var c in _children)
        {
            var size = ChildSize(c, axis);
            if (axis == mainAxis) along += size; else across = MathF.Max(across, size);
        }
        if (axis == mainAxis && _children.Count > 1) along += Spacing * (_children.Count - 1);
        var pad = axis == 0 ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom;
        return (axis == mainAxis ? along : across) + pad;
    }

    private float ChildSize(UiRect c, int axis)
    {
        if (ControlChildSize && LayoutRebuilder.ElementOf(c.GameObject) is { } el) return axis == 0 ? el.PreferredWidth : el.PreferredHeight;
        return axis == 0 ? c.Size.X : c.Size.Y;
    }

    private void Collect()
    {
        _children.Clear();
        foreach (var t in Transform.Children)
            if (t.GameObject.ActiveSelf && t.GameObject.GetComponent<UiRect>() is { } r) _children.Add(r);
    }

    internal void Arrange()
    {
        var self = GameObject.GetComponent<UiRect>();
        if (self == null) return;
        Collect();
        _arrangedSignature = Signature();
        var box = self.Rect;
        var free = Vertical ? box.Height - PreferredHeight : box.Width - PreferredWidth;
        var lead = MathF.Max(0, free) * Math.Clamp(MainAlignment, 0, 1);
        Collect();
        var pos = Vertical ? box.YMax - PaddingTop - lead : box.XMin + PaddingLeft + lead;
        foreach (var c in _children)
        {
            var w = ChildSize(c, 0);
            var h = ChildSize(c, 1);
            // Children are placed by their own corner from the parent's lower-left anchor.
            c.Set(Vector2.Zero, Vector2.Zero, c.Pivot, Vector2.Zero, new Vector2(w, h));
            Vector2 corner;
            if (Vertical)
            {
                var freeX = box.Width - PaddingLeft - PaddingRight - w;
                corner = new Vector2(PaddingLeft + freeX * CrossAlignment, pos - h - box.YMin);
                pos -= h + Spacing;
            }
            else
            {
                var freeY = box.Height - PaddingTop - PaddingBottom - h;
                corner = new Vector2(pos - box.XMin, PaddingBottom + freeY * (1 - CrossAlignment));
                pos += w + Spacing;
            }
            c.AnchoredPosition = corner + c.Pivot * new Vector2(w, h);
        }
    }

    // Which children are shown, and their sizes: a change re-arranges the row in the next layout pass.
    private int Signature()
    {
        var h = new HashCode();
        foreach (var c in _children) { h.Add(c.GameObject.InstanceId); h.Add(c.Size); }
        h.Add(_children.Count);
        return h.ToHashCode();
    }

    internal void ArrangeIfChanged()
    {
        Collect();
        if (Signature() != _arrangedSignature) Arrange();
    }

    protected internal override void OnEnable()
    {
        UiSystem.Ensure();
        UiSystem.Layouts.Add(this);
        if (GameObject.GetComponent<UiRect>() is { } r) LayoutRebuilder.MarkForRebuild(r);
    }

    protected internal override void OnDisable() => UiSystem.Layouts.Remove(this);

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _children = new List<UiRect>();
        _arrangedSignature = 0;
    }
}

/// <summary>Runs layout: fitters from the leaves up, then groups from the top down, for one rectangle's subtree.</summary>
public static class LayoutRebuilder
{

    /// <summary>Lays out the rectangle and everything below it now.</summary>
    public static void ForceRebuild(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!rect.IsAlive) return;
        UiSystem.Current.PendingLayouts.Remove(rect);
        FitUp(rect.GameObject);
        ArrangeDown(rect.GameObject);
        // A fitter above may size itself from this subtree.
        for (var p = rect.Transform.Parent; p != null; p = p.Parent)
        {
            var fit = p.GameObject.GetComponent<ContentSizeFit>();
            var group = p.GameObject.GetComponent<LinearLayout>();
            if (fit == null && group == null) break;
            if (fit is { IsActiveAndEnabled: true }) fit.Fit();
            if (group is { IsActiveAndEnabled: true }) group.Arrange();
        }
    }

    /// <summary>Queues a rebuild for the next layout phase.</summary>
    public static void MarkForRebuild(UiRect rect)
    {
        if (rect.IsAlive) UiSystem.Current.PendingLayouts.Add(rect);
    }

    internal static void RunPending(UiSystem.Frame f)
    {
        var pending = f.PendingLayouts;
        if (pending.Count == 0) return;
        var list = pending.ToArray();
        pending.Clear();
        foreach (var r in list)
            if (r.IsAlive && r.GameObject.ActiveInHierarchy) ForceRebuild(r);
    }

    internal static ILayoutElement? ElementOf(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is ILayoutElement el && c.IsActiveAndEnabled) return el;
        return null;
    }

    private static void FitUp(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var t in go.Transform.Children) FitUp(t.GameObject);
        if (go.GetComponent<ContentSizeFit>() is { IsActiveAndEnabled: true } fit) fit.Fit();
    }

    private static void ArrangeDown(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<LinearLayout>() is { IsActiveAndEnabled: true } g) g.Arrange();
        foreach (var t in go.Transform.Children) ArrangeDown(t.GameObject);
    }
}

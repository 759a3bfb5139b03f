/*
 * Finds rectangles for controls that are given none, by running the same calls twice. In the
 * layout pass each call adds an entry to the current group; once the plan is solved, the draw pass
 * takes the entries back by kind, so a step should make the same calls in the same order both
 * times. A call with no matching entry is placed on the spot, "off plan". The s_open stack moves
 * together with the plan's group stack and GuiFrame's clip stack, and CloseTo keeps the three
 * level when begins and ends do not match. Controls get a rectangle from Element and leave input
 * and painting to GuiControls.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>
/// Automatically laid out controls: areas, vertical and horizontal groups, scroll views, spaces and
/// controls placed one after another. Rectangles are in the current container's space, the same space
/// fixed-rectangle calls use, so <see cref="LastRect"/> can be handed to them.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// Area and Scroll push a clip and a coordinate space when they open, Group does not; CloseTo
    /// relies on this when it pops.
    /// </summary>
    private enum Container { Area, Group, Scroll }

    /// <summary>
    /// OffPlan marks a group the draw pass could not match with the plan, whose size must be closed
    /// when it ends. Scroll is null except for scroll views.
    /// </summary>
    private readonly record struct Open(Container Kind, LayoutGroup Group, ScrollEntry? Scroll, bool OffPlan);

    private static readonly List<Open> s_open = new();
    /// <summary>
    /// The scrollbar being dragged, with its offset and the pointer position at the press. They
    /// last between frames, so a drag is measured from its start and does not gather rounding
    /// errors.
    /// </summary>
    private static long s_dragId;
    private static float s_dragStartOffset, s_dragStartPointer;

    /// <summary>Pixels a scroll view moves per wheel step.</summary>
    public static float WheelStep { get; set; } = 40;

    // ---- containers ---------------------------------------------------------------------

    public static void BeginArea(Rect rect) => BeginArea(rect, GuiContent.None, GuiStyle.None);
    public static void BeginArea(Rect rect, GuiStyle style) => BeginArea(rect, GuiContent.None, style);

    /// <summary>A vertical layout root at a fixed rectangle: draws the style's background, clips, starts a space.</summary>
    public static void BeginArea(Rect rect, GuiContent content, GuiStyle style)
    {
        style ??= GuiStyle.None;
        var win = GuiFrame.ToWindow(rect);
        // Drawn before the container is pushed, so the background is clipped by the parent and not
        // by the area itself.
        if (GuiFrame.Pass == GuiPass.Draw) GuiPaint.Draw(win, style, content?.Text ?? "", content?.Image, false);
        // The area's corner becomes the origin: in an area at window (100, 50), a control at (10,
        // 10) appears at (110, 60). The window rectangle is therefore worked out before this push.
        GuiFrame.PushContainer(win, win.Min);
        var root = GuiFrame.Plan.BeginRoot(rect, style, isArea: true);
        s_open.Add(new Open(Container.Area, root, null, false));
    }

    public static void EndArea()
    {
        if (!CloseTo(Container.Area, out _)) return;
        // With fromDraw false nothing is stored, so closing an area leaves LastRect as it was.
        LastRectIs(default, fromDraw: false);
    }

    public static void BeginHorizontal(params GuiOption[] options) => BeginGroup(false, GuiStyle.None, options);
    public static void BeginHorizontal(GuiStyle style, params GuiOption[] options) => BeginGroup(false, style, options);
    public static void EndHorizontal() => EndGroup();

    public static void BeginVertical(params GuiOption[] options) => BeginGroup(true, GuiStyle.None, options);
    public static void BeginVertical(GuiStyle style, params GuiOption[] options) => BeginGroup(true, style, options);
    public static void EndVertical() => EndGroup();

    private static void BeginGroup(bool vertical, GuiStyle? style, GuiOption[] options)
    {
        style ??= GuiStyle.None;
        var plan = GuiFrame.Plan;
        var parent = plan.Current;
        LayoutGroup g;
        var offPlan = false;
        if (GuiFrame.Pass == GuiPass.Layout)
        {
            // Layout pass: the group joins its parent now and its children are added to it by the
            // calls that follow.
            g = NewGroup(vertical, style, options);
            parent.Entries.Add(g);
        }
        else
        {
            var planned = parent.TakePlanned(EntryKind.Group) as LayoutGroup;
            // A planned group of the other direction is refused, since its children were arranged
            // along the other axis.
            if (planned != null && planned.Vertical == vertical) g = planned;
            else
            {
                g = NewGroup(vertical, style, options);
                parent.PlaceOffPlan(g);
                offPlan = true;
            }
            var wasOff = offPlan;
            g.BeginWalk();
            // Set after BeginWalk, so whatever starting the walk does to the flag cannot last.
            g.OffPlan = wasOff;
            // An off-plan group without a fixed height gets no background, because its height is
            // known only once its children are placed, and painting then would cover them.
            if (!offPlan || g.FixedHeight) GuiPaint.Background(GuiFrame.ToWindow(g.Rect), style, false);
        }
        // Pushed on both stacks together; CloseTo pops one from each.
        plan.PushGroup(g);
        s_open.Add(new Open(Container.Group, g, null, offPlan));
    }

    /// <summary>
    /// Serves both passes, so a group placed on the spot gets the same padding, margins and sizing
    /// as a planned one.
    /// </summary>
    private static LayoutGroup NewGroup(bool vertical, GuiStyle style, GuiOption[] options)
    {
        var g = new LayoutGroup { Kind = EntryKind.Group, Vertical = vertical, Style = style };
        g.TakePadding(style);
        g.TakeMargins(style);
        g.ApplySizing(style, options);
        return g;
    }

    private static void EndGroup()
    {
        // The direction is not checked: EndHorizontal and EndVertical both close the innermost
        // open group.
        if (!CloseTo(Container.Group, out var open)) return;
        var g = open.Group;
        if (GuiFrame.Pass == GuiPass.Draw && open.OffPlan)
        {
            // CloseTo closes off-plan groups left open inside this one but leaves this one to its
            // caller. The plan has already popped it, so Current is the parent, whose cursor may
            // move on only after the final size is known.
            g.CloseOffPlan();
            GuiFrame.Plan.Current.Advance(g);
        }
        LastRectIs(g.Rect, fromDraw: GuiFrame.Pass == GuiPass.Draw);
    }

    public static Vector2 BeginScrollView(Vector2 position, params GuiOption[] options) =>
        BeginScrollView(position, GuiFrame.Skin.ScrollView, options);

    /// <summary>
    /// A scroll view filling what its parent leaves. Returns the position clamped to
    /// [0, content − view] on each axis; the wheel, thumb drags and track clicks move it.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position, GuiStyle style, params GuiOption[] options)
    {
        style ??= GuiFrame.Skin.ScrollView;
        var skin = GuiFrame.Skin;
        var plan = GuiFrame.Plan;
        var parent = plan.Current;
        // The view and its two bars take their ids in both passes, whether or not a bar is shown,
        // so a bar that appears does not shift the ids of later controls.
        var id = GuiFrame.NextControlId();
        var vId = GuiFrame.NextControlId();
        var hId = GuiFrame.NextControlId();
        // Clamp lets NaN through, and it would spread to every rectangle in the view, so such a
        // position starts again at 0.
        if (float.IsNaN(position.X) || float.IsInfinity(position.X)) position.X = 0;
        if (float.IsNaN(position.Y) || float.IsInfinity(position.Y)) position.Y = 0;

        if (GuiFrame.Pass == GuiPass.Layout)
        {
            var e = NewScroll(id, style, skin, options);
            parent.Entries.Add(e);
            var content = plan.BeginScrollContent(e, 0);
            s_open.Add(new Open(Container.Scroll, content, e, false));
            // Nothing is drawn or hit in this pass; the empty container is there to balance the
            // pop in CloseTo.
            GuiFrame.PushContainer(default, Vector2.Zero);
            // This pass has not seen the content yet: clamping against last frame's would undo a scroll
            // to rows added since, so the offset comes back as asked and the draw pass clamps it.
            return position;
        }

        var entry = parent.TakePlanned(EntryKind.ScrollView) as ScrollEntry;
        if (entry == null)
        {
            entry = NewScroll(id, style, skin, options);
            parent.PlaceOffPlan(entry);
            // Unplanned, it takes what is left of its parent below (or beside) the cursor.
            var inner = parent.Inner;
            // With the parent's inner bottom at 400 and the view at 250 with height 20, the height
            // becomes 150. A fixed size is kept.
            if (parent.Vertical && !entry.FixedHeight) entry.Rect = entry.Rect with { Height = MathF.Max(entry.Rect.Height, inner.YMax - entry.Rect.Y) };
            if (!parent.Vertical && !entry.FixedWidth) entry.Rect = entry.Rect with { Width = MathF.Max(entry.Rect.Width, inner.XMax - entry.Rect.X) };
            // Must follow the change of height or width, so that the next sibling starts after the
            // enlarged view.
            parent.Advance(entry);
        }
        var outer = entry.Rect;
        var view = new Rect(outer.X + entry.PadLeft, outer.Y + entry.PadTop,
            MathF.Max(0, outer.Width - entry.PadLeft - entry.PadRight), MathF.Max(0, outer.Height - entry.PadTop - entry.PadBottom));
        var showV = entry.ShowVertical;
        var showH = entry.ShowHorizontal;
        // A shown bar takes its room from the view: an outer width of 200 with padding 4 on both
        // sides and a bar of 15 leaves 177. This comes before the content is begun, which is given
        // the remaining width.
        if (showV) view = view with { Width = MathF.Max(0, view.Width - entry.VerticalWidth) };
        if (showH) view = view with { Height = MathF.Max(0, view.Height - entry.HorizontalHeight) };
        var contentRoot = plan.BeginScrollContent(entry, view.Width);
        var contentSize = contentRoot.Rect.Size;
        var viewWin = GuiFrame.ToWindow(view);

        // Input: wheel over the view, then the bars.
        if (!GuiFrame.WheelUsed && GuiFrame.PointerOver(GuiFrame.ToWindow(outer)) && Input.Input.MouseScrollDelta != Vector2.Zero)
        {
            // The first view in call order under the pointer takes the wheel, so a view is asked
            // before the views nested in it, and it uses the wheel up even when it cannot move.
            var wheel = Input.Input.MouseScrollDelta;
            var max = Max(contentSize, view.Size);
            // A positive wheel step moves towards the start: offset 100 with WheelStep 40 becomes
            // 60. When nothing is left to scroll vertically, the same wheel moves the view
            // sideways.
            if (max.Y > 0) position.Y -= wheel.Y * WheelStep; else position.X -= wheel.Y * WheelStep;
            position.X -= wheel.X * WheelStep;
            GuiFrame.WheelUsed = true;
        }
        // Brings back a position past the end, which the layout pass returned as asked, before the
        // thumbs are placed from it.
        position = Clamp(position, contentSize, view.Size);
        GuiPaint.Background(GuiFrame.ToWindow(outer), style, false);
        if (showV)
        {
            // The bars are handled before the container is pushed, so their rectangles are in the
            // parent's space and they neither scroll nor get clipped with the content.
            var track = new Rect(view.XMax, view.Y, entry.VerticalWidth, view.Height);
            position.Y = Bar(vId, track, position.Y, contentSize.Y, view.Height, vertical: true, skin.VerticalScrollbar, skin.VerticalScrollbarThumb);
        }
        if (showH)
        {
            var track = new Rect(view.X, view.YMax, view.Width, entry.HorizontalHeight);
            position.X = Bar(hId, track, position.X, contentSize.X, view.Width, vertical: false, skin.HorizontalScrollbar, skin.HorizontalScrollbarThumb);
        }
        position = Clamp(position, contentSize, view.Size);
        // The clip stays on the view while the origin moves back by the offset: with the view's
        // top at 50 and an offset of 100, content at 120 is drawn at 70.
        GuiFrame.PushContainer(viewWin, new Vector2(viewWin.X - position.X, viewWin.Y - position.Y));
        s_open.Add(new Open(Container.Scroll, contentRoot, entry, contentRoot.OffPlan));
        return position;
    }

    private static ScrollEntry NewScroll(long id, GuiStyle style, GuiSkin skin, GuiOption[] options)
    {
        var e = new ScrollEntry
        {
            Kind = EntryKind.ScrollView,
            Id = id,
            PadLeft = style.Padding.Left, PadRight = style.Padding.Right, PadTop = style.Padding.Top, PadBottom = style.Padding.Bottom,
            // A bar whose style has no size is hidden and takes no space.
            VerticalWidth = MathF.Max(0, skin.VerticalScrollbar.FixedWidth),
            HorizontalHeight = MathF.Max(0, skin.HorizontalScrollbar.FixedHeight),
        };
        // The content adds nothing to the view's own size, which starts as its padding and grows
        // by stretching.
        e.MinWidth = e.MaxWidth = style.Padding.Horizontal;
        e.MinHeight = e.MaxHeight = style.Padding.Vertical;
        e.TakeMargins(style);
        // A temporary style turns stretching on in both directions and carries over the fixed
        // sizes, so the stretch settings of the caller's style are not used.
        e.ApplySizing(new GuiStyle { StretchWidth = true, StretchHeight = true, FixedWidth = style.FixedWidth, FixedHeight = style.FixedHeight }, options);
        return e;
    }

    /// <summary>
    /// The farthest offset on each axis: content 500 in a view of 300 gives 200, and content that
    /// fits gives 0.
    /// </summary>
    private static Vector2 Max(Vector2 content, Vector2 view) =>
        new(MathF.Max(0, content.X - view.X), MathF.Max(0, content.Y - view.Y));

    private static Vector2 Clamp(Vector2 p, Vector2 content, Vector2 view)
    {
        var max = Max(content, view);
        return new Vector2(Math.Clamp(p.X, 0, max.X), Math.Clamp(p.Y, 0, max.Y));
    }

    // A track with a thumb sized by the visible share; drag the thumb, or click the track to page.
    private static float Bar(long id, Rect track, float offset, float content, float view, bool vertical, GuiStyle trackStyle, GuiStyle thumbStyle)
    {
        var length = vertical ? track.Height : track.Width;
        var max = MathF.Max(0, content - view);
        // The thumb is at least 8 pixels long, or the thumb style's fixed size along the track if
        // that is larger, so it can still be grabbed over long content.
        var minThumb = MathF.Max(8, vertical ? thumbStyle.FixedHeight : thumbStyle.FixedWidth);
        // Track 300, view 300 and content 1200 give a thumb of 75. The lower bound is capped at
        // the track's length because Clamp throws when its minimum exceeds its maximum.
        var thumbLen = content > 0 ? Math.Clamp(length * view / content, MathF.Min(minThumb, length), length) : length;
        var travel = length - thumbLen;
        Rect ThumbAt(float off)
        {
            // Offset 300 of a maximum of 900, with 225 pixels of travel, puts the thumb 75 along
            // the track. Content that fits keeps it at the start.
            var t = max > 0 ? off / max * travel : 0;
            return vertical ? new Rect(track.X, track.Y + t, track.Width, thumbLen) : new Rect(track.X + t, track.Y, thumbLen, track.Height);
        }
        var trackWin = GuiFrame.ToWindow(track);
        var thumbWin = GuiFrame.ToWindow(ThumbAt(offset));
        var p = vertical ? GuiFrame.Pointer.Y : GuiFrame.Pointer.X;
        if (!GuiFrame.PressUsed && Input.Input.GetMouseButtonDown(0) && GuiFrame.PointerOver(trackWin))
        {
            GuiFrame.PressUsed = true;
            if (GuiFrame.PointerOver(thumbWin))
            {
                // Holding the active id keeps the drag going when the pointer leaves the track.
                GuiFrame.ActiveControl = id;
                s_dragId = id;
                s_dragStartOffset = offset;
                s_dragStartPointer = p;
            }
            else
            {
                // A click beside the thumb moves one view's length towards the pointer; the clamp
                // below stops it at either end.
                var before = vertical ? p < thumbWin.Y : p < thumbWin.X;
                offset += before ? -view : view;
            }
        }
        else if (GuiFrame.ActiveControl == id && s_dragId == id && Input.Input.GetMouseButton(0) && travel > 0)
        {
            // With a maximum of 900 and a travel of 225, each pointer pixel is 4 of content, so a
            // drag of 10 from offset 100 gives 140. The travel test above avoids a division by
            // zero.
            offset = s_dragStartOffset + (p - s_dragStartPointer) * max / travel;
        }
        offset = Math.Clamp(offset, 0, max);
        GuiPaint.Background(trackWin, trackStyle, false);
        // The thumb's place is worked out again from the new offset, so it follows the pointer in
        // the same frame.
        GuiPaint.Background(GuiFrame.ToWindow(ThumbAt(offset)), thumbStyle, GuiFrame.ActiveControl == id);
        return offset;
    }

    public static void EndScrollView()
    {
        if (!CloseTo(Container.Scroll, out var open)) return;
        // The rectangle is the outer one, bars and padding included, in the parent's space, which
        // is current again after CloseTo.
        if (open.Scroll != null) LastRectIs(open.Scroll.Rect, fromDraw: GuiFrame.Pass == GuiPass.Draw);
    }

    // Ends the innermost container of a kind, closing any left open inside it; a stray end is ignored.
    private static bool CloseTo(Container kind, out Open open)
    {
        open = default;
        var at = s_open.FindLastIndex(o => o.Kind == kind);
        if (at < 0) return false;
        // Closes from the inside out, and open ends up as the container that was asked for.
        // EndArea on [Area, Group, Group] closes both groups first, then the area.
        while (s_open.Count > at)
        {
            open = s_open[^1];
            s_open.RemoveAt(s_open.Count - 1);
            GuiFrame.Plan.Pop(out _);
            if (open.Kind is Container.Area or Container.Scroll) GuiFrame.PopClipWindow();
            // The count is still above at for containers nested in the one asked for, so those
            // off-plan groups are closed here; for the asked one it equals at, and EndGroup does
            // the work.
            if (open.Kind == Container.Group && s_open.Count > at && GuiFrame.Pass == GuiPass.Draw && open.OffPlan)
            {
                open.Group.CloseOffPlan();
                GuiFrame.Plan.Current.Advance(open.Group);
            }
        }
        return true;
    }

    /// <summary>
    /// GuiFrame calls this at the start of each pass, so a container left open in one pass cannot
    /// catch an end call of the next.
    /// </summary>
    internal static void BeginStep() => s_open.Clear();

    // ---- spaces and controls --------------------------------------------------------------

    /// <summary>A fixed gap along the current group's axis.</summary>
    public static void Space(float pixels)
    {
        var parent = GuiFrame.Plan.Current;
        var e = Take(EntryKind.Space, parent, out var planned);
        // Taking the planned entry is all the draw pass needs: it moves the walk on, and the
        // solved rectangles already include the gap.
        if (planned) return;
        if (parent.Vertical) { e.MinHeight = e.MaxHeight = pixels; }
        else { e.MinWidth = e.MaxWidth = pixels; }
        e.FixedWidth = !parent.Vertical;
        e.FixedHeight = parent.Vertical;
        Place(parent, e);
    }

    /// <summary>Takes what is left along the current group's axis, shared with other stretchers.</summary>
    public static void FlexibleSpace()
    {
        var parent = GuiFrame.Plan.Current;
        var e = Take(EntryKind.Flexible, parent, out var planned);
        if (planned) return;
        Place(parent, e);
    }

    public static bool Button(string text, params GuiOption[] options) => Button(text, null, GuiFrame.Skin.Button, options);
    public static bool Button(string text, GuiStyle style, params GuiOption[] options) => Button(text, null, style, options);
    public static bool Button(GuiContent content, params GuiOption[] options) => Button(content.Text, content.Image, GuiFrame.Skin.Button, options);
    public static bool Button(GuiContent content, GuiStyle style, params GuiOption[] options) => Button(content.Text, content.Image, style, options);

    private static bool Button(string? text, Texture? image, GuiStyle? style, GuiOption[] options)
    {
        style ??= GuiFrame.Skin.Button;
        // Taken whether or not the plan has an entry for the button, so its id depends on call
        // order alone.
        var id = GuiFrame.NextControlId();
        var r = Element(text ?? "", image, style, options);
        // In the layout pass the rectangle is a placeholder, which does no harm as the button then
        // returns false without using it.
        return GuiControls.Button(id, GuiFrame.ToWindow(r), text ?? "", image, style);
    }

    public static void Label(string text, params GuiOption[] options) => Label(text, null, GuiFrame.Skin.Label, options);
    public static void Label(string text, GuiStyle style, params GuiOption[] options) => Label(text, null, style, options);
    public static void Label(GuiContent content, params GuiOption[] options) => Label(content.Text, content.Image, GuiFrame.Skin.Label, options);
    public static void Label(GuiContent content, GuiStyle style, params GuiOption[] options) => Label(content.Text, content.Image, style, options);

    private static void Label(string? text, Texture? image, GuiStyle? style, GuiOption[] options)
    {
        style ??= GuiFrame.Skin.Label;
        var r = Element(text ?? "", image, style, options);
        GuiControls.Label(GuiFrame.ToWindow(r), text ?? "", image, style);
    }

    public static void Box(string text, params GuiOption[] options) => Label(text, null, GuiFrame.Skin.Box, options);
    public static void Box(string text, GuiStyle style, params GuiOption[] options) => Label(text, null, style, options);
    public static void Box(GuiContent content, params GuiOption[] options) => Label(content.Text, content.Image, GuiFrame.Skin.Box, options);
    public static void Box(GuiContent content, GuiStyle style, params GuiOption[] options) => Label(content.Text, content.Image, style, options);

    public static string TextField(string text, params GuiOption[] options) => TextField(text, GuiFrame.Skin.TextField, options);

    /// <summary>A one-line editor; returns the edited text in the draw pass, the given text otherwise.</summary>
    public static string TextField(string text, GuiStyle style, params GuiOption[] options)
    {
        style ??= GuiFrame.Skin.TextField;
        text ??= "";
        var id = GuiFrame.NextControlId();
        // One line of text: measure it unwrapped so an empty field keeps its height.
        var r = Element(text.Length == 0 ? " " : text, null, style, options, noWrap: true);
        // The editor gets the real text; the space used for measuring never reaches the caller.
        return GuiControls.Text(id, GuiFrame.ToWindow(r), text, style, multiline: false);
    }

    public static string TextArea(string text, params GuiOption[] options) => TextArea(text, GuiFrame.Skin.TextArea, options);

    /// <summary>A multi-line editor: Enter adds a line; it grows with its lines.</summary>
    public static string TextArea(string text, GuiStyle style, params GuiOption[] options)
    {
        style ??= GuiFrame.Skin.TextArea;
        text ??= "";
        var id = GuiFrame.NextControlId();
        // The added space gives an empty last line its height. Sizes come from the text passed to
        // the layout pass, so a line typed in the draw pass enlarges the area in the next frame,
        // once the caller passes the new text back.
        var r = Element(text.Length == 0 || text.EndsWith('\n') ? text + " " : text, null, style, options);
        return GuiControls.Text(id, GuiFrame.ToWindow(r), text, style, multiline: true);
    }

    /// <summary>The rectangle of the last layout element, in the current space; a placeholder in the layout pass.</summary>
    public static Rect LastRect() => GuiFrame.Pass == GuiPass.Draw ? GuiFrame.LastRectValue : new Rect(0, 0, 1, 1);

    private static void LastRectIs(Rect r, bool fromDraw)
    {
        if (fromDraw) GuiFrame.LastRectValue = r;
    }

    /// <summary>
    /// When planned comes back true the entry already has its rectangle, and the caller must not
    /// size or place it again. Otherwise it is a blank entry to fill in and hand to Place.
    /// </summary>
    private static LayoutEntry Take(EntryKind kind, LayoutGroup parent, out bool planned)
    {
        planned = false;
        if (GuiFrame.Pass == GuiPass.Draw)
        {
            var e = parent.TakePlanned(kind);
            if (e != null) { planned = true; LastRectIs(e.Rect, true); return e; }
        }
        return new LayoutEntry { Kind = kind };
    }

    /// <summary>
    /// Call this after the sizes are set, because in the draw pass the entry gets its rectangle
    /// here, at once.
    /// </summary>
    private static void Place(LayoutGroup parent, LayoutEntry e)
    {
        if (GuiFrame.Pass == GuiPass.Layout) parent.Entries.Add(e);
        else { parent.PlaceOffPlan(e); LastRectIs(e.Rect, true); }
    }

    // A control's rectangle: recorded in the layout pass, taken from the plan (or placed on the spot) in the draw pass.
    private static Rect Element(string text, Texture? image, GuiStyle style, GuiOption[] options, bool noWrap = false)
    {
        var parent = GuiFrame.Plan.Current;
        var e = Take(EntryKind.Element, parent, out var planned);
        if (planned) return e.Rect;
        var wrap = style.WordWrap && !noWrap;
        var size = style.ResolvedFontSize;
        // Measured with unlimited width, so this is the size of the text with no wrapping.
        var natural = GuiMeasure.ContentSize(size, style.Bold, style.ImagePosition, style.Padding.Horizontal, style.Padding.Vertical,
            text, image, false, float.PositiveInfinity);
        e.MaxWidth = natural.X;
        // Wrapped text may shrink to its padding plus one font size: natural width 200, padding 8
        // and size 14 allow 22 to 200. Unwrapped text stays at 200.
        e.MinWidth = wrap ? MathF.Min(natural.X, style.Padding.Horizontal + size) : natural.X;
        e.MinHeight = e.MaxHeight = natural.Y;
        if (wrap)
        {
            // The height now depends on the final width, so the entry keeps all that is needed to
            // measure the text again.
            e.WrapHeight = true;
            e.Text = text; e.Image = image; e.FontSize = size; e.Bold = style.Bold; e.ImagePos = style.ImagePosition;
            e.PadH = style.Padding.Horizontal; e.PadV = style.Padding.Vertical;
        }
        e.TakeMargins(style);
        // Comes after the natural sizes, so nothing here overwrites what the style and options
        // set.
        e.ApplySizing(style, options);
        Place(parent, e);
        return GuiFrame.Pass == GuiPass.Draw ? e.Rect : new Rect(0, 0, 1, 1);
    }

    internal static void ResetForTests()
    {
        s_open.Clear();
        // The drag's start values can stay, as they are read only while s_dragId matches a bar.
        s_dragId = 0;
        GuiControls.ResetForTests();
    }
}

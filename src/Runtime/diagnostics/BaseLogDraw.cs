/*
 * Gives each console view a scrollable area that follows a drag, drawn with styles and references
 * held once per world. Init fills that shared record, and the static properties read and write it
 * for the current world; until then the drag, log and frame-rate readers fall back to zero or
 * empty values. A derived view sets its rectangle, then draws its rows between BeginScroll and
 * EndScroll, which must be paired.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Platform;
using Engine.Scene;

/// <summary>
/// Base of the console's views: the 32-pixel unit, the shared styles and references, and drag
/// scrolling of the area in which the press began.
/// </summary>
public class BaseLogDraw : BaseLogChild
{
    /// <summary>What the views of a world's console share: its unit, styles, images and pieces.</summary>
    private sealed class Shared
    {
        public Vector2 Size = new(32, 32);
        public GuiStyle NonStyle = new();
        public GuiStyle BackStyle = new();
        public GuiStyle BarStyle = new();
        public Images Images = new();
        public LogController? Log;
        public FpsController? Fps;
        public LogDrag? Drag;
    }

    private static readonly PerWorld<Shared> s_shared = new(() => new Shared());
    private static Shared S => s_shared.Value;

    protected static Vector2 _size => S.Size;
    protected static GuiStyle _nonStyle { get => S.NonStyle; set => S.NonStyle = value; }
    protected static GuiStyle _backStyle { get => S.BackStyle; set => S.BackStyle = value; }
    protected static Images _images { get => S.Images; set => S.Images = value; }
    protected static LogController? _log { get => S.Log; set => S.Log = value; }
    protected static FpsController? _fps { get => S.Fps; set => S.Fps = value; }
    protected static LogDrag? _drag { get => S.Drag; set => S.Drag = value; }
    protected Vector2 _scrollPosition;
    /// <summary>
    /// Drag distance seen by the last BeginScroll call. One field serves both axes, so a view that
    /// switched direction in mid-drag would jump.
    /// </summary>
    protected float _oldDrag;
    protected Rect _containRect;
    protected GuiSkin? _scrollerSkin;
    protected static GuiStyle _barStyle { get => S.BarStyle; set => S.BarStyle = value; }

    public static void Init(Images images, LogController log, FpsController fps, LogDrag drag)
    {
        _images = images;
        _log = log;
        _fps = fps;
        _drag = drag;
        // With the 32-pixel unit this is 16, and the bar's font below comes to 8.
        var half = (int)(_size.Y * 0.5f);
        _backStyle = new GuiStyle { Normal = { Background = images.even_logImage }, Clipping = TextClipping.Clip, FontSize = half };
        _nonStyle = new GuiStyle { Clipping = TextClipping.Clip, Border = new Edges(), FontSize = half, Alignment = TextAnchor.MiddleCenter };
        _barStyle = new GuiStyle
        {
            Border = new Edges(1, 1, 1, 1),
            Normal = { Background = images.barImage },
            Active = { Background = images.button_activeImage },
            Alignment = TextAnchor.MiddleCenter,
            Margin = new Edges(1, 1, 1, 1),
            Clipping = TextClipping.Clip,
            FontSize = (int)(_size.Y * 0.25f),
        };
    }

    public Vector2 DownPos => _drag?.DownPos ?? Vector2.Zero;

    public Vector2 GetDrag() => _drag?.GetDrag() ?? Vector2.Zero;

    public OneLog? SelectLog
    {
        get => _log?.SelectLog;
        set { if (_log != null) _log.SelectLog = value; }
    }

    /// <summary>
    /// With no log controller each read makes a new list, so anything added to it is lost.
    /// </summary>
    public List<Sample> Samples => _log?.Samples ?? new List<Sample>();

    /// <summary>
    /// Multiplies by 1/1024², so 52428800 gives 50.
    /// </summary>
    protected float GetTotalMemory() => Memory.ManagedHeapUsed * (1f / 1048576f);

    public static int Fps => s_shared.ValueOrNull?.Fps?.Fps ?? 0;

    internal Vector2 ScrollPosition { get => _scrollPosition; set => _scrollPosition = value; }
    internal Rect ContainRect => _containRect;

    /// <summary>
    /// The drag is a running total, so only its change since the last call moves the content:
    /// totals of 10 then 25 add 10, then 15. A repeated call with the same total adds nothing.
    /// </summary>
    public void BeginScroll(bool isVertical = true)
    {
        var d = GetDrag();
        var down = DownPos;
        if (isVertical)
        {
            // The press is measured from the bottom edge and the rectangle from the top: in a
            // 600-pixel window a press at 500 becomes 100.
            var top = Screen.WindowHeight - down.Y;
            if (d.Y != 0 && down.X >= _containRect.XMin && down.X < _containRect.XMax && top >= _containRect.YMin && top < _containRect.YMax)
                _scrollPosition.Y += d.Y - _oldDrag;
            // Stored even when the press began elsewhere, and back to 0 once the drag reads zero,
            // so the next drag starts without a jump.
            _oldDrag = d.Y;
        }
        else
        {
            // Horizontal drags ignore the rectangle and count only when pressed in the window's
            // top two units, above 536 in a 600-pixel window. A zero press position means no
            // press.
            if (d.X != 0 && down != Vector2.Zero && down.Y > Screen.WindowHeight - 2 * _size.Y)
                _scrollPosition.X -= d.X - _oldDrag;
            _oldDrag = d.X;
        }
        if (_scrollerSkin != null) GuiFrame.Skin = _scrollerSkin;
        GuiLayout.BeginArea(_containRect, _backStyle);
        // The layout pass clamps against last frame's content; keep ours until the draw pass, which
        // clamps against this frame's, so rows added this frame can be scrolled to at once.
        var position = GuiLayout.BeginScrollView(_scrollPosition);
        if (GuiFrame.Pass == GuiPass.Draw) _scrollPosition = position;
    }

    public void EndScroll()
    {
        // Closes in reverse order of opening, the scroll view inside the area first.
        GuiLayout.EndScrollView();
        GuiLayout.EndArea();
    }

    /// <summary>
    /// Nothing in this class calls it. Left at its default, the rectangle is empty and no press
    /// falls inside it for vertical scrolling.
    /// </summary>
    protected virtual void UpdateContainRect() { }

    /// <summary>A copy of the console's scroller skin with the given scroll-bar thickness (0 hides a bar).</summary>
    protected static GuiSkin CopyScrollerSkin(float vertical, float horizontal)
    {
        // Cloned because the sizes set below would otherwise change the skin that others draw
        // with.
        var skin = (_images.reporterScrollerSkin ?? GuiSkin.Default).Clone();
        skin.VerticalScrollbar.FixedWidth = vertical;
        skin.VerticalScrollbarThumb.FixedWidth = vertical;
        skin.HorizontalScrollbar.FixedHeight = horizontal;
        skin.HorizontalScrollbarThumb.FixedHeight = horizontal;
        return skin;
    }
}

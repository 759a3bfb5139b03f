using System.Numerics;
using Engine.Gui;
using Engine.Platform;

/// <summary>
/// Base of the console's views: the 32-pixel unit, the shared styles and references, and drag
/// scrolling of the area in which the press began.
/// </summary>
public class BaseLogDraw : BaseLogChild
{
    protected static Vector2 _size = new(32, 32);
    protected static GuiStyle _nonStyle = new();
    protected static GuiStyle _backStyle = new();
    protected static Images _images = new();
    protected static LogController? _log;
    protected static FpsController? _fps;
    protected static LogDrag? _drag;
    protected Vector2 _scrollPosition;
    protected float _oldDrag;
    protected Rect _containRect;
    protected GuiSkin? _scrollerSkin;
    protected static GuiStyle _barStyle = new();

    public static void Init(Images images, LogController log, FpsController fps, LogDrag drag)
    {
        _images = images;
        _log = log;
        _fps = fps;
        _drag = drag;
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

    public List<Sample> Samples => _log?.Samples ?? new List<Sample>();

    protected float GetTotalMemory() => Memory.ManagedHeapUsed * (1f / 1048576f);

    public static int Fps => _fps?.Fps ?? 0;

    internal Vector2 ScrollPosition { get => _scrollPosition; set => _scrollPosition = value; }
    internal Rect ContainRect => _containRect;

    public void BeginScroll(bool isVertical = true)
    {
        var d = GetDrag();
        var down = DownPos;
        if (isVertical)
        {
            var top = Screen.WindowHeight - down.Y;
            if (d.Y != 0 && down.X >= _containRect.XMin && down.X < _containRect.XMax && top >= _containRect.YMin && top < _containRect.YMax)
                _scrollPosition.Y += d.Y - _oldDrag;
            _oldDrag = d.Y;
        }
        else
        {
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
        GuiLayout.EndScrollView();
        GuiLayout.EndArea();
    }

    protected virtual void UpdateContainRect() { }

    /// <summary>A copy of the console's scroller skin with the given scroll-bar thickness (0 hides a bar).</summary>
    protected static GuiSkin CopyScrollerSkin(float vertical, float horizontal)
    {
        var skin = (_images.reporterScrollerSkin ?? GuiSkin.Default).Clone();
        skin.VerticalScrollbar.FixedWidth = vertical;
        skin.VerticalScrollbarThumb.FixedWidth = vertical;
        skin.HorizontalScrollbar.FixedHeight = horizontal;
        skin.HorizontalScrollbarThumb.FixedHeight = horizontal;
        return skin;
    }

    internal static void ResetForTests()
    {
        _images = new Images();
        _log = null;
        _fps = null;
        _drag = null;
    }
}

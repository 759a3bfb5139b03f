/*
 * Draws the console's entries as a scrolling list and lets the user select one. Awake builds the
 * styles and subscribes to the log model, whose events move the scroll offset. CalculateStartIndex
 * turns that offset into _startIndex, and OnGui draws the rows from there on, between two spacers
 * that keep the scrolled content at its full height. A click on a row's icon or text stores the
 * entry in SelectLog, which gives it the highlighted style.
 */
using Engine.Gui;
using Engine.Logging;
using Engine.Platform;

/// <summary>
/// The list of visible entries: only the rows on screen are built, spacers stand for the rest, so a
/// pass costs the same for a hundred entries as for a million.
/// </summary>
public class LogList : BaseLogDraw
{
    private GuiContent _logContent = new();
    private GuiContent _warningContent = new();
    private GuiContent _errorContent = new();
    private GuiStyle _evenLogStyle = new();
    private GuiStyle _oddLogStyle = new();
    private GuiStyle _selectedLogStyle = new();
    private GuiStyle _logButtonStyle = new();
    private GuiStyle _selectedLogFontStyle = new();
    /// <summary>
    /// Index in CurrentLog of the first row drawn. CalculateStartIndex keeps it between 0 and the
    /// entry count; at the count itself no row is drawn.
    /// </summary>
    private int _startIndex;

    internal int StartIndex => _startIndex;

    /// <summary>Rows on one screen: three quarters of its height in 32-pixel rows.</summary>
    internal static int Rows => (int)(Screen.WindowHeight * 0.75f / _size.Y);

    public override void Awake()
    {
        _scrollerSkin = CopyScrollerSkin(2 * _size.X, 0);
        _logContent = new GuiContent("", _images.logImage, "Log");
        _warningContent = new GuiContent("", _images.warningImage, "Warning");
        _errorContent = new GuiContent("", _images.errorImage, "Error");
        // Font size and padding scale with the row: a height of 32 gives a font of 16 and a
        // padding of 6, as 6.4 is cut down.
        var half = (int)(_size.Y * 0.5f);
        var pad = (int)(_size.Y * 0.2f);
        GuiStyle Row(Engine.Rendering.Texture? bg) => new()
        {
            Normal = { Background = bg },
            FixedHeight = _size.Y,
            Clipping = TextClipping.Clip,
            Alignment = TextAnchor.UpperLeft,
            ImagePosition = ImagePosition.ImageLeft,
            FontSize = half,
        };
        _evenLogStyle = Row(_images.even_logImage);
        _oddLogStyle = Row(_images.odd_logImage);
        _selectedLogStyle = new GuiStyle
        {
            Normal = { Background = _images.selectedImage, TextColor = Engine.Rendering.Color.White },
            FixedHeight = _size.Y,
            Clipping = TextClipping.Clip,
            Alignment = TextAnchor.UpperLeft,
            FontSize = half,
        };
        _logButtonStyle = new GuiStyle
        {
            FixedHeight = _size.Y,
            Clipping = TextClipping.Clip,
            Alignment = TextAnchor.UpperLeft,
            FontSize = half,
            Padding = new Edges(pad, pad, pad, pad),
        };
        _selectedLogFontStyle = new GuiStyle
        {
            Normal = { Background = _images.selectedImage, TextColor = Engine.Rendering.Color.White },
            FixedHeight = _size.Y,
            Clipping = TextClipping.Clip,
            Alignment = TextAnchor.UpperLeft,
            FontSize = half,
            Padding = new Edges(pad, pad, pad, pad),
        };
        // Without a model there is nothing to subscribe to, and OnGui returns early on the same
        // condition.
        if (_log == null) return;
        _log._whenNewLogAction += WhenNewLogAction;
        _log._CurrentLogUpdate += CurrentLogUpdate;
    }

    public override void Update() => CalculateStartIndex();

    /// <summary>
    /// Leaves two row heights free at the top and ends at three quarters of the window, where
    /// LogStack's pane begins. With a height of 800 and rows of 32 it starts at 64 and is 536 high.
    /// </summary>
    protected override void UpdateContainRect() =>
        _containRect = new Rect(0, 2 * _size.Y, Screen.WindowWidth, Screen.WindowHeight * 0.75f - 2 * _size.Y);

    public override void OnGui()
    {
        if (_log == null) return;
        UpdateContainRect();
        BeginScroll(_scrollerSkin != null);
        // This pass's drag has moved the offset: place the rows for it, once, so both passes agree.
        if (GuiFrame.Pass == GuiPass.Layout) CalculateStartIndex(clampToContent: true);
        var list = _log.CurrentLog;
        var rows = Rows;
        // Height of the rows skipped above. With 1000 entries, 18 rows and a start index of 100,
        // the top spacer is 3200, the rows take 576 and the bottom spacer 28224: together 32000,
        // or 1000 rows of 32.
        var top = (int)(_size.Y * _startIndex);
        if (top > 0)
        {
            GuiLayout.BeginHorizontal(GuiOption.Height(top));
            GuiLayout.Label("---");
            GuiLayout.EndHorizontal();
        }
        var end = Math.Min(list.Count, _startIndex + rows);
        var selected = SelectLog;
        for (var i = _startIndex; i < end; i++)
        {
            var log = list[i];
            // Compared by reference, so entries with equal text are not highlighted together.
            var isSelected = ReferenceEquals(log, selected);
            // Striping follows the entry's index, not its place on screen, so a row keeps its
            // shade while the list scrolls.
            GuiLayout.BeginHorizontal(isSelected ? _selectedLogStyle : i % 2 == 0 ? _evenLogStyle : _oddLogStyle);
            if (isSelected)
            {
                GuiLayout.Box(GetContent(log._logType), _nonStyle, GuiOption.Width(_size.X), GuiOption.Height(_size.Y));
                GuiLayout.Label(log._condition, _selectedLogFontStyle);
            }
            else
            {
                var clicked = GuiLayout.Button(GetContent(log._logType), _nonStyle, GuiOption.Width(_size.X), GuiOption.Height(_size.Y));
                // The |= operator evaluates its right side even when clicked is already true, so
                // both buttons are issued in each pass.
                clicked |= GuiLayout.Button(log._condition, _logButtonStyle);
                if (clicked) SelectLog = log;
            }
            GuiLayout.EndHorizontal();
        }
        // Zero or negative near the end of the list, where the drawn rows reach the last entry and
        // no spacer is needed.
        var bottom = (int)(_size.Y * (list.Count - rows - _startIndex));
        if (bottom > 0)
        {
            GuiLayout.BeginHorizontal(GuiOption.Height(bottom));
            GuiLayout.Label(" ");
            GuiLayout.EndHorizontal();
        }
        EndScroll();
    }

    /// <summary>
    /// Follows the newest entry only when the view is already near the end. With 100 entries and 18
    /// rows, a start index of 82 or more moves the offset down by one row; below that it stays, so
    /// a reader who has scrolled up keeps their place.
    /// </summary>
    public void WhenNewLogAction()
    {
        if (_log == null) return;
        CalculateStartIndex();
        if (_startIndex >= _log.CurrentLog.Count - Rows) _scrollPosition.Y += _size.Y;
    }

    public void CurrentLogUpdate(int newIndex)
    {
        // An index of -1 leaves the offset alone; any other puts that entry at the top of the
        // view.
        if (newIndex != -1) _scrollPosition.Y = _size.Y * newIndex;
    }

    /// <summary>
    /// Clamping to the content limits the offset to what the view can show: 1000 rows of 32 in a
    /// view of 536 allow 31464, so index 983. Content shorter than the view gives 0. Only the local
    /// y is clamped; _scrollPosition is left as it is.
    /// </summary>
    private void CalculateStartIndex(bool clampToContent = false)
    {
        var count = _log?.CurrentLog.Count ?? 0;
        var y = _scrollPosition.Y;
        if (clampToContent) y = Math.Clamp(y, 0, Math.Max(0, _size.Y * count - _containRect.Height));
        _startIndex = Math.Clamp((int)(y / _size.Y), 0, count);
    }

    /// <summary>
    /// Error, Assert and Exception share the error icon.
    /// </summary>
    private GuiContent GetContent(LogType type) => type switch
    {
        LogType.Log => _logContent,
        LogType.Warning => _warningContent,
        _ => _errorContent,
    };
}

/*
 * Builds and draws the console's tool bar and passes its buttons' actions on to the log model or
 * the host. Awake creates the buttons from the shared images, so BaseLogDraw.Init must have run
 * before it. On each update the bar copies memory, time, frame rate, scene and message counts into
 * the buttons, and OnGui then draws them. Button handlers change the filter, search text or list
 * through _log, while closing and the system page go through the two callbacks set by
 * LogComponent.
 */
using System.Text;
using Engine.Gui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Timing;

/// <summary>The tool bar: a strip of fourteen buttons across the top, two units high, scrolled sideways by dragging.</summary>
public class LogBar : BaseLogDraw
{
    public GuiStyle _buttonActiveStyle = new();
    private readonly List<OneButton?> _buttons = new();
    /// <summary>
    /// LogComponent sets this to Open; Close passes false to it.
    /// </summary>
    public Action<bool>? _closeAction;
    public Action<bool>? _lookSystemAction;

    public LogBar()
    {
        // Every slot exists from the start, so NewButton can store by id in any order and an
        // unfilled slot is just skipped when drawing.
        for (var i = 0; i < (int)ButtonId.Max; i++) _buttons.Add(null);
    }

    internal IReadOnlyList<OneButton?> Buttons => _buttons;

    public override void Awake()
    {
        // Must come first: the buttons below are handed the style object this creates.
        InitStyle();
        NewButton(_images.clearImage, ButtonId.Clear, 0, Clear);
        NewButton(_images.collapseImage, ButtonId.Collapse, 0, UpdateCurrentLog);
        NewButton(_images.showTimeImage, ButtonId.Time, 1);
        NewButton(_images.showMemoryImage, ButtonId.Memory, 1);
        NewButton(_images.showFpsImage, ButtonId.Fps, 1);
        NewButton(_images.searchImage, ButtonId.Search, 4, UpdateSearchText);
        NewButton(_images.showSceneImage, ButtonId.Scene, 3);
        NewButton(_images.copyImage, ButtonId.Copy, 0, CopyLog);
        NewButton(_images.copyAllImage, ButtonId.CopyAll, 0, CopyLog);
        NewButton(_images.infoImage, ButtonId.SystemInfo, 0, LookSystemInfo);
        NewButton(_images.logImage, ButtonId.Log, 2, SelectInfo);
        NewButton(_images.warningImage, ButtonId.Warning, 2, SelectInfo);
        NewButton(_images.errorImage, ButtonId.Error, 2, SelectInfo);
        NewButton(_images.closeImage, ButtonId.Close, 0, Close);
        // The strip scrolls only by dragging: no bars.
        _scrollerSkin = CopyScrollerSkin(0, 0);
    }

    public override void Update()
    {
        UpdateValue();
        UpdateContainRect();
    }

    public override void OnGui()
    {
        BeginScroll(false);
        GuiLayout.BeginHorizontal(_barStyle);
        // Drawn in the numeric order of ButtonId, not in the order Awake creates them.
        foreach (var b in _buttons) b?.Draw();
        GuiLayout.EndHorizontal();
        EndScroll();
    }

    /// <summary>
    /// Worked out again on each update so the strip follows the window width; with a unit height of
    /// 32 it is 64 high.
    /// </summary>
    protected override void UpdateContainRect() => _containRect = new Rect(0, 0, Screen.WindowWidth, 2 * _size.Y);

    private void InitStyle()
    {
        _buttonActiveStyle = new GuiStyle
        {
            Border = new Edges(1, 1, 1, 1),
            Normal = { Background = _images.button_activeImage },
            Alignment = TextAnchor.MiddleCenter,
            Margin = new Edges(1, 1, 1, 1),
            FontSize = (int)(_size.Y * 0.25f),
        };
    }

    /// <summary>
    /// cType picks the button class: 1 and 2 show a value, 3 shows text, 4 takes input, anything
    /// else is a plain button. A later call with the same id replaces the earlier button.
    /// </summary>
    private OneButton? NewButton(Texture? image, ButtonId idx, int cType = 0, Action<OneButton>? action = null)
    {
        if ((int)idx >= _buttons.Count) return null;
        OneButton b = cType switch
        {
            1 => new Text1SecondButton(image, _buttonActiveStyle, _barStyle, action),
            2 => new Text2SecondButton(image, _buttonActiveStyle, _barStyle, action),
            3 => new TextButton(image, _buttonActiveStyle, _barStyle, action),
            4 => new TextInputButton(image, _buttonActiveStyle, action),
            _ => new OneButton(image, _buttonActiveStyle, _barStyle, action),
        };
        _buttons[(int)idx] = b;
        b.ButtonId = idx;
        return b;
    }

    /// <summary>
    /// Gives null for an id out of range, an empty slot or a button of another class, so the
    /// setters below do nothing in those cases.
    /// </summary>
    internal T? GetButton<T>(ButtonId id) where T : OneButton =>
        (int)id >= 0 && (int)id < _buttons.Count ? _buttons[(int)id] as T : null;

    public void SetButtonValue1(ButtonId id, float value)
    {
        if (GetButton<Text1SecondButton>(id) is { } b) b.Value1 = value;
    }

    public void SetSecondButtonValue1(ButtonId id, float value)
    {
        if (GetButton<Text2SecondButton>(id) is { } b) b.Value1 = value;
    }

    public void SetButtonText(ButtonId id, string text0, string text1 = "")
    {
        if (GetButton<TextButton>(id) is not { } b) return;
        b.Text0 = text0;
        b.Text1 = text1;
    }

    private void UpdateValue()
    {
        SetButtonValue1(ButtonId.Memory, GetTotalMemory());
        SetButtonValue1(ButtonId.Time, Time.RealSinceStart);
        if (_fps != null) SetButtonValue1(ButtonId.Fps, Fps);
        SetButtonText(ButtonId.Scene, "", SceneName);
        // Without a log model the counts keep their last values; the buttons above are still
        // updated.
        if (_log == null) return;
        // The index follows GetErrorCounter: 0 for info, 1 for warnings, 2 for errors. These
        // totals include entries the filter hides.
        SetSecondButtonValue1(ButtonId.Log, _log.GetErrorCounter(0));
        SetSecondButtonValue1(ButtonId.Warning, _log.GetErrorCounter(1));
        SetSecondButtonValue1(ButtonId.Error, _log.GetErrorCounter(2));
    }

    public void Close(OneButton button) => _closeAction?.Invoke(false);

    public void LookSystemInfo(OneButton button) => _lookSystemAction?.Invoke(true);

    public void UpdateSearchText(OneButton button)
    {
        if (_log == null || button is not TextInputButton input) return;
        // The model stores only the text; the visible list changes when CalculateCurrentLog runs.
        _log.SearchText = input.InputText;
        _log.CalculateCurrentLog();
    }

    private void Clear(OneButton button) => _log?.Clear();

    private void UpdateCurrentLog(OneButton button) => _log?.CalculateCurrentLog();

    private void SelectInfo(OneButton button)
    {
        if (_log == null) return;
        var flag = button.ButtonId switch
        {
            ButtonId.Log => LogFlag.Info,
            ButtonId.Warning => LogFlag.Warn,
            _ => LogFlag.Error,
        };
        // The button's active state decides whether its type is shown, and the list is then
        // rebuilt to match.
        _log.SetShowLog(flag, button.IsActive);
        _log.CalculateCurrentLog();
    }

    /// <summary>
    /// Serves both copy buttons. Copy puts the selected entry on the clipboard as message, blank
    /// line and stack; CopyAll joins the whole list.
    /// </summary>
    private void CopyLog(OneButton button)
    {
        var nl = Environment.NewLine;
        if (button.ButtonId == ButtonId.Copy)
        {
            var s = SelectLog;
            Clipboard.SetText(s == null ? "No log selected" : s._condition + nl + nl + s._stacktrace);
            return;
        }
        var sb = new StringBuilder();
        if (_log != null)
            foreach (var l in _log.Logs) sb.Append(l._condition).Append(nl).Append(nl).Append(l._stacktrace);
        var text = sb.ToString();
        // Covers both a missing model and an empty list, which leave the text blank.
        Clipboard.SetText(string.IsNullOrWhiteSpace(text) ? "No log selected" : text);
    }
}

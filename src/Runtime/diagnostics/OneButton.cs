/*
 * Draws tool-bar buttons that test for input and act inside their own Draw call, so Draw has to
 * run on each GUI pass. OneButton holds the content, the two styles and the callback; TextButton
 * wraps the base Draw with two labels and reads Text1 through a virtual property. The timed
 * buttons change only how that text is made, by overriding Text1 and Format. TextInputButton
 * replaces Draw altogether and calls the action on edits, without touching IsActive.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Scene;

/// <summary>A tool-bar button: an icon in the active or the default style; a click flips the active flag, then acts.</summary>
public class OneButton
{
    protected readonly GuiContent _content;
    protected readonly GuiStyle _activeStyle;
    protected readonly GuiStyle _defaultStyle;
    protected Vector2 _size = new(64, 64);
    protected Action<OneButton>? _action;
    /// <summary>
    /// Starts empty because the style needs _size, which only a button instance has; NonStyle fills
    /// it on first use.
    /// </summary>
    private sealed class Shared { public GuiStyle? NonStyle; }

    // Made once a world, from the first button that asks.
    private static readonly PerWorld<Shared> s_shared = new(() => new Shared());

    public OneButton(Engine.Rendering.Texture? image, GuiStyle activeStyle, GuiStyle defaultStyle, Action<OneButton>? action = null)
    {
        _content = new GuiContent("", image, "");
        _activeStyle = activeStyle;
        _defaultStyle = defaultStyle;
        _action = action;
    }

    /// <summary>
    /// Both states get the same style here, so a click still flips IsActive but the look stays the
    /// same.
    /// </summary>
    public OneButton(Engine.Rendering.Texture? image, string tip, GuiStyle activeStyle, Action<OneButton>? action = null)
    {
        _content = new GuiContent("", image, tip);
        _activeStyle = activeStyle;
        _defaultStyle = activeStyle;
        _action = action;
    }

    public bool IsActive { get; set; } = true;

    /// <summary>
    /// Reads as Clear, the member with value 0, until it is set.
    /// </summary>
    public ButtonId ButtonId { get; set; }

    public GuiStyle Style => IsActive ? _activeStyle : _defaultStyle;

    public Vector2 Size => _size;

    /// <summary>
    /// The font size comes from the first asking button, 64 * 0.25 = 16, and stays so for later
    /// buttons of another size. They share one object, so a change to it shows on them too.
    /// </summary>
    public GuiStyle NonStyle => s_shared.Value.NonStyle ??= new GuiStyle
    {
        Clipping = TextClipping.Clip,
        Border = new Edges(),
        FontSize = (int)(_size.Y * 0.25f),
        Alignment = TextAnchor.MiddleCenter,
    };

    protected void InvokeAction() => _action?.Invoke(this);

    public virtual void Draw()
    {
        if (GuiLayout.Button(_content, Style, GuiOption.Width(_size.X), GuiOption.Height(_size.Y)))
        {
            // Flipped before the callback, which therefore sees the new state: the first click on
            // a fresh button reports false.
            IsActive = !IsActive;
            InvokeAction();
        }
    }
}

/// <summary>A button with a text over the element before it and a text over itself.</summary>
public class TextButton : OneButton
{
    protected Engine.Platform.Rect _lastRect;
    protected readonly GuiStyle _FontStyle;
    protected string _text0 = "";
    protected string _text1 = "";

    public TextButton(Engine.Rendering.Texture? image, GuiStyle activeStyle, GuiStyle defaultStyle, Action<OneButton>? action = null)
        : base(image, activeStyle, defaultStyle, action)
    {
        _FontStyle = new GuiStyle
        {
            Clipping = TextClipping.Clip,
            Border = new Edges(),
            FontSize = (int)(_size.Y * 0.25f),
            FontStyle = GuiFontStyle.Bold,
            Alignment = TextAnchor.LowerLeft,
        };
    }

    public string Text0
    {
        get => _text0;
        // Null is stored as the empty text, so Draw can read Length without a check.
        set { if (value != _text0) _text0 = value ?? ""; }
    }

    public virtual string Text1
    {
        get => _text1;
        set { if (value != _text1) _text1 = value ?? ""; }
    }

    public override void Draw()
    {
        if (Text0.Length > 0)
        {
            // Must be read before base.Draw, which lays out this button and so replaces the last
            // rectangle.
            _lastRect = GuiLayout.LastRect();
            GuiFixed.Label(_lastRect, Text0, _FontStyle);
        }
        base.Draw();
        // Read once, since an override may compute a new text on each read; the test and the label
        // then use the same string.
        var text1 = Text1;
        if (text1.Length > 0)
        {
            _lastRect = GuiLayout.LastRect();
            GuiFixed.Label(_lastRect, text1, _FontStyle);
        }
    }
}

/// <summary>Shows a value with two decimals, refreshed at most once a second.</summary>
public class Text1SecondButton : TextButton
{
    protected float _lastTime;

    public Text1SecondButton(Engine.Rendering.Texture? image, GuiStyle activeStyle, GuiStyle defaultStyle, Action<OneButton>? action = null)
        : base(image, activeStyle, defaultStyle, action) { }

    public float Value1 { get; set; }

    public override string Text1
    {
        get
        {
            var now = Engine.Timing.Time.RealSinceStart;
            // The refresh happens only when the text is read. With _lastTime at 5.0, a read at 6.0
            // keeps the old text and one at 6.1 formats Value1 anew.
            if (now - _lastTime > 1)
            {
                base.Text1 = Format(Value1);
                _lastTime = now;
            }
            return base.Text1;
        }
        // A text set by hand lasts only until the next refresh overwrites it.
        set => base.Text1 = value;
    }

    protected virtual string Format(float value) => value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Shows a value as a whole number, refreshed at most once a second.</summary>
public class Text2SecondButton : Text1SecondButton
{
    public Text2SecondButton(Engine.Rendering.Texture? image, GuiStyle activeStyle, GuiStyle defaultStyle, Action<OneButton>? action = null)
        : base(image, activeStyle, defaultStyle, action) { }

    /// <summary>
    /// The cast cuts toward zero: 59.9 gives "59", where the base class gives "59.90".
    /// </summary>
    protected override string Format(float value) => ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>An icon box with a text field over it; every edit acts.</summary>
public class TextInputButton : OneButton
{
    private readonly GuiStyle _searchStyle;
    private string _inputText = "";

    public TextInputButton(Engine.Rendering.Texture? image, GuiStyle activeStyle, Action<OneButton>? action = null)
        : base(image, activeStyle, activeStyle, action)
    {
        _searchStyle = new GuiStyle
        {
            Clipping = TextClipping.Clip,
            Alignment = TextAnchor.LowerCenter,
            FontSize = (int)(_size.Y * 0.25f),
            WordWrap = true,
        };
    }

    public string InputText => _inputText;

    public override void Draw()
    {
        GuiLayout.Box(_content, Style, GuiOption.Width(_size.X), GuiOption.Height(_size.Y));
        // The field takes the rectangle of the box just laid out, so the box has to come first.
        var text = GuiFixed.TextField(GuiLayout.LastRect(), _inputText, _searchStyle);
        if (text != _inputText)
        {
            // Stored before the action runs, so the callback reads the new text from InputText.
            _inputText = text;
            InvokeAction();
        }
    }
}

public enum ButtonId
{
    Clear = 0,
    Collapse = 1,
    Time = 2,
    Memory = 3,
    Fps = 4,
    Search = 5,
    Scene = 6,
    Copy = 7,
    CopyAll = 8,
    SystemInfo = 9,
    Log = 10,
    Warning = 11,
    Error = 12,
    Close = 13,
    Max = 14,
}

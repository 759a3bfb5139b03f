/*
 * Draws a full-window, scrolling page of facts about the device and the running program. The
 * constructor fixes the start time and engine version, Awake loads the icons and formats the facts
 * that are read once, and OnGui lays out a row per topic through DrawOneInfo. Screen size texts
 * are remade when the size changes, while scene and network are asked for in each pass. The button
 * at the bottom calls _toBackAction with false.
 */
using System.Globalization;
using Engine.Gui;
using Engine.Platform;

/// <summary>The system page: device, graphics, screen, memory, system, start time, scene, engine and network, with a way back.</summary>
public class LogSystemInfo : BaseLogDraw
{
    private GuiContent _systemInfoContent = new();
    private GuiContent _showMemoryContent = new();
    private GuiContent _graphicsInfoContent = new();
    private GuiContent _dateContent = new();
    private GuiContent _showSceneContent = new();
    private string _screenWidth = "";
    private string _screenHeight = "";
    /// <summary>
    /// The size the two texts were last made for. It starts at 0 by 0, so the first non-zero size
    /// makes them; the width and height methods each update only their own half.
    /// </summary>
    private (int Width, int Height) _lastScreenV;
    private string _maxTextureSize = "";
    private string _maxGraphMemorySize = "";
    private string _systemMemory = "";
    /// <summary>
    /// Taken when this page object is constructed and not renewed afterwards; written in the user's
    /// culture, unlike the numbers on this page.
    /// </summary>
    private readonly string _logDate;
    private readonly string _engineVersion;
    private GuiStyle _sliderBackStyle = new();
    private GuiStyle _sliderThumbStyle = new();
    private GuiContent _backContent = new();
    /// <summary>
    /// Set from outside; while it is null, pressing the button does nothing.
    /// </summary>
    public Action<bool>? _toBackAction;
    private string _deviceType = "";
    private readonly string[] _netState;

    public LogSystemInfo()
    {
        _logDate = "- Application Started At=" + DateTime.Now.ToString(CultureInfo.CurrentCulture);
        _engineVersion = "Resident engine version=" + EngineVersion;
        // GetNetworkAccessibility picks from this array by fixed position, so the order must stay:
        // no connection, carrier data, local network.
        _netState = new[] { "disable", "mobile_network", "wifi_or_Intelnet" };
    }

    /// <summary>
    /// Read from the assembly that declares World, with "0.0.0" when that assembly carries no
    /// version.
    /// </summary>
    internal static string EngineVersion =>
        typeof(Engine.Scene.World).Assembly.GetName().Version?.ToString() ?? "0.0.0";

    public override void Awake()
    {
        _systemInfoContent = new GuiContent("", _images.systemInfoImage, "System Info");
        _showMemoryContent = new GuiContent("", _images.showMemoryImage, "Show Hide Memory");
        _graphicsInfoContent = new GuiContent("", _images.graphicsInfoImage, "Graphics Info");
        _dateContent = new GuiContent("", _images.dateImage, "Date");
        _showSceneContent = new GuiContent("", _images.showSceneImage, "Show Hide Scene");
        var facts = Device.Facts;
        _maxTextureSize = "maxTextureSize=" + facts.MaxTextureSize.ToString(CultureInfo.InvariantCulture);
        _maxGraphMemorySize = "maxGraphMemorySize=" + facts.GraphicsMemorySizeMb.ToString(CultureInfo.InvariantCulture);
        // Divided as a float, so fractions survive: 7680 MB gives "systemMemorySize= 7.5.gb".
        _systemMemory = "systemMemorySize= " + (facts.SystemMemorySizeMb / 1024f).ToString(CultureInfo.InvariantCulture) + ".gb";
        _sliderBackStyle = new GuiStyle { Normal = { Background = _images.barImage }, FixedHeight = _size.Y, Border = new Edges(1, 1, 1, 1) };
        _sliderThumbStyle = new GuiStyle { Normal = { Background = _images.selectedImage }, FixedWidth = _size.X };
        _backContent = new GuiContent("", _images.backImage, "Back");
    }

    /// <summary>
    /// Recomputed on each update, so the page follows a resized window.
    /// </summary>
    public override void Update() => UpdateContainRect();

    protected override void UpdateContainRect() => _containRect = new Rect(0, 0, Screen.WindowWidth, Screen.WindowHeight);

    public override void OnGui()
    {
        var facts = Device.Facts;
        BeginScroll(true);
        DrawOneInfo(_systemInfoContent, 1, facts.DeviceModel, GetDeviceType(), facts.DeviceName);
        DrawOneInfo(_graphicsInfoContent, 1, facts.GraphicsDeviceName, _maxTextureSize, _maxGraphMemorySize);
        // This row has no icon, so a second leading space takes the icon's place. Other rows use
        // space, icon, space and this one three spaces, so the text starts three _size.X from the
        // left in both cases, margins aside.
        DrawOneInfo(null, 2, GetScreenHeightInfo(), GetScreenWidthInfo());
        DrawOneInfo(_showMemoryContent, 1, _systemMemory);
        DrawOneInfo(_showMemoryContent, 1, facts.OperatingSystem);
        DrawOneInfo(_dateContent, 1, _logDate);
        DrawOneInfo(_showSceneContent, 1, SceneName);
        DrawOneInfo(_showSceneContent, 1, _engineVersion);
        DrawOneInfo(_showSceneContent, 1, GetNetworkAccessibility());
        GuiLayout.BeginHorizontal();
        GuiLayout.Space(_size.X);
        if (GuiLayout.Button(_backContent, _barStyle, GuiOption.Width(2 * _size.X), GuiOption.Height(2 * _size.Y)))
            _toBackAction?.Invoke(false);
        GuiLayout.FlexibleSpace();
        GuiLayout.EndHorizontal();
        EndScroll();
    }

    /// <summary>
    /// Lays out one row: the leading spaces, the icon unless content is null, then each text after
    /// a gap of _size.X. The flexible space at the end absorbs the remaining width, so the row
    /// stays at the left.
    /// </summary>
    private void DrawOneInfo(GuiContent? content, int beginSpaceCount, params string[] args)
    {
        GuiLayout.BeginHorizontal();
        for (var i = 0; i < beginSpaceCount; i++) GuiLayout.Space(_size.X);
        if (content != null) GuiLayout.Box(content, _nonStyle, GuiOption.Width(_size.X), GuiOption.Height(_size.Y));
        foreach (var text in args)
        {
            GuiLayout.Space(_size.X);
            GuiLayout.Label(text, _nonStyle, GuiOption.Height(_size.Y));
        }
        GuiLayout.FlexibleSpace();
        GuiLayout.EndHorizontal();
    }

    private string GetScreenHeightInfo()
    {
        // OnGui runs repeatedly, so the text is built only when the height differs from the last
        // one seen. This is Screen.Height, not the Screen.WindowHeight that sizes the page.
        if (Screen.Height != _lastScreenV.Height)
        {
            _lastScreenV.Height = Screen.Height;
            _screenHeight = "Screen Height =" + Screen.Height.ToString(CultureInfo.InvariantCulture);
        }
        return _screenHeight;
    }

    private string GetScreenWidthInfo()
    {
        if (Screen.Width != _lastScreenV.Width)
        {
            _lastScreenV.Width = Screen.Width;
            _screenWidth = "Screen Width =" + Screen.Width.ToString(CultureInfo.InvariantCulture);
        }
        return _screenWidth;
    }

    private string GetDeviceType()
    {
        // Kept once it is non-empty; an empty answer is asked for again on the next pass.
        if (_deviceType.Length == 0) _deviceType = Device.Facts.DeviceType;
        return _deviceType;
    }

    /// <summary>
    /// Read live, so a lost or changed connection shows on the next pass. A value outside the three
    /// cases gives an empty label.
    /// </summary>
    private string GetNetworkAccessibility() => Device.Reachability switch
    {
        NetworkReachability.NotReachable => _netState[0],
        NetworkReachability.ViaCarrierDataNetwork => _netState[1],
        NetworkReachability.ViaLocalAreaNetwork => _netState[2],
        _ => "",
    };
}

/*
 * Draws a fixed sample screen in immediate mode, with a toolbar at the top, a scrolled list of 200
 * rows in the middle and a text field with a button at the bottom. OnGui lays out the three areas
 * from the current screen size and writes the scroll position, text, click count and rectangles
 * back into public fields, where tests can read them. Textures and styles are built once per
 * instance by the field initializers, with Icon and Framed painting the pixels. Tests compare
 * drawn pixels and texts with the colours and row wording set here, so a change to either must be
 * matched there.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace EndToEnd.Tests.Gui;

/// <summary>A small GUI of the kind the consoles draw: a bar of image buttons, a scrolled list, a text field.</summary>
internal sealed class SampleGui : Behaviour
{
    public static readonly Color BarColor = Color.FromBytes(30, 60, 120);
    public static readonly Color EvenColor = Color.FromBytes(235, 235, 235);
    public static readonly Color OddColor = Color.FromBytes(205, 215, 230);

    private readonly Texture[] _icons =
    {
        Icon(Color.FromBytes(230, 80, 70), round: true), Icon(Color.FromBytes(80, 190, 90), round: false),
        Icon(Color.FromBytes(250, 200, 60), round: true), Icon(Color.FromBytes(90, 160, 240), round: false),
        Icon(Color.FromBytes(200, 110, 220), round: true),
    };
    private readonly GuiStyle _bar = new()
    {
        Normal = { Background = Texture.Solid(BarColor, name: "bar") },
        Padding = new Edges(4, 4, 4, 4),
    };
    /// <summary>
    /// Border equals the 2 pixel edge that Framed paints, so stretching to 56 by 56 widens the fill
    /// and keeps the edge thin. With the margins, buttons repeat every 60 pixels.
    /// </summary>
    private readonly GuiStyle _barButton = new()
    {
        Normal = { Background = Framed(Color.FromBytes(60, 90, 150), Color.FromBytes(150, 180, 230)), TextColor = Color.White },
        Active = { Background = Framed(Color.FromBytes(20, 40, 90), Color.White), TextColor = Color.White },
        Border = new Edges(2, 2, 2, 2),
        Margin = new Edges(2, 2, 2, 2),
        Padding = new Edges(6, 6, 6, 6),
        FixedWidth = 56, FixedHeight = 56,
        Alignment = TextAnchor.MiddleCenter,
        ImagePosition = ImagePosition.ImageOnly,
    };
    private readonly GuiStyle _title = new() { FontSize = 22, FontStyle = GuiFontStyle.Bold, Normal = { TextColor = Color.White }, Alignment = TextAnchor.MiddleLeft, FixedHeight = 56, Padding = new Edges(10, 10, 0, 0) };
    private readonly GuiStyle _even = new() { Normal = { Background = Texture.Solid(EvenColor, name: "even") }, FixedHeight = 32, FontSize = 16 };
    private readonly GuiStyle _odd = new() { Normal = { Background = Texture.Solid(OddColor, name: "odd") }, FixedHeight = 32, FontSize = 16 };
    private readonly GuiStyle _rowText = new() { FontSize = 16, Alignment = TextAnchor.MiddleLeft, Clipping = TextClipping.Clip, Padding = new Edges(6, 6, 0, 0), FixedHeight = 32, Normal = { TextColor = Color.FromBytes(20, 20, 20) } };
    private readonly GuiStyle _rowIcon = new() { FixedWidth = 32, FixedHeight = 32, Padding = new Edges(6, 6, 6, 6), ImagePosition = ImagePosition.ImageOnly, Alignment = TextAnchor.MiddleCenter };
    /// <summary>
    /// The remainder by 3 picks the wording, mixing Chinese and Latin text: row 3 starts with "第 3
    /// 条", row 4 with "Entry 4" and row 5 with "警告 5". The figures derive from the index, so each
    /// run draws the same text.
    /// </summary>
    private readonly string[] _rows = Enumerable.Range(0, 200).Select(i => (i % 3) switch
    {
        0 => $"第 {i} 条：资源包下载完成，耗时 {i * 7 % 90} 毫秒",
        1 => $"Entry {i}: loaded scene Main in {i * 3 % 50} ms",
        _ => $"警告 {i}：内存使用偏高 (warning: memory is high)",
    }).ToArray();

    /// <summary>
    /// Five rows of 32 pixels, so the list opens with row 5 at its top edge.
    /// </summary>
    public Vector2 Scroll = new(0, 5 * 32);
    public string Search = "搜索 search";
    public int Clicks;
    public Rect ListRect;
    public Rect FieldRect;

    /// <summary>
    /// The bar takes 72 pixels and the footer 60, and the list gets the rest: 668 of 800, or about
    /// 21 rows. Each Begin call needs its End in reverse order.
    /// </summary>
    protected internal override void OnGui()
    {
        var w = GuiFrame.ScreenWidth;
        var h = GuiFrame.ScreenHeight;
        GuiLayout.BeginArea(new Rect(0, 0, w, 72), _bar);
        GuiLayout.BeginHorizontal();
        foreach (var icon in _icons)
            if (GuiLayout.Button(new GuiContent(icon, "tool"), _barButton)) Clicks++;
        GuiLayout.Label("工具栏 Tools", _title);
        GuiLayout.EndHorizontal();
        GuiLayout.EndArea();

        GuiLayout.BeginArea(new Rect(0, 72, w, h - 72 - 60));
        // The returned position must be stored, or scrolling would be lost at the next call.
        Scroll = GuiLayout.BeginScrollView(Scroll);
        for (var i = 0; i < _rows.Length; i++)
        {
            // Parity picks the background, so neighbouring rows differ and row 5 is an odd one.
            GuiLayout.BeginHorizontal(i % 2 == 0 ? _even : _odd);
            GuiLayout.Box(new GuiContent(_icons[i % _icons.Length]), _rowIcon);
            GuiLayout.Label(_rows[i], _rowText);
            GuiLayout.EndHorizontal();
        }
        GuiLayout.EndScrollView();
        // Has to follow EndScrollView directly, since LastRect depends on what was laid out just
        // before.
        ListRect = GuiLayout.LastRect();
        GuiLayout.EndArea();

        GuiLayout.BeginArea(new Rect(0, h - 60, w, 60), _bar);
        GuiLayout.BeginHorizontal();
        Search = GuiLayout.TextField(Search, GuiOption.Height(36));
        GuiLayout.Button("确定 OK", GuiOption.Width(120), GuiOption.Height(36));
        GuiLayout.EndHorizontal();
        FieldRect = GuiLayout.LastRect();
        GuiLayout.EndArea();
    }

    private static Texture Icon(Color c, bool round)
    {
        const int n = 32;
        var t = new Texture(n, n, null, "icon");
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // The half pixel moves the origin to the middle of the texture: x from 0 to 31
                // gives dx from -15.5 to 15.5, so the shape is symmetric.
                var dx = x - n / 2 + 0.5f; var dy = y - n / 2 + 0.5f;
                // The disc has a radius of 14. The square keeps x and y from 4 to 27, which is 24
                // pixels with a clear margin of 4 on each side.
                var inside = round ? dx * dx + dy * dy <= 14 * 14 : Math.Abs(dx) <= 12 && Math.Abs(dy) <= 12;
                t.SetPixel(x, y, inside ? c : Color.Clear);
            }
        t.Apply();
        return t;
    }

    private static Texture Framed(Color fill, Color edge)
    {
        const int n = 8;
        // Point filtering keeps edge and fill from blending when the small texture is stretched.
        var t = new Texture(n, n, null, "frame") { Filter = FilterMode.Point };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                t.SetPixel(x, y, x < 2 || y < 2 || x >= n - 2 || y >= n - 2 ? edge : fill);
        t.Apply();
        return t;
    }
}

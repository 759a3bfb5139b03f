using Engine.Rendering;

namespace Engine.Gui;

/// <summary>A set of named styles and a font. <see cref="Clone"/> gives an independent copy to recolour.</summary>
public sealed class GuiSkin
{
    public string Name = "";
    public GuiFont Font = GuiFont.Default;
    public GuiStyle Box = new() { Name = "box" };
    public GuiStyle Button = new() { Name = "button" };
    public GuiStyle Label = new() { Name = "label" };
    public GuiStyle TextField = new() { Name = "textfield" };
    public GuiStyle TextArea = new() { Name = "textarea" };
    public GuiStyle ScrollView = new() { Name = "scrollview" };
    public GuiStyle VerticalScrollbar = new() { Name = "verticalscrollbar" };
    public GuiStyle VerticalScrollbarThumb = new() { Name = "verticalscrollbarthumb" };
    public GuiStyle HorizontalScrollbar = new() { Name = "horizontalscrollbar" };
    public GuiStyle HorizontalScrollbarThumb = new() { Name = "horizontalscrollbarthumb" };
    /// <summary>Further styles, found by name.</summary>
    public List<GuiStyle> CustomStyles = new();

    private IEnumerable<GuiStyle> Builtins()
    {
        yield return Box; yield return Button; yield return Label; yield return TextField; yield return TextArea;
        yield return ScrollView; yield return VerticalScrollbar; yield return VerticalScrollbarThumb;
        yield return HorizontalScrollbar; yield return HorizontalScrollbarThumb;
    }

    /// <summary>The style of that name, ignoring case; none when the skin has no such style.</summary>
    public GuiStyle? FindStyle(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var s in Builtins()) if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        foreach (var s in CustomStyles) if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>Deep copy: styles are new objects (textures are shared, they are not changed by styling).</summary>
    public GuiSkin Clone() => new()
    {
        Name = Name,
        Font = Font,
        Box = new GuiStyle(Box),
        Button = new GuiStyle(Button),
        Label = new GuiStyle(Label),
        TextField = new GuiStyle(TextField),
        TextArea = new GuiStyle(TextArea),
        ScrollView = new GuiStyle(ScrollView),
        VerticalScrollbar = new GuiStyle(VerticalScrollbar),
        VerticalScrollbarThumb = new GuiStyle(VerticalScrollbarThumb),
        HorizontalScrollbar = new GuiStyle(HorizontalScrollbar),
        HorizontalScrollbarThumb = new GuiStyle(HorizontalScrollbarThumb),
        CustomStyles = CustomStyles.ConvertAll(s => new GuiStyle(s)),
    };

    /// <summary>
    /// The built-in skin: dark framed boxes and buttons with white text; scroll views without padding. Each
    /// world has its own, made at first use, so what a world changes in it stays there; with no world a new one.
    /// </summary>
    public static GuiSkin Default => Scene.World.CurrentOrNull?.Gui.DefaultSkin ?? BuildDefault();

    internal static GuiSkin BuildDefault()
    {
        var panel = Framed("gui-box", Color.FromBytes(40, 40, 40, 200), Color.FromBytes(90, 90, 90, 220));
        var button = Framed("gui-button", Color.FromBytes(70, 70, 70), Color.FromBytes(120, 120, 120));
        var pressed = Framed("gui-button-active", Color.FromBytes(40, 40, 40), Color.FromBytes(150, 150, 150));
        var field = Framed("gui-field", Color.FromBytes(25, 25, 25), Color.FromBytes(100, 100, 100));
        var focused = Framed("gui-field-focus", Color.FromBytes(20, 20, 30), Color.FromBytes(140, 160, 220));
        var track = Framed("gui-track", Color.FromBytes(30, 30, 30, 180), Color.FromBytes(60, 60, 60, 200));
        var thumb = Framed("gui-thumb", Color.FromBytes(130, 130, 130), Color.FromBytes(170, 170, 170));
        var white = Color.White;
        var border = new Edges(2, 2, 2, 2);

        GuiStyle Make(string name, Texture? bg, Texture? active, Action<GuiStyle> more)
        {
            var s = new GuiStyle
            {
                Name = name,
                Normal = { Background = bg, TextColor = white },
                Active = { Background = active ?? bg, TextColor = white },
                Border = bg == null ? new Edges() : border.Copy(),
            };
            more(s);
            return s;
        }

        return new GuiSkin
        {
            Name = "default",
            Box = Make("box", panel, null, s => { s.Padding = new Edges(4, 4, 4, 4); s.Margin = new Edges(4, 4, 4, 4); s.Alignment = TextAnchor.UpperCenter; }),
            Button = Make("button", button, pressed, s => { s.Padding = new Edges(6, 6, 3, 3); s.Margin = new Edges(4, 4, 4, 4); s.Alignment = TextAnchor.MiddleCenter; }),
            Label = Make("label", null, null, s => { s.Padding = new Edges(3, 3, 3, 3); s.WordWrap = true; }),
            TextField = Make("textfield", field, focused, s => { s.Padding = new Edges(3, 3, 3, 3); s.Margin = new Edges(4, 4, 4, 4); s.Clipping = TextClipping.Clip; s.Alignment = TextAnchor.MiddleLeft; }),
            TextArea = Make("textarea", field, focused, s => { s.Padding = new Edges(3, 3, 3, 3); s.Margin = new Edges(4, 4, 4, 4); s.WordWrap = true; }),
            ScrollView = new GuiStyle { Name = "scrollview" },
            VerticalScrollbar = Make("verticalscrollbar", track, null, s => { s.FixedWidth = 12; s.StretchWidth = false; s.StretchHeight = true; }),
            VerticalScrollbarThumb = Make("verticalscrollbarthumb", thumb, null, s => { s.FixedWidth = 12; s.StretchWidth = false; }),
            HorizontalScrollbar = Make("horizontalscrollbar", track, null, s => { s.FixedHeight = 12; }),
            HorizontalScrollbarThumb = Make("horizontalscrollbarthumb", thumb, null, s => { s.FixedHeight = 12; }),
        };
    }

    // A small framed image to draw 9-sliced: a 2-pixel edge around a fill.
    private static Texture Framed(string name, Color fill, Color edge)
    {
        const int n = 8;
        var t = new Texture(n, n, null, name) { Filter = FilterMode.Point };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                t.SetPixel(x, y, x < 1 || y < 1 || x >= n - 1 || y >= n - 1 ? edge : fill);
        t.Apply();
        return t;
    }
}

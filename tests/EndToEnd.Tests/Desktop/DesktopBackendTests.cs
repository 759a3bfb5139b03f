/*
 * Checks the desktop backend by opening real windows, drawing known shapes and comparing single
 * pixels of the saved screenshots. The window tests pass a body to OnWindowThread, which creates a
 * world, runs the body on one new thread and hands back its result or its failure. Window sizes,
 * text widths and atlas counts have to be taken inside the body while the backend is open; the
 * screenshots are files, so they are examined afterwards on the test's own thread. DrawScenario
 * gathers such values into an Outcome, and the coordinates in the assertions follow from the
 * rectangles drawn there. Key mapping is tested separately and opens no window.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using KeyboardKey = Raylib_cs.KeyboardKey;
using TestSupport;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Draws a known picture in a real window on a thread that owns it, saves it, and reads the pixels back:
/// nested clips, a render target drawn upright, shaders with each uniform kind, an indexed mesh, a 9-slice,
/// a texture re-uploaded after its pixels change, and text measured as it is drawn.
/// </summary>
public sealed class DesktopBackendTests
{
    private static readonly (byte, byte, byte) Black = (0, 0, 0);

    /// <summary>
    /// The output is tint times amount with alpha 1; fragColor is declared but not read. A white
    /// fill therefore turns magenta for tint (1, 0, 1, 1) and amount 1, which shows that both
    /// uniforms arrived.
    /// </summary>
    private const string VertexColourShader = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform vec4 tint; uniform float amount;
        out vec4 finalColor;
        void main() { finalColor = vec4(tint.rgb * amount, 1.0); }
        """;

    /// <summary>
    /// Reads one fixed point, the centre of extra, for the whole fill, so the result is the uniform
    /// texture's colour and not the colour passed to FillRect.
    /// </summary>
    private const string SamplingShader = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D extra;
        out vec4 finalColor;
        void main() { finalColor = texture(extra, vec2(0.5, 0.5)); }
        """;

    /// <summary>
    /// Carries plain values and PNG paths out of the window thread, because the backend is already
    /// disposed when the test checks them.
    /// </summary>
    private sealed record Outcome(string Frame1, string Frame2, string BetweenFrames, DeviceFacts Facts,
        float TextWidth, float TextWidthWithReturn, float BoldWidth, int ExtensionsAfterRepeat, int ExtensionsBefore,
        int ExtensionsAfterNewText, string ClipboardBack, (int, int) ResizedScreen);

    /// <summary>
    /// Map is called without a window, so these cases need no display. Keypad Enter shares
    /// Key.Enter with the main key, and Caps Lock is expected to give Key.None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Grave, Key.BackQuote)]
    [InlineData(KeyboardKey.RightControl, Key.RightControl)]
    [InlineData(KeyboardKey.CapsLock, Key.None)]
    public void WindowKeysMapToEngineKeys(KeyboardKey window, Key engine) => Assert.Equal(engine, DesktopInput.Map(window));

    [DisplayFact]
    public void DrawsWhatItIsAskedToIntoARealWindow()
    {
        // The folder must live until the end of the test, since the screenshots in it are opened
        // only after the window has closed.
        using var temp = new TempFolder("desktop-backend-");
        var outcome = OnWindowThread(() => DrawScenario(temp));

        using (var p = new Pixels(outcome.Frame1))
        {
            Assert.Equal(400, p.Width);
            Assert.True(p.IsNear(30, 30, (255, 0, 0)), "filled rectangle");
            // Clips (100..200) and (150..250) intersect to 150..200.
            Assert.True(p.IsNear(175, 50, (0, 255, 0)), "inside both clips");
            Assert.True(p.IsNear(120, 50, Black), "inside the outer clip only");
            Assert.True(p.IsNear(210, 50, Black), "inside the inner clip only");
            // The clips span y 10 to 110 and the green fill covers the whole window, so only the
            // clips can keep y 115 black.
            Assert.True(p.IsNear(175, 115, Black), "below both clips");
            // The target was yellow on top, blue below; drawn upright it stays so.
            Assert.True(p.IsNear(252, 20, (255, 235, 4)), "target's top half");
            // The 64-pixel target is drawn at (220, 10), so its halves meet at y 42; an
            // upside-down draw would swap the colours found at y 20 and y 60.
            Assert.True(p.IsNear(252, 60, (0, 0, 255)), "target's bottom half");
            Assert.True(p.IsNear(325, 35, (255, 0, 255)), "shader with vec4 and float uniforms");
            Assert.True(p.IsNear(375, 35, (0, 255, 0)), "shader sampling a texture uniform");
            Assert.True(p.IsNear(35, 145, (0, 255, 255)), "indexed mesh");
            // The slice starts at (80, 120) with a border of 3, so the corner covers x 80 to 83
            // and y 120 to 123, and (81, 121) falls inside it.
            Assert.True(p.IsNear(81, 121, (255, 0, 0)), "9-slice corner keeps its colour");
            Assert.True(p.IsNear(130, 150, (255, 255, 255)), "9-slice centre stretches");
            Assert.True(p.IsNear(220, 140, (255, 255, 255)), "texture before its pixels change");
            Assert.True(p.IsNear(320, 140, (0, 255, 0)), "a textured mesh drawn after text keeps its texture");

            // Nothing else is drawn in rows 200 to 240. The text starts at x 10 and its last glyph
            // may end a little before its measured advance: a width of 100 accepts a last lit
            // column from 103 to 111. With no text at all the search gives -1 and the check fails.
            var right = p.RightmostUnlike(10, 200, 400, 240, Black);
            Assert.True(right > 10 + outcome.TextWidth - 8 && right <= 10 + outcome.TextWidth + 1,
                $"text drawn to x {right}, measured {outcome.TextWidth}");
        }
        using (var p = new Pixels(outcome.Frame2))
            Assert.True(p.IsNear(220, 140, (0, 0, 255)), "texture uploaded again after its pixels changed");
        using (var p = new Pixels(outcome.BetweenFrames))
            Assert.True(p.IsNear(220, 140, (0, 0, 255)), "a screenshot between frames holds the frame last shown");

        // The second string is the same text with a carriage return inside, which must add no
        // width.
        Assert.Equal(outcome.TextWidth, outcome.TextWidthWithReturn);
        Assert.True(outcome.BoldWidth > outcome.TextWidth, "bold is wider by its offset");
        // Measuring text that has already been drawn must not extend the glyph atlas, while three
        // new characters measured in one call must extend it exactly once.
        Assert.Equal(outcome.ExtensionsBefore, outcome.ExtensionsAfterRepeat);
        Assert.Equal(outcome.ExtensionsBefore + 1, outcome.ExtensionsAfterNewText);
        Assert.NotEqual("unknown", outcome.Facts.GraphicsDeviceName);
        Assert.StartsWith("OpenGL", outcome.Facts.GraphicsDeviceVersion);
        // These facts depend on the graphics driver, so they are checked by prefix and lower bound
        // rather than by exact value.
        Assert.True(outcome.Facts.MaxTextureSize >= 1024, $"max texture size {outcome.Facts.MaxTextureSize}");
        Assert.Equal("剪贴板 clipboard", outcome.ClipboardBack);
        Assert.Equal((360, 240), outcome.ResizedScreen);
    }

    /// <summary>
    /// Must run on the window thread, through OnWindowThread. An assertion that fails in here is
    /// caught there and reported by the calling thread.
    /// </summary>
    private static Outcome DrawScenario(TempFolder temp)
    {
        using var g = DesktopBackend.Open(new WindowOptions { Width = 400, Height = 300, Title = "backend test" });
        var target = new RenderTarget(64, 64, "half");
        var tinted = new Shader("tinted", null, VertexColourShader);
        var sampling = new Shader("sampling", null, SamplingShader);
        var green = Texture.Solid(Color.Green, 4, 4, "green");
        var changing = Texture.Solid(Color.White, 4, 4, "changing");
        // Point filtering keeps the red border from blending into the white centre, which is
        // stretched from 3 x 3 to 94 x 54 pixels.
        var nine = new Texture(9, 9, null, "nine") { Filter = FilterMode.Point };
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                nine.SetPixel(x, y, x is >= 3 and < 6 && y is >= 3 and < 6 ? Color.White : Color.Red);
        const string text = "Ab资源 ok";

        // Called for both frames with identical commands, so the change at (220, 140) can come
        // only from the new pixels of the texture named changing.
        void Draw()
        {
            g.FillRect(new Rect(10, 10, 50, 50), Color.Red);
            g.PushClip(new Rect(100, 10, 100, 100));
            g.PushClip(new Rect(150, 10, 100, 100));
            g.FillRect(new Rect(0, 0, 400, 300), Color.Green);
            g.PopClip();
            g.PopClip();

            // Switches drawing to the target in the middle of a frame. It is cleared to blue and
            // its upper 32 rows are filled yellow; EndTarget must come before its texture is drawn
            // to the window.
            g.BeginTarget(target, Color.Blue);
            g.FillRect(new Rect(0, 0, 64, 32), Color.Yellow);
            g.EndTarget();
            var tt = g.TargetTexture(target)!;
            g.DrawTexture(tt, new Rect(0, 0, 64, 64), new Rect(220, 10, 64, 64), Color.White);

            g.BeginShader(tinted);
            // Uniforms are set between BeginShader and EndShader, before the fill that uses them.
            g.SetUniform(tinted, "tint", new Vector4(1, 0, 1, 1));
            g.SetUniform(tinted, "amount", 1f);
            g.FillRect(new Rect(300, 10, 50, 50), Color.White);
            g.EndShader();
            g.BeginShader(sampling);
            g.SetUniform(sampling, "extra", green);
            g.FillRect(new Rect(355, 10, 40, 50), Color.White);
            g.EndShader();

            var cyan = new Color(0, 1, 1);
            Vertex V(float x, float y) => new(new Vector2(x, y), Vector2.Zero, cyan);
            // The six indices make two triangles that share the diagonal from corner 0 to corner
            // 2, both counter-clockwise on screen. The pixel checked at (35, 145) lies on that
            // shared edge, so a gap between them would show there.
            g.DrawMesh(null, new[] { V(10, 120), V(60, 120), V(60, 170), V(10, 170) }, new[] { 0, 2, 1, 0, 3, 2 });
            g.DrawNineSlice(nine, new Rect(80, 120, 100, 60), new Border(3, 3, 3, 3), Color.White);
            g.DrawTexture(changing, new Rect(0, 0, 4, 4), new Rect(200, 120, 40, 40), Color.White);
            g.DrawText(text, new Vector2(10, 200), 32, Color.White);
            // Triangles right after the text's quads: the window library opens a new draw of another kind here.
            Vertex T(float x, float y, float u, float v) => new(new Vector2(x, y), new Vector2(u, v), Color.White);
            g.DrawMesh(green, new[] { T(300, 120, 0, 0), T(340, 120, 1, 0), T(340, 160, 1, 1), T(300, 160, 0, 1) }, new[] { 0, 2, 1, 0, 3, 2 });
        }

        var frame1 = temp.File("frame1.png");
        var frame2 = temp.File("frame2.png");
        var between = temp.File("between.png");
        g.BeginFrame(Color.Black);
        Draw();
        // Taken while the frame is still open; the screenshot named between is taken after
        // EndFrame, to cover the other case.
        Assert.True(g.SaveScreenshot(frame1));
        g.EndFrame();

        // The first frame has already drawn this text at this size, so its glyphs should be in the
        // atlas before counting starts.
        var before = g.AtlasExtensions;
        g.MeasureText(text, 32);
        var afterRepeat = g.AtlasExtensions;
        g.MeasureText("新字形", 32);
        var afterNew = g.AtlasExtensions;

        // Steps four bytes per pixel and writes red, green and blue, leaving the fourth byte as it
        // was: white becomes blue.
        for (var i = 0; i < changing.Pixels.Length; i += 4) { changing.Pixels[i] = 0; changing.Pixels[i + 1] = 0; changing.Pixels[i + 2] = 255; }
        // Must follow the edit of the array and come before the next draw, because frame 2 expects
        // the new colour.
        changing.Apply();
        g.BeginFrame(Color.Black);
        Draw();
        Assert.True(g.SaveScreenshot(frame2));
        g.EndFrame();
        Assert.True(g.SaveScreenshot(between));

        // A resize reaches the screen size at the next frame's start, once the window's events are read.
        Raylib_cs.Raylib.SetWindowSize(360, 240);
        // Tries at most three empty frames and stops once the new width is seen. If it never
        // arrives, the old size goes into the outcome and the test fails there instead of hanging.
        for (var i = 0; i < 3 && Screen.Width != 360; i++) { g.BeginFrame(Color.Black); g.EndFrame(); }
        var resized = (Screen.Width, Screen.Height);

        // The world's clipboard, gone with it.
        Clipboard.Backend = new WindowClipboard();
        Clipboard.SetText("剪贴板 clipboard");
        var back = Clipboard.GetText();
        // The widths are measured before the using declaration closes the backend. The atlas
        // counts are positional integers in the record's order, with afterRepeat ahead of before,
        // so swapping them would still compile.
        return new Outcome(frame1, frame2, between, Device.Facts,
            g.MeasureText(text, 32).X, g.MeasureText("Ab资源\r ok", 32).X, g.MeasureText(text, 32, bold: true).X,
            afterRepeat, before, afterNew, back, resized);
    }

    /// <summary>
    /// Game coordinates are shifted by the viewport's left edge, so game x 0 is window x 50 and
    /// game x 300 is window x 350, while y is unchanged. The pixel checks further down use window
    /// coordinates.
    /// </summary>
    [DisplayFact]
    public void DrawsTheGameIntoItsViewportAndTheOverlaysOverTheWindow()
    {
        using var temp = new TempFolder("desktop-viewport-");
        var shot = temp.File("viewport.png");
        var clear = new Color(0.2f, 0.3f, 0.45f);
        var sizes = OnWindowThread(() =>
        {
            using var g = DesktopBackend.Open(new WindowOptions { Width = 400, Height = 300, Title = "viewport test" });
            // A square game in a 400 x 300 window: the viewport is (50, 0, 300, 300), bars left and right.
            Screen.ViewportAspect = 1;
            var target = new RenderTarget(32, 32, "square");
            g.BeginFrame(clear);
            var game = (g.Width, g.Height);
            g.FillRect(new Rect(0, 0, 20, 20), Color.Red);
            // Runs from window x -50 to 550, so it would cover both bars if the viewport did not
            // cut it to 50 to 350.
            g.FillRect(new Rect(-100, 250, 600, 20), Color.Green);
            // The clip becomes window x 330 to 430 and is cut at 350; the fill becomes 300 to 400.
            // Magenta may show only from 330 to 350, hence the checks at x 325, 340 and 355.
            g.PushClip(new Rect(280, 100, 100, 50));
            g.FillRect(new Rect(250, 100, 100, 50), new Color(1, 0, 1));
            g.PopClip();
            // Only the target's clear is needed here. Entering and leaving it must restore the
            // viewport offset, which the white square at game (0, 280) then tests at window (55,
            // 285).
            g.BeginTarget(target, Color.Blue);
            g.EndTarget();
            g.DrawTexture(g.TargetTexture(target)!, new Rect(0, 0, 32, 32), new Rect(100, 100, 32, 32), Color.White);
            g.FillRect(new Rect(0, 280, 10, 10), Color.White);
            // From here on the origin is the window's corner and the size is 400 x 300, so the
            // next fill lands on the left bar.
            g.UseWindowSpace();
            var window = (g.Width, g.Height);
            g.FillRect(new Rect(0, 0, 10, 10), new Color(0, 1, 1));
            Assert.True(g.SaveScreenshot(shot));
            g.EndFrame();
            return (game, window);
        });

        Assert.Equal(((300, 300), (400, 300)), sizes);
        using var p = new Pixels(shot);
        // The clear colour in bytes: 0.2, 0.3 and 0.45 times 255 give 51, 76.5 and 114.75. The
        // tolerance in IsNear absorbs the rounding.
        var back = ((byte)51, (byte)77, (byte)115);
        foreach (var (x, y, want, what) in new[]
        {
            (60, 10, ((byte)255, (byte)0, (byte)0), "the game's corner is the viewport's"),
            (45, 10, Black, "the left bar"),
            (200, 200, back, "the viewport cleared with the clear colour"),
            (60, 260, ((byte)0, (byte)255, (byte)0), "a wide fill inside the viewport"),
            (30, 260, Black, "the same fill cut at the left edge"),
            (355, 260, Black, "and at the right edge"),
            (340, 120, ((byte)255, (byte)0, (byte)255), "a clip moved with the viewport"),
            (325, 120, back, "left of the clip"),
            (355, 120, Black, "a clip past the viewport's edge is cut by it"),
            (160, 110, ((byte)0, (byte)0, (byte)255), "a target drawn at its place in the viewport"),
            (55, 285, ((byte)255, (byte)255, (byte)255), "after a target the offset holds"),
            (5, 5, ((byte)0, (byte)255, (byte)255), "in window space the bar is drawn on"),
        })
            Assert.True(p.IsNear(x, y, want), $"{what}: ({x}, {y}) is {p.At(x, y)}");
    }

    // The window belongs to the thread that opens it; run the whole scenario on one and bring back its result.
    [DisplayFact]
    public void AFontFileNamedTwiceIsMappedOnceAndNotCopied()
    {
        // One path serves as both the Latin and the fallback font. The mappings are counted inside
        // the body, while the backend still holds the font, and reading them from /proc ties the
        // test to Linux.
        var font = new WindowOptions().LatinFont;
        var (mappings, width) = OnWindowThread(() =>
        {
            using var g = DesktopBackend.Open(new WindowOptions { Width = 200, Height = 100, LatinFont = font, FallbackFont = font });
            g.BeginFrame(Color.Black);
            g.DrawText("Once", new Vector2(4, 4), 24, Color.White);
            g.EndFrame();
            // Mapped, not read: a copy of the file in the process would show no mapping of it at all.
            return (File.ReadLines("/proc/self/maps").Count(l => l.EndsWith(" " + font, StringComparison.Ordinal)), g.MeasureText("Once", 24).X);
        });
        Assert.Equal(1, mappings);
        Assert.True(width > 0);
    }

    /// <summary>
    /// Runs the body on a new thread inside a fresh world and returns its value. The world is
    /// disposed in the finally block, after the body has closed its own backend.
    /// </summary>
    private static T OnWindowThread<T>(Func<T> body)
    {
        T? result = default;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // The window belongs to a world: the backend keeps that world's screen.
            var world = World.Create();
            // An exception left uncaught on this thread would end the whole test process, so it is
            // stored for the caller.
            try { result = body(); }
            catch (Exception e) { failure = e; }
            finally { world.Dispose(); }
        }) { Name = "window" };
        thread.Start();
        // Join comes before result and failure are read, so the thread has finished writing them.
        // The limit turns a hung window into a failed test.
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the window thread did not finish");
        // The whole exception goes into the message, which keeps the stack trace from the window
        // thread.
        if (failure != null) throw new Xunit.Sdk.XunitException("on the window thread: " + failure);
        return result!;
    }
}

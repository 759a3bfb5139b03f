using System.Numerics;
using Engine.Desktop.Text;
using Engine.Logging;
using Engine.Platform;
using Engine.Rendering;
using Engine.Storage;
using Engine.Timing;
using Raylib_cs;
using EColor = Engine.Rendering.Color;
using ETexture = Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws into a real window, in pixels with a top-left origin, as the engine's drawing interface wants.
/// A frame begins on the game's surface, the viewport of <see cref="Screen.Viewport"/>: positions, the
/// size and the clips are the viewport's, moved onto it here and cut at its edges, so the bars stay clear.
/// <see cref="UseWindowSpace"/> turns to the whole window for what draws over everything (overlays, the GUI).
/// Every call belongs to the thread that opened the window.
/// </summary>
public sealed unsafe partial class DesktopBackend : IGraphicsBackend, IDisposable
{
    private readonly WindowOptions _options;
    private readonly GlyphAtlas _atlas;
    private readonly FontFace[] _faces;
    private readonly Stack<Rect> _clips = new();
    private readonly Stack<(RenderTarget Target, Rect[] OuterClips)> _targets = new();
    private readonly int _thread;
    private int _appliedFps = int.MinValue;
    private bool _inFrame;
    private bool _disposed;
    // The game's surface in window pixels while the frame is on it; null on the whole window.
    private Rect? _viewport;
    private bool _scissorOn;

    private DesktopBackend(WindowOptions options)
    {
        _options = options;
        _thread = Environment.CurrentManagedThreadId;
        // One face per file: the same file named for both is mapped once.
        var latin = FontFace.Load(options.LatinFont);
        try
        {
            _faces = Path.GetFullPath(options.FallbackFont) == Path.GetFullPath(options.LatinFont) ? new[] { latin } : new[] { latin, FontFace.Load(options.FallbackFont) };
        }
        catch
        {
            latin.Dispose();
            throw;
        }
        _atlas = new GlyphAtlas(_faces);
    }

    /// <summary>
    /// Opens the window on the calling thread, which then owns it; fills the device's graphics facts and
    /// the screen size. Throws when no window can be opened (no display) or a font file is missing.
    /// </summary>
    public static DesktopBackend Open(WindowOptions options)
    {
        foreach (var f in new[] { options.LatinFont, options.FallbackFont })
            if (!File.Exists(f)) throw new FileNotFoundException($"font file {f} is missing (install fonts-dejavu-core and fonts-droid-fallback)", f);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display: set DISPLAY or run under Xvfb");

        // Held until the window is open (see X11Display.Probe).
        using var probe = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null : X11Display.Probe();
        var screen = (Width: probe?.Width ?? 0, Height: probe?.Height ?? 0);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        var wanted = options.Resolve(0, 0);
        var (w, h) = WindowOptions.Clamp(wanted, screen);
        if (options.IsExplicit && (wanted.Width > w || wanted.Height > h))
            EngineLog.LogWarning($"window {wanted.Width}x{wanted.Height} does not fit the screen {screen.Width}x{screen.Height}; opened at {w}x{h}");
        Raylib.InitWindow(w, h, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        var monitor = Raylib.GetCurrentMonitor();
        var (fw, fh) = WindowOptions.Clamp(options.Resolve(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), screen);
        if (fw != w || fh != h) Raylib.SetWindowSize(fw, fh);
        // Escape belongs to the game (back), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        DesktopBackend backend;
        try { backend = new DesktopBackend(options); }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        GlFacts.Fill(Device.Facts);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return backend;
    }

    public int Width => _viewport is { } v ? (int)v.Width : Raylib.GetScreenWidth();
    public int Height => _viewport is { } v ? (int)v.Height : Raylib.GetScreenHeight();

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Glyph atlas counters, for tests and benchmarks.</summary>
    public int AtlasExtensions => _atlas.Extensions;
    public int AtlasGlyphs => _atlas.GlyphCount;

    public Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : SurfaceRect();

    private Rect SurfaceRect() => _targets.Count > 0
        ? new Rect(0, 0, _targets.Peek().Target.Width, _targets.Peek().Target.Height)
        : new Rect(0, 0, Width, Height);

    public void BeginFrame(EColor clear)
    {
        if (Environment.CurrentManagedThreadId != _thread) throw new InvalidOperationException("the window is drawn only on the thread that opened it");
        if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var fps = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : _options.DefaultFrameRate;
        if (fps != _appliedFps) { Raylib.SetTargetFPS(fps); _appliedFps = fps; }
        Raylib.BeginDrawing();
        var viewport = Screen.Viewport;
        var whole = viewport.X == 0 && viewport.Y == 0 && (int)viewport.Width == Raylib.GetScreenWidth() && (int)viewport.Height == Raylib.GetScreenHeight();
        if (whole) Raylib.ClearBackground(ToRay(clear));
        else
        {
            Raylib.ClearBackground(ToRay(EColor.Black));
            Raylib.DrawRectangleRec(ToRay(viewport), ToRay(clear));
        }
        _clips.Clear();
        _inFrame = true;
        // A viewport that is the whole window needs neither the offset nor the cut.
        _viewport = whole ? null : viewport;
        ApplySurface();
    }

    /// <summary>
    /// From here to the end of the frame, positions are window pixels over the whole window, bars included:
    /// what draws over the game (overlays, the immediate-mode GUI) keeps its place whatever the viewport.
    /// </summary>
    public void UseWindowSpace()
    {
        if (_viewport == null || !_inFrame) return;
        while (_targets.Count > 0) EndTarget();
        _clips.Clear();
        _viewport = null;
        ApplySurface();
    }

    // The window's mapping, when drawing on the window rather than into a target: the viewport's offset
    // (vertices batched so far were placed with the old one, so they go first) and its cut.
    private void ApplySurface()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.LoadIdentity();
        if (_viewport is { } v) Rlgl.Translatef(v.X, v.Y, 0);
        ApplyScissor();
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        while (_targets.Count > 0) EndTarget();
        if (_shader != null) EndShader();
        _clips.Clear();
        _viewport = null;
        ApplySurface();
        // Presents, waits for the frame's time slot and gathers the next input events.
        Raylib.EndDrawing();
        _inFrame = false;
        if (Time.FrameCount % 120 == 0) ReleaseDeadTextures();
    }

    // ---- shapes and images --------------------------------------------------------------

    public void FillRect(Rect rect, EColor color) => Raylib.DrawRectangleRec(ToRay(rect), ToRay(color));

    public void DrawRectLines(Rect rect, float thickness, EColor color) => Raylib.DrawRectangleLinesEx(ToRay(rect), thickness, ToRay(color));

    public void DrawLine(Vector2 a, Vector2 b, float thickness, EColor color) => Raylib.DrawLineEx(a, b, thickness, ToRay(color));

    public void DrawTexture(ETexture texture, Rect source, Rect dest, EColor tint)
    {
        var gpu = Upload(texture);
        var src = ToRay(source);
        // A target's colour is stored bottom row first: read the mirrored rows, upside down.
        if (gpu.IsTarget) src = new Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height);
        Raylib.DrawTexturePro(gpu.Texture, src, ToRay(dest), Vector2.Zero, 0, ToRay(tint));
    }

    public void DrawNineSlice(ETexture texture, Rect dest, Border border, EColor tint)
    {
        var gpu = Upload(texture);
        if (border.IsNone || gpu.IsTarget)
        {
            DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), dest, tint);
            return;
        }
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, texture.Width, texture.Height),
            Left = (int)border.Left, Top = (int)border.Top, Right = (int)border.Right, Bottom = (int)border.Bottom,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(gpu.Texture, info, ToRay(dest), Vector2.Zero, 0, ToRay(tint));
    }

    public void DrawMesh(ETexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length < 3) return;
        var id = texture != null ? Upload(texture).Texture.Id : Rlgl.GetTextureIdDefault();
        const int triangles = 0x0004;
        var count = indices.Length - indices.Length % 3;
        // The batch is flushed first when these vertices would not fit in it.
        Rlgl.CheckRenderBatchLimit(count);
        // Begin resets the texture when the batch's last draw was of another kind (text and rectangles are
        // quads), so the texture is set again after it; setting it first gives triangles a draw of their own.
        Rlgl.SetTexture(id);
        Rlgl.Begin(triangles);
        Rlgl.SetTexture(id);
        for (var i = 0; i < count; i++)
        {
            var idx = indices[i];
            if ((uint)idx >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"index {idx} outside {vertices.Length} vertices");
            var v = vertices[idx];
            var (r, g, b, a) = v.Color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text -----------------------------------------------------------------------------

    public void DrawText(string text, Vector2 position, float size, EColor color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        _atlas.Draw(text, position, GlyphAtlas.PixelSize(size), ToRay(color), bold);
    }

    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        var px = GlyphAtlas.PixelSize(size);
        return string.IsNullOrEmpty(text) ? new Vector2(0, px) : new Vector2(_atlas.Measure(text, px, bold), px);
    }

    // ---- clipping -------------------------------------------------------------------------

    public void PushClip(Rect rect)
    {
        _clips.Push(CurrentClip.Intersect(rect));
        ApplyScissor();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyScissor();
    }

    // The window library's scissor does not nest: the stack holds intersected rectangles and the top one is set.
    // On the viewport the scissor is in window pixels, so the clip moves by its offset, and with no clip the
    // viewport itself cuts. Inside a target the clip is in the target's pixels.
    private void ApplyScissor()
    {
        var onViewport = _viewport is { } v && _targets.Count == 0;
        if (_clips.Count == 0 && !onViewport)
        {
            if (_scissorOn) Raylib.EndScissorMode();
            _scissorOn = false;
        }
        else
        {
            var c = _clips.Count > 0 ? _clips.Peek() : SurfaceRect();
            if (onViewport) c = new Rect(c.X + _viewport!.Value.X, c.Y + _viewport.Value.Y, c.Width, c.Height);
            var x0 = (int)MathF.Floor(c.X); var y0 = (int)MathF.Floor(c.Y);
            var x1 = (int)MathF.Ceiling(c.XMax); var y1 = (int)MathF.Ceiling(c.YMax);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            _scissorOn = true;
        }
        ReapplyShaderTextures();
    }

    // ---- render targets -------------------------------------------------------------------

    public void BeginTarget(RenderTarget target, EColor clear)
    {
        EnterTarget(target);
        Raylib.ClearBackground(ToRay(clear));
    }

    public void ResumeTarget(RenderTarget target) => EnterTarget(target);

    // A target is drawn in its own pixels from its own corner: no clip and no viewport offset inside it.
    private void EnterTarget(RenderTarget target)
    {
        var rt = TargetOf(target);
        _targets.Push((target, _clips.Reverse().ToArray()));
        _clips.Clear();
        if (_scissorOn) { Raylib.EndScissorMode(); _scissorOn = false; }
        Raylib.BeginTextureMode(rt);
    }

    public void EndTarget()
    {
        if (_targets.Count == 0) return;
        _clips.Clear();
        if (_scissorOn) { Raylib.EndScissorMode(); _scissorOn = false; }
        Raylib.EndTextureMode();
        var (_, outer) = _targets.Pop();
        if (_targets.Count > 0) Raylib.BeginTextureMode(TargetOf(_targets.Peek().Target));
        foreach (var c in outer) _clips.Push(c);
        // Ending a target puts back the window's plain mapping; the viewport's offset goes on again.
        if (_targets.Count == 0) ApplySurface();
        else if (_clips.Count > 0) ApplyScissor();
    }

    // ---- screenshots ----------------------------------------------------------------------

    /// <summary>
    /// Saves the window's pixels as PNG at <paramref name="path"/> (made absolute against the working
    /// folder). During a frame it holds what was drawn so far; between frames, the frame last shown.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            if (_inFrame) Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try
            {
                if (img.Data == null) return false;
                var size = 0;
                byte* png;
                fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
                if (png == null || size <= 0) return false;
                try { OutputFile.Replace(path, new ReadOnlySpan<byte>(png, size)); }
                finally { Raylib.MemFree(png); }
                return true;
            }
            finally { Raylib.UnloadImage(img); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"screenshot {path}: {e.Message}");
            return false;
        }
    }

    // ---- shutdown -------------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _atlas.Dispose();
        UnloadTextures();
        foreach (var f in _faces) f.Dispose();
        Raylib.CloseWindow();
    }

    private static RColor ToRay(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private static Rectangle ToRay(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}

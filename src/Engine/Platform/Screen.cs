using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// The game's screen: a viewport in the window. With a <see cref="ViewportAspect"/> set, it is the largest
/// centred rectangle of that aspect (bars beside it or above and below it); otherwise the whole window.
/// <see cref="Width"/>, <see cref="Height"/> and <see cref="SafeArea"/> describe the viewport, because the
/// cameras, canvases and pointer events of the game lay out inside it; the window's own size is for what
/// draws over the whole window (the immediate-mode GUI and its overlays).
/// </summary>
public static class Screen
{
    private static int s_windowWidth = 750;
    private static int s_windowHeight = 1334;
    private static float s_aspect;
    private static Rect s_viewport = new(0, 0, 750, 1334);

    /// <summary>The viewport's width in pixels: the screen the game lays out in.</summary>
    public static int Width => (int)s_viewport.Width;
    public static int Height => (int)s_viewport.Height;
    public static int WindowWidth => s_windowWidth;
    public static int WindowHeight => s_windowHeight;

    /// <summary>Where the game draws: window pixels, top-left origin.</summary>
    public static Rect Viewport => s_viewport;

    /// <summary>Width over height the viewport keeps; 0 (the default) gives the whole window.</summary>
    public static float ViewportAspect
    {
        get => s_aspect;
        set
        {
            s_aspect = value > 0 && float.IsFinite(value) ? value : 0;
            Fit();
        }
    }

    public static float Dpi { get; set; } = 96f;

    /// <summary>Insets from the viewport's edges (the simulated device's notch and corners), in pixels: left, top, right, bottom.</summary>
    public static (float Left, float Top, float Right, float Bottom) SafeInsets { get; set; }

    /// <summary>The safe area in viewport pixels with a bottom-left origin, as UI code expects it.</summary>
    public static Rect SafeArea => new(SafeInsets.Left, SafeInsets.Bottom,
        Width - SafeInsets.Left - SafeInsets.Right, Height - SafeInsets.Top - SafeInsets.Bottom);

    /// <summary>Whether the screen may dim; the desktop keeps no such state beyond the flag.</summary>
    public static bool NeverSleep { get; set; }

    /// <summary>Raised with the new <see cref="Width"/> and <see cref="Height"/> when the viewport's size changes.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Sets the window's size; the viewport is fitted into it again.</summary>
    public static void SetSize(int width, int height)
    {
        if (width == s_windowWidth && height == s_windowHeight) return;
        s_windowWidth = width;
        s_windowHeight = height;
        Fit();
    }

    /// <summary>A window point (pixels, top-left origin) as a screen point: viewport pixels, bottom-left origin.</summary>
    public static Vector2 WindowToScreen(Vector2 window) =>
        new(window.X - s_viewport.X, s_viewport.YMax - window.Y);

    /// <summary>The largest centred rectangle of <paramref name="aspect"/> in a window, in whole pixels; the window for no aspect.</summary>
    public static Rect FitViewport(int windowWidth, int windowHeight, float aspect)
    {
        if (aspect <= 0 || windowWidth <= 0 || windowHeight <= 0) return new Rect(0, 0, windowWidth, windowHeight);
        int w = windowWidth, h = windowHeight;
        if ((float)windowWidth / windowHeight > aspect) w = Math.Max(1, (int)MathF.Round(windowHeight * aspect));
        else h = Math.Max(1, (int)MathF.Round(windowWidth / aspect));
        // A bar under two pixels is rounding, not a different aspect: the game keeps the whole window.
        if (windowWidth - w < 2) w = windowWidth;
        if (windowHeight - h < 2) h = windowHeight;
        return new Rect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    private static void Fit()
    {
        var before = s_viewport;
        s_viewport = FitViewport(s_windowWidth, s_windowHeight, s_aspect);
        if (s_viewport.Width != before.Width || s_viewport.Height != before.Height) Resized?.Invoke(Width, Height);
    }

    internal static void ResetForTests()
    {
        s_windowWidth = 750; s_windowHeight = 1334; s_aspect = 0; s_viewport = new Rect(0, 0, 750, 1334);
        SafeInsets = default; Resized = null; NeverSleep = false;
    }
}

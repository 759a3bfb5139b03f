using System.Numerics;
using Engine.Scene;

namespace Engine.Platform;

/// <summary>
/// The game's screen: a viewport in the window. With a <see cref="ViewportAspect"/> set, it is the largest
/// centred rectangle of that aspect (bars beside it or above and below it); otherwise the whole window.
/// <see cref="Width"/>, <see cref="Height"/> and <see cref="SafeArea"/> describe the viewport, because the
/// cameras, canvases and pointer events of the game lay out inside it; the window's own size is for what
/// draws over the whole window (the immediate-mode GUI and its overlays). Each world has its own, made
/// at the size its options give; with no world it reads as the 750 x 1334 default and setting it is refused.
/// </summary>
public static class Screen
{
    private static ScreenState Now => World.CurrentOrNull?.Screen ?? ScreenState.Idle;
    private static ScreenState Own => World.Current.Screen;

    /// <summary>The viewport's width in pixels: the screen the game lays out in.</summary>
    public static int Width => (int)Now.Viewport.Width;
    public static int Height => (int)Now.Viewport.Height;
    public static int WindowWidth => Now.WindowWidth;
    public static int WindowHeight => Now.WindowHeight;

    /// <summary>Where the game draws: window pixels, top-left origin.</summary>
    public static Rect Viewport => Now.Viewport;

    /// <summary>Width over height the viewport keeps; 0 (the default) gives the whole window.</summary>
    public static float ViewportAspect
    {
        get => Now.ViewportAspect;
        set => Own.ViewportAspect = value;
    }

    public static float Dpi
    {
        get => Now.Dpi;
        set => Own.Dpi = value;
    }

    /// <summary>Insets from the viewport's edges (the simulated device's notch and corners), in pixels: left, top, right, bottom.</summary>
    public static (float Left, float Top, float Right, float Bottom) SafeInsets
    {
        get => Now.SafeInsets;
        set => Own.SafeInsets = value;
    }

    /// <summary>The safe area in viewport pixels with a bottom-left origin, as UI code expects it.</summary>
    public static Rect SafeArea
    {
        get
        {
            var s = Now;
            var insets = s.SafeInsets;
            return new(insets.Left, insets.Bottom, s.Viewport.Width - insets.Left - insets.Right, s.Viewport.Height - insets.Top - insets.Bottom);
        }
    }

    /// <summary>Whether the screen may dim; the desktop keeps no such state beyond the flag.</summary>
    public static bool NeverSleep
    {
        get => Now.NeverSleep;
        set => Own.NeverSleep = value;
    }

    /// <summary>Raised with the new <see cref="Width"/> and <see cref="Height"/> when the viewport's size changes.</summary>
    public static event Action<int, int>? Resized
    {
        add => Own.Resized += value;
        remove => Own.Resized -= value;
    }

    /// <summary>Sets the window's size; the viewport is fitted into it again.</summary>
    public static void SetSize(int width, int height) => Own.SetSize(width, height);

    /// <summary>A window point (pixels, top-left origin) as a screen point: viewport pixels, bottom-left origin.</summary>
    public static Vector2 WindowToScreen(Vector2 window) => Now.WindowToScreen(window);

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
}

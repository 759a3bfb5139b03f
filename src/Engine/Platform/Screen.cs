namespace Engine.Platform;

/// <summary>The window's size in pixels and the simulated safe area (insets come from a setting).</summary>
public static class Screen
{
    private static int s_width = 750;
    private static int s_height = 1334;

    public static int Width => s_width;
    public static int Height => s_height;
    public static float Dpi { get; set; } = 96f;

    /// <summary>Insets from the window's edges, in pixels: left, top, right, bottom.</summary>
    public static (float Left, float Top, float Right, float Bottom) SafeInsets { get; set; }

    /// <summary>The safe area in window pixels with a bottom-left origin, as UI code expects it.</summary>
    public static Rect SafeArea => new(SafeInsets.Left, SafeInsets.Bottom,
        s_width - SafeInsets.Left - SafeInsets.Right, s_height - SafeInsets.Top - SafeInsets.Bottom);

    /// <summary>Whether the screen may dim; the desktop keeps no such state beyond the flag.</summary>
    public static bool NeverSleep { get; set; }

    public static event Action<int, int>? Resized;

    public static void SetSize(int width, int height)
    {
        if (width == s_width && height == s_height) return;
        s_width = width;
        s_height = height;
        Resized?.Invoke(width, height);
    }

    internal static void ResetForTests()
    {
        s_width = 750; s_height = 1334; SafeInsets = default; Resized = null; NeverSleep = false;
    }
}

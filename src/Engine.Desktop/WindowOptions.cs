namespace Engine.Desktop;

/// <summary>
/// How the window opens. With neither side given, the reference size scaled to fit the screen; with one side
/// given, the other follows from the reference's aspect, so the game fills the window without bars.
/// </summary>
public sealed class WindowOptions
{
    public const int ReferenceWidth = 750;
    public const int ReferenceHeight = 1334;

    public int Width { get; set; }
    public int Height { get; set; }
    public string Title { get; set; } = "Resident";
    public bool Resizable { get; set; } = true;
    /// <summary>Frames per second when the engine's target frame rate is unset (-1).</summary>
    public int DefaultFrameRate { get; set; } = 60;
    public string LatinFont { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public string FallbackFont { get; set; } = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>
    /// The window size: an explicit one as given, one side with the other at the reference's aspect, else the
    /// portrait reference scaled down (never up) to fit in nine tenths of the monitor, keeping its aspect.
    /// </summary>
    public (int Width, int Height) Resolve(int monitorWidth, int monitorHeight)
    {
        if (Width > 0 && Height > 0) return (Width, Height);
        if (Width > 0) return (Width, Side(Width * (double)ReferenceHeight / ReferenceWidth));
        if (Height > 0) return (Side(Height * (double)ReferenceWidth / ReferenceHeight), Height);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (ReferenceWidth, ReferenceHeight);
        var scale = Math.Min(1.0, Math.Min(monitorWidth * 0.9 / ReferenceWidth, monitorHeight * 0.9 / ReferenceHeight));
        return (Math.Max(1, (int)Math.Round(ReferenceWidth * scale)), Math.Max(1, (int)Math.Round(ReferenceHeight * scale)));
    }

    /// <summary>Whether a size was asked for: both sides, or one with the other following.</summary>
    public bool IsExplicit => Width > 0 || Height > 0;

    private static int Side(double length) => (int)Math.Clamp(Math.Round(length), 1, int.MaxValue);

    /// <summary>The largest side any window is opened at, whatever the screen: what the graphics library can draw into.</summary>
    public const int MaxSide = 8192;

    /// <summary>A size cut to the screen (when known) and to <see cref="MaxSide"/>, at least 1 x 1.</summary>
    public static (int Width, int Height) Clamp((int Width, int Height) size, (int Width, int Height) screen)
    {
        int Side(int wanted, int limit) => Math.Max(1, Math.Min(wanted, limit > 0 ? Math.Min(limit, MaxSide) : MaxSide));
        return (Side(size.Width, screen.Width), Side(size.Height, screen.Height));
    }
}

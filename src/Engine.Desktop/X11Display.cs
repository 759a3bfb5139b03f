using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Opens and closes the X display once before the window library does, since that library ends the
/// process when it cannot; also reads the screen's size, the largest window it is sensible to ask for.
/// </summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    /// <summary>The default screen's size; throws <see cref="InvalidOperationException"/> naming the display that cannot be opened.</summary>
    public static (int Width, int Height) Probe()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        IntPtr d;
        try { d = XOpenDisplay(name); }
        catch (DllNotFoundException) { throw new InvalidOperationException("libX11 is missing (install libx11-6; scripts/setup does)"); }
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open the X display '{name}': no X server answers there");
        try
        {
            var screen = XDefaultScreen(d);
            return (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
        }
        finally { XCloseDisplay(d); }
    }
}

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

    /// <summary>
    /// Opens the display and reads the default screen's size; throws <see cref="InvalidOperationException"/>
    /// naming the display that cannot be opened. The connection stays open until disposed: an X server
    /// resets when its last client leaves, and a connection made during the reset fails.
    /// </summary>
    public static Connection Probe()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        IntPtr d;
        try { d = XOpenDisplay(name); }
        catch (DllNotFoundException) { throw new InvalidOperationException("libX11 is missing (install libx11-6; scripts/setup does)"); }
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open the X display '{name}': no X server answers there");
        var screen = XDefaultScreen(d);
        return new Connection(d, XDisplayWidth(d, screen), XDisplayHeight(d, screen));
    }

    public sealed class Connection : IDisposable
    {
        private IntPtr _display;

        internal Connection(IntPtr display, int width, int height)
        {
            _display = display;
            Width = width;
            Height = height;
        }

        public int Width { get; }
        public int Height { get; }

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}

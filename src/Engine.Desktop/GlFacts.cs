/*
 * Overwrites device facts with what the GL driver reports, field by field, so a value the driver
 * does not give keeps what the caller had set.
 */
using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Desktop;

/// <summary>Reads the driver's own strings once a GL context is current on the calling thread.</summary>
internal static partial class GlFacts
{
    private const int GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02, GlMaxTextureSize = 0x0D33;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GetIntegerv(int name, int* value);

    public static unsafe void Fill(DeviceFacts facts)
    {
        // A missing library or entry point ends the filling quietly; fields already overwritten
        // stay so.
        try
        {
            facts.GraphicsDeviceVendor = Read(GlVendor) ?? facts.GraphicsDeviceVendor;
            facts.GraphicsDeviceName = Read(GlRenderer) ?? facts.GraphicsDeviceName;
            if (Read(GlVersion) is { } v) facts.GraphicsDeviceVersion = "OpenGL " + v;
            // Stays 0 if the query writes nothing, and the old limit is then kept.
            int max = 0;
            GetIntegerv(GlMaxTextureSize, &max);
            if (max > 0) facts.MaxTextureSize = max;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static string? Read(int name)
    {
        var p = GetString(name);
        // The driver owns this memory, so it is copied into a managed string and not freed.
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }
}

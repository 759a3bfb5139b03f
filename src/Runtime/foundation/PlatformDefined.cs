using Engine.Scene;

namespace zk;

/// <summary>Platform bits; a build holds a union of them.</summary>
[Flags]
public enum ePlatformType : uint
{
    Editor = 1,
    Windows = 2,
    OSX = 4,
    Android = 8,
    iOS = 16,
    WebGL = 32,
    Windows_Debug = 64,
}

/// <summary>The current platform as a set of bits that only grows; the current world's (none with no world).</summary>
public static class PlatformDefined
{
    private sealed class Bits { public uint Value; }

    private static readonly PerWorld<Bits> m_PlatType = new(() => new Bits());

    public static uint PlatType => m_PlatType.ValueOrNull?.Value ?? 0;

    public static void UnionPlatType(ePlatformType type) => m_PlatType.Value.Value |= (uint)type;

    public static bool IsPlatType(ePlatformType type) => ((uint)type & PlatType) != 0;

    /// <summary>The name of a single platform value; a combination or an unknown value has none.</summary>
    public static string GetPlatformName(ePlatformType type) => type switch
    {
        ePlatformType.Windows => "windows",
        ePlatformType.OSX => "osx",
        ePlatformType.Android => "android",
        ePlatformType.iOS => "ios",
        ePlatformType.WebGL => "webgl",
        ePlatformType.Windows_Debug => "windows",
        _ => "",
    };
}

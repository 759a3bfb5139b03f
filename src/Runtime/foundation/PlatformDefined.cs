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

/// <summary>The current platform as a set of bits that only grows.</summary>
public static class PlatformDefined
{
    private static uint m_PlatType;

    public static uint PlatType => m_PlatType;

    public static void UnionPlatType(ePlatformType type) => m_PlatType |= (uint)type;

    public static bool IsPlatType(ePlatformType type) => ((uint)type & m_PlatType) != 0;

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

    internal static void ResetForTests() => m_PlatType = 0;
}

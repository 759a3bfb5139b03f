namespace Engine.Platform;

/// <summary>The phone's vibration plug-in: a pattern of durations in milliseconds and a repeat index.</summary>
public interface IVibrationPlugin
{
    /// <summary>True when the device accepted the pattern.</summary>
    bool ShowToastShake(long[] pattern, int repeat);
}

/// <summary>Makes the plug-in object for a class name (build configuration on a phone); the current world's.</summary>
public static class Vibration
{
    private static PlatformServices Own => Scene.World.Current.Platform;

    /// <summary>The plug-in's class name, a build setting; the desktop ignores it.</summary>
    public static string PluginClassName
    {
        get => (Scene.World.CurrentOrNull?.Platform ?? PlatformServices.Idle).VibrationPluginClassName;
        set => Own.VibrationPluginClassName = value;
    }

    public static Func<string, IVibrationPlugin> Factory
    {
        get => Own.VibrationFactory;
        set => Own.VibrationFactory = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IVibrationPlugin Create()
    {
        var platform = Own;
        return platform.VibrationFactory(platform.VibrationPluginClassName);
    }
}

/// <summary>The desktop has no vibration motor: every request is refused.</summary>
public sealed class NoVibrationDevice : IVibrationPlugin
{
    public bool ShowToastShake(long[] pattern, int repeat) => false;
}

/// <summary>Base of attributes that only the scene editor reads; nothing acts on them at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public abstract class EditorPropertyAttribute : Attribute;

using Engine.Platform;
using Engine.Scene;

/// <summary>The bridge to the phone's vibration plug-in; on the desktop the plug-in reports no device. The current world's.</summary>
public static class PhoneShake
{
    private sealed class Plugin { public IVibrationPlugin? Instance; }

    private static readonly PerWorld<Plugin> s_plugin = new(() => new Plugin());

    public static void InitSkake() => s_plugin.Value.Instance = Vibration.Create();

    public static void OnSkake(long[] pattern, int i)
    {
        var _ajc = s_plugin.Value.Instance;
        if (_ajc == null)
        {
            Log.Error("PhoneShake.OnSkake before InitSkake");
            return;
        }
        Log.Info(_ajc.ShowToastShake(pattern, i) ? "请求震动成功" : "请求震动失败");
    }
}

using Engine.Platform;

/// <summary>The bridge to the phone's vibration plug-in; on the desktop the plug-in reports no device.</summary>
public static class PhoneShake
{
    private static IVibrationPlugin? _ajc;

    public static void InitSkake() => _ajc = Vibration.Create();

    public static void OnSkake(long[] pattern, int i)
    {
        if (_ajc == null)
        {
            Log.Error("PhoneShake.OnSkake before InitSkake");
            return;
        }
        Log.Info(_ajc.ShowToastShake(pattern, i) ? "请求震动成功" : "请求震动失败");
    }

    internal static void ResetForTests() => _ajc = null;
}

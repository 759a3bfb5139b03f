using System.Text.Json;
using Engine.Platform.Sdk;

/// <summary>Answer of the analytics SDK's initialisation: logs it, then flushes the queued events.</summary>
public sealed class ScriptSupportMetrionInit : IAnalyticsInitCallback
{
    public void onFailed(string errorMsg) => Log.Info("[MetrionEngine]Initialize failed with message " + errorMsg + ".");

    public void onSuccess(Dictionary<string, object> responseJson)
    {
        Log.Info("[MetrionEngine]Initialize successful.");
        Log.Info("[MetrionEngine]Initialize call end.");
        var sdk = AnalyticsSdk.Current;
        if (responseJson != null) sdk?.DebugLog(JsonSerializer.Serialize(responseJson));
        sdk?.Flush();
    }
}

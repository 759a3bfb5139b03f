/*
 * Bridges the launcher to the separately loaded game module, and maps JSON onto objects. Text
 * lookup and device rating both go through Module(), which calls the module by type and method
 * name, so a rename there shows up at run time and not at compile time. The results come back
 * untyped and are converted here, with a logged fallback when nothing usable is returned.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Platform;

public static partial class CommonTool
{
    /// <summary>A notice as the channel SDK's notice service sends it.</summary>
    public sealed class NoticeSDKJsonData
    {
        public int Id;
        /// <summary>
        /// The empty defaults cover absent properties; an explicit null in the JSON still
        /// overwrites them.
        /// </summary>
        public string WorldIds = "";
        public string ChannelId = "";
        public string Type = "";
        public string Content = "";
        public string Title = "";
        public long StartTime;
        public long EndTime;
        public long CreateTime;
        public int IsTop;
        public string ExcludeChId = "";
        public string[] LanguageText = Array.Empty<string>();
        public string[] ConvertLanguageText = Array.Empty<string>();
    }

    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set; without it a notice would
    /// keep its defaults. Names match case-sensitively: {"Id":7,"title":"x"} gives Id 7 and an
    /// empty Title.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The game module's text for an id; empty when the module has none.</summary>
    public static string GetLanguageDefine(uint id)
    {
        var result = Module().CallFunction("Common", null, "GetLanguageString", new object?[] { id });
        if (result == null)
        {
            Log.Warning("GetLanguageDefine: the game module has no text for " + id.ToString(CultureInfo.InvariantCulture));
            return "";
        }
        return result.ToString() ?? "";
    }

    /// <summary>Logs the device sheet and lets the game module rate it.</summary>
    public static EDeviceLevel GetDeviceLevel()
    {
        var d = Device.Facts;
        Log.Info("SystemInfo.deviceModel 设备型号: " + d.DeviceModel);
        Log.Info("SystemInfo.operatingSystem 操作系统: " + d.OperatingSystem);
        Log.Info("SystemInfo.graphicsMemorySize 显存: " + Num(d.GraphicsMemorySizeMb));
        Log.Info("SystemInfo.systemMemorySize 内存: " + Num(d.SystemMemorySizeMb));
        Log.Info("SystemInfo.processorType CPU: " + d.ProcessorType);
        Log.Info("SystemInfo.graphicsDeviceName GPU: " + d.GraphicsDeviceName);
        Log.Info("SystemInfo.graphicsDeviceVersion GPU_version: " + d.GraphicsDeviceVersion);
        Log.Info("SystemInfo.graphicsDeviceVersion GPU_ID: " + Num(d.GraphicsDeviceVendorId));
        Log.Info("SystemInfo.processorCount 核心数: " + Num(d.ProcessorCount));
        Log.Info("SystemInfo.processorFrequency 主频: " + Num(d.ProcessorFrequencyMhz));
        // The arguments are positional, so their order and types must match the module's method.
        // Graphics memory is logged above but not passed.
        var result = Module().CallFunction("Common", null, "GetDeviceLevelBySheet", new object?[]
        {
            d.OperatingSystem, d.GraphicsDeviceName, d.ProcessorFrequencyMhz, d.ProcessorCount, d.SystemMemorySizeMb,
        });
        switch (result)
        {
            case EDeviceLevel level: return level;
            // A boxed int does not match the enum pattern, hence its own case. The cast checks no
            // range, so an undefined number passes through unchanged.
            case int i: return (EDeviceLevel)i;
            default:
                Log.Warning("GetDeviceLevel: the game module gave " + (result?.GetType().Name ?? "no level"));
                return EDeviceLevel.None;
        }
    }

    /// <summary>Maps JSON onto a new T, public fields by name; malformed text fails to the caller.</summary>
    public static T GetJsonObject<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, s_json) ?? throw new JsonException("the JSON text is null");

    /// <summary>
    /// Throws until StartUp has set the assembly; GetDeviceLevel has by then already logged the
    /// device sheet.
    /// </summary>
    private static IAssembly Module() =>
        StartUp.assembly ?? throw new InvalidOperationException("the game module is not loaded: no by-name call is possible yet");

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

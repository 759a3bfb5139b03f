namespace Engine.Platform;

/// <summary>What the system says about the device. The desktop fills it from Linux and the GL driver; tests inject values.</summary>
public sealed class DeviceFacts
{
    public string DeviceModel { get; set; } = "Unknown";
    public string DeviceName { get; set; } = Environment.MachineName;
    /// <summary>Handheld, Console or Desktop.</summary>
    public string DeviceType { get; set; } = "Desktop";
    public string DeviceUniqueIdentifier { get; set; } = "";
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public int SystemMemorySizeMb { get; set; }
    public int GraphicsMemorySizeMb { get; set; }
    public string ProcessorType { get; set; } = "unknown";
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;
    public int ProcessorFrequencyMhz { get; set; }
    public string GraphicsDeviceName { get; set; } = "unknown";
    /// <summary>The graphics interface in use, e.g. "OpenGL 3.3".</summary>
    public string GraphicsDeviceType { get; set; } = "OpenGL";
    public string GraphicsDeviceVersion { get; set; } = "unknown";
    public string GraphicsDeviceVendor { get; set; } = "unknown";
    public int GraphicsDeviceVendorId { get; set; }
    public int MaxTextureSize { get; set; } = 4096;
    public bool SupportsShadows { get; set; } = true;

    private static readonly Lazy<DeviceFacts> s_machine = new(FromLinux);

    /// <summary>A copy of this machine's facts as Linux gives them, read once a process.</summary>
    internal static DeviceFacts OfThisMachine() => (DeviceFacts)s_machine.Value.MemberwiseClone();

    /// <summary>Reads what Linux offers without a window: model from DMI, memory and processor from /proc.</summary>
    public static DeviceFacts FromLinux()
    {
        var f = new DeviceFacts();
        f.DeviceModel = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") is { Length: > 0 } m ? m : "Unknown";
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
                    f.SystemMemorySizeMb = (int)(kb / 1024);
                }
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (line.StartsWith("model name", StringComparison.Ordinal) && f.ProcessorType == "unknown")
                    f.ProcessorType = line[(line.IndexOf(':') + 1)..].Trim();
                else if (line.StartsWith("cpu MHz", StringComparison.Ordinal) && f.ProcessorFrequencyMhz == 0 &&
                         double.TryParse(line[(line.IndexOf(':') + 1)..].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var mhz))
                    f.ProcessorFrequencyMhz = (int)mhz;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return f;
    }

    private static string? ReadFirstLine(string path)
    {
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}

/// <summary>The current world's device facts (with no world, this machine's, and setting them is refused).</summary>
public static class Device
{
    private static PlatformServices Now => Scene.World.CurrentOrNull?.Platform ?? PlatformServices.Idle;

    public static DeviceFacts Facts
    {
        get => Now.Facts;
        set => Scene.World.Current.Platform.Facts = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Network reachability as the game sees it: none, carrier data or local area network. Unless set,
    /// a desktop reports a local network whenever an interface is up; it has no carrier network.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get => Now.Reachability ?? (System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ViaLocalAreaNetwork
            : NetworkReachability.NotReachable);
        set => Scene.World.Current.Platform.Reachability = value;
    }
}

public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

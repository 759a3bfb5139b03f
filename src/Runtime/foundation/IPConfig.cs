using System.Net;
using Engine.Scene;

/// <summary>One server entry of the scene's list: an address, or a host name to resolve.</summary>
[Serializable]
public sealed class IPConfigData
{
    /// <summary>The development server's address for new entries, a setting of the build.</summary>
    public static string DefaultIP = "127.0.0.1";

    public bool Enable;
    public bool Host;
    public string Desc = "default";
    public string IP = DefaultIP;
    public string Port = "8081";

    /// <summary>
    /// The address to connect to. A host name is resolved synchronously on the calling thread, and
    /// resolution failures are raised, never turned into an empty address.
    /// </summary>
    public string GetIp()
    {
        if (!Host) return IP;
        var addresses = Dns.GetHostAddresses(IP);
        if (addresses == null || addresses.Length == 0) throw new Exception("GetHostAddresses is null");
        return addresses[0].ToString();
    }
}

/// <summary>The server entries set in the scene.</summary>
public sealed class IPConfig : Component
{
    public List<IPConfigData> list = new();

    public IPConfigData? getEnableIPAddress()
    {
        foreach (var entry in list)
            if (entry is { Enable: true }) return entry;
        return null;
    }
}

using Engine.Content;

public static partial class CommonTool
{
    /// <summary>True when any loaded catalog knows the key (a label such as "ext5", or an address).</summary>
    public static bool bExtPacketExist(string packetName)
    {
        if (!ContentSystem.IsInitialized) return false;
        foreach (var locator in ContentSystem.Current.ResourceLocators)
            if (locator.Locate(packetName, out _)) return true;
        return false;
    }

    /// <summary>Every location of the keys, each distinct one once, in first-found order (catalog, key, location).</summary>
    public static List<ResourceLocation> GetExtPacketList(List<string> labels)
    {
        var result = new List<ResourceLocation>();
        if (!ContentSystem.IsInitialized) return result;
        var seen = new HashSet<ResourceLocation>();
        foreach (var locator in ContentSystem.Current.ResourceLocators)
            foreach (var label in labels)
            {
                if (!locator.Locate(label, out var locations)) continue;
                foreach (var loc in locations)
                    if (seen.Add(loc)) result.Add(loc);
            }
        return result;
    }
}

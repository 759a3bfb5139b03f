using Engine.Content;

/// <summary>
/// Where the module loader gets raw bytes of text assets by address: the content system, which has
/// checked each bundle against the signed catalog. Tests and tools may put another source in its place.
/// </summary>
internal static class ModuleAssets
{
    public static Func<string, Task<byte[]>>? Source { get; set; }

    /// <summary>The asset's bytes; a missing asset or a failed load is a failure naming the address.</summary>
    public static Task<byte[]> LoadBytesAsync(string address) => (Source ?? FromContent)(address);

    // The loads are kept for the life of the process, as the module and its images are.
    private static async Task<byte[]> FromContent(string address)
    {
        var handle = ContentSystem.Current.LoadAsset<TextAsset>(address);
        var asset = await handle.Task;
        if (handle.Status != OperationStatus.Succeeded || asset == null)
            throw new FileNotFoundException($"content '{address}' could not be loaded: {handle.OperationException?.Message ?? "no asset"}", address);
        return asset.Bytes;
    }
}

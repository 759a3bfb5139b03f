using Engine.Content;

/// <summary>
/// Where the module loader gets raw bytes of text assets by address: the content system, which checks the
/// bundle's bytes against the signed catalog in the very read they come from, so code runs only as signed.
/// Tests and tools may put another source in its place.
/// </summary>
internal static class ModuleAssets
{
    public static Func<string, Task<byte[]>>? Source { get; set; }

    /// <summary>The asset's bytes; a missing asset or a failed load is a failure naming the address.</summary>
    public static Task<byte[]> LoadBytesAsync(string address) => (Source ?? FromContent)(address);

    private static async Task<byte[]> FromContent(string address)
    {
        var handle = ContentSystem.Current.LoadCheckedBytes(address);
        try
        {
            var bytes = await handle.Task as byte[];
            if (handle.Status != OperationStatus.Succeeded || bytes == null)
                throw new FileNotFoundException($"content '{address}' could not be loaded: {handle.OperationException?.Message ?? "no asset"}", address);
            return bytes;
        }
        finally { handle.Release(); }
    }
}

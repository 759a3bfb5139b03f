using Engine.Content;

/// <summary>
/// Where the module loader gets raw bytes of text assets by address: the content system, which checks the
/// bundle's bytes against the signed catalog in the very read they come from, so code runs only as signed.
/// There is no other source.
/// </summary>
internal static class ModuleAssets
{
    /// <summary>The asset's bytes; a missing asset or a failed load is a failure naming the address.</summary>
    public static async Task<byte[]> LoadBytesAsync(string address)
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

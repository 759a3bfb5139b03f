using Engine.Content;

/// <summary>
/// Where the module loader gets raw bytes of text assets by address: the content system, which checks the
/// bundle's bytes against the signed catalog in the very read they come from, so code runs only as signed.
/// There is no other source.
/// </summary>
internal static class ModuleAssets
{
    /// <summary>The asset's bytes; a missing asset or a failed load is a failure naming the address.</summary>
    public static Task<byte[]> LoadBytesAsync(string address)
    {
        // Finished from the handle's completion, raised in the frame's completion phase: the loader goes on in
        // that frame rather than at the next frame's turn, where awaiting the handle itself would resume it.
        var handle = ContentSystem.Current.LoadCheckedBytes(address);
        var done = new TaskCompletionSource<byte[]>();
        handle.Completed += h =>
        {
            var bytes = h.Status == OperationStatus.Succeeded ? h.Result as byte[] : null;
            var failure = h.OperationException?.Message;
            h.Release();
            if (bytes != null) done.TrySetResult(bytes);
            else done.TrySetException(new FileNotFoundException($"content '{address}' could not be loaded: {failure ?? "no asset"}", address));
        };
        return done.Task;
    }
}

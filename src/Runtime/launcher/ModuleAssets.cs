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

    // Finished from the handle's completion, raised in the frame's completion phase: the loader goes on in
    // that frame rather than at the next frame's turn, where awaiting the handle itself would resume it.
    private static Task<byte[]> FromContent(string address)
    {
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

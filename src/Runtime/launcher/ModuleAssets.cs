/// <summary>
/// Where the module loader gets raw bytes of text assets by address. The content system serves
/// them; tests and tools may put another source in its place.
/// </summary>
internal static class ModuleAssets
{
    public static Func<string, Task<byte[]>>? Source { get; set; }

    /// <summary>The asset's bytes; a missing asset or a failed load is a failure naming the address.</summary>
    public static Task<byte[]> LoadBytesAsync(string address)
    {
        var source = Source ?? throw new InvalidOperationException($"no content source to load '{address}'");
        return source(address);
    }
}

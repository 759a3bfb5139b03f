using Engine.Logging;

namespace Engine.Content;

/// <summary>Bounded GETs of catalogs and their hash and signature texts; transport failures come out as a ContentException naming the address.</summary>
internal static class CatalogFetch
{
    /// <summary>The longest catalog accepted; hash and signature texts get far less.</summary>
    public const long CatalogLimit = 8L << 20;
    public const long TextLimit = 64 * 1024;

    public static async Task<byte[]> BytesAsync(HttpClient http, Uri url, TimeSpan timeout, long limit = CatalogLimit)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var resp = await Net.WebTransport.GetAsync(http, url, 0, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new ContentException($"{BundleCache.Redact(url)}: HTTP {(int)resp.StatusCode} {LogText.Short(resp.ReasonPhrase)}");
            return await Net.WebTransport.ReadBodyAsync(resp, limit, null, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { throw new ContentException($"{BundleCache.Redact(url)}: no answer in {timeout.TotalSeconds:0} s"); }
        catch (Exception e) when (e is HttpRequestException or IOException or Net.RedirectException or Net.BodyTooLargeException or UriFormatException)
        {
            throw new ContentException($"{BundleCache.Redact(url)}: {e.Message}", e);
        }
    }

    public static async Task<string> TextAsync(HttpClient http, Uri url, TimeSpan timeout) =>
        new TextAsset(url.AbsolutePath, await BytesAsync(http, url, timeout, TextLimit).ConfigureAwait(false)).Text;
}

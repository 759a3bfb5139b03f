/*
 * Replaces catalogs in use with remote ones that pass hash, signature and id checks. Prepare picks
 * the targets and resolves their addresses, a background task fetches, checks and stores them in
 * turn, and Complete swaps them in on the main thread. Nothing is swapped until the whole batch
 * has passed, so one refused catalog leaves those in use unchanged, though earlier ones may
 * already be on disk.
 */
using Engine.Logging;
using Engine.Storage;

namespace Engine.Content;

/// <summary>Fetches a catalog, proves it against the hash and the signature, stores it, then swaps it in.</summary>
internal sealed class CatalogUpdateOperation : ContentOperation
{
    private readonly string[]? _ids;
    private readonly List<(ResourceLocator Locator, string Store, Exception? NotStored)> _fresh = new();

    public CatalogUpdateOperation(ContentSystem system, string[]? ids) : base(system, "update catalogs") => _ids = ids;

    protected override Task? Prepare()
    {
        // Null ids select every catalog that has an address; an empty array selects none and
        // succeeds with an empty list.
        var targets = Owner.ResourceLocators.Where(l => l.Catalog.Url.Length > 0 && (_ids == null || _ids.Contains(l.Id))).ToList();
        // An id that matches no locator, or one whose catalog has no address, fails the operation
        // before any request is made.
        var unknown = _ids?.Where(id => targets.All(t => t.Id != id)).ToList();
        if (unknown is { Count: > 0 }) throw new ContentException($"no updatable catalog '{unknown[0]}'");
        var key = Owner.Settings.PublicKey;
        var http = Owner.Http;
        var timeout = TimeSpan.FromSeconds(Math.Max(1, Owner.Settings.TimeoutSeconds));
        var jobs = targets.Select(l => (l.Id, Catalog: Owner.RemoteUri(l.Catalog.Url), Hash: Owner.RemoteUri(l.Catalog.HashUrl.Length > 0 ? l.Catalog.HashUrl : l.Catalog.Url + ".hash"),
            Sig: Owner.RemoteUri(SignatureUrl(l.Catalog.Url)), Store: Owner.CachedCatalogPath(l.Id))).ToList();
        return Task.Run(async () =>
        {
            foreach (var j in jobs)
            {
                var where = BundleCache.Redact(j.Catalog);
                if (string.IsNullOrEmpty(key)) throw new ContentException($"catalog {where}: no public key is set, so remote catalogs are refused");
                var hash = (await CatalogFetch.TextAsync(http, j.Hash, timeout).ConfigureAwait(false)).Trim();
                var bytes = await CatalogFetch.BytesAsync(http, j.Catalog, timeout).ConfigureAwait(false);
                var sig = (await CatalogFetch.TextAsync(http, j.Sig, timeout).ConfigureAwait(false)).Trim();
                // The hash text is not signed, so a match only shows that the two downloads belong
                // together; the signature check below ties the bytes to the key.
                if (!string.Equals(ContentCatalog.HashOf(bytes), hash, StringComparison.OrdinalIgnoreCase))
                    throw new ContentException($"catalog {where}: its SHA-256 does not match the hash text");
                if (!CatalogSignature.Verify(bytes, sig, key)) throw new ContentException($"catalog {where}: signature does not verify");
                var catalog = ContentCatalog.Parse(bytes, where);
                // The signature does not say which catalog was asked for; without this, another
                // catalog signed with the same key would be stored under this id's path.
                if (catalog.Id != j.Id) throw new ContentException($"catalog {where}: id '{catalog.Id}', expected '{j.Id}'");
                // Signature first: a crash between the two writes leaves a pair that fails to verify, and the packaged catalog is used.
                Exception? notStored = null;
                try
                {
                    AtomicFile.WriteAllText(Path.ChangeExtension(j.Store, ".sig"), sig);
                    AtomicFile.WriteAllBytes(j.Store, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { notStored = e; }
                lock (_fresh) _fresh.Add((new ResourceLocator(catalog, bytes), j.Store, notStored));
            }
        });
    }

    /// <summary>
    /// Replaces the extension only when the last dot follows the last slash: "a/catalog.json" gives
    /// "a/catalog.sig", while "v1.2/catalog" gives "v1.2/catalog.sig".
    /// </summary>
    internal static string SignatureUrl(string catalogUrl)
    {
        var dot = catalogUrl.LastIndexOf('.');
        return (dot > catalogUrl.LastIndexOf('/') ? catalogUrl[..dot] : catalogUrl) + ".sig";
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null)
        {
            EngineLog.LogError(prepareError.Message);
            Fail(prepareError);
            return;
        }
        // A verified catalog that cannot be stored is still used for this run, as unsaved preferences are.
        foreach (var (l, store, notStored) in _fresh) Owner.SwapIn(l, store, notStored);
        Succeed(_fresh.Select(f => f.Locator).ToList());
    }
}

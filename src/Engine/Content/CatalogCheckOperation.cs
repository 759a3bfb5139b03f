/*
 * Compares the hash of each catalog in use with the text served at its hash address. Prepare
 * copies what it needs from the owner, a background task fetches the texts one after another, and
 * Complete hands out the ids that differ.
 */
namespace Engine.Content;

/// <summary>Ids of the catalogs whose remote hash text differs from the hash of the one in use.</summary>
internal sealed class CatalogCheckOperation : ContentOperation
{
    private readonly List<(string Id, string Hash, Uri Url)> _targets = new();
    private readonly List<string> _changed = new();

    public CatalogCheckOperation(ContentSystem system) : base(system, "check catalogs") { }

    protected override Task? Prepare()
    {
        foreach (var l in Owner.ResourceLocators)
            if (l.Catalog.HashUrl.Length > 0) _targets.Add((l.Id, l.Hash, Owner.RemoteUri(l.Catalog.HashUrl)));
        if (_targets.Count == 0) return null;
        var http = Owner.Http;
        var timeout = TimeSpan.FromSeconds(Math.Max(1, Owner.Settings.TimeoutSeconds));
        return Task.Run(async () =>
        {
            foreach (var (id, hash, url) in _targets)
            {
                // A failed fetch ends the loop and fails the whole check, even when earlier ids
                // were already found changed.
                var remote = await CatalogFetch.TextAsync(http, url, timeout).ConfigureAwait(false);
                if (!string.Equals(remote.Trim(), hash, StringComparison.OrdinalIgnoreCase)) lock (_changed) _changed.Add(id);
            }
        });
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) Fail(prepareError);
        else Succeed(_changed.ToList());
    }
}

using Engine.Storage;

namespace Engine.Content;

/// <summary>Reads the catalogs: the cached remote one when its signature verifies, else the packaged one.</summary>
internal sealed class InitializeOperation : ContentOperation
{
    public InitializeOperation(ContentSystem system) : base(system, "initialize") { }

    protected override void Complete(Exception? prepareError)
    {
        // Catalog saves cut short by a crash or a kill left their temporary files in the catalog folder.
        AtomicFile.RemoveAbandoned(Owner.CatalogCacheFolder);
        Owner.LoadCatalogs();
        Succeed(true);
    }
}

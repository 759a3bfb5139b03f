using Engine.Logging;

namespace Engine.Content;

/// <summary>Removes cached versions that no catalog in use names; the catalogs are read when it starts.</summary>
internal sealed class BundleSweepOperation : ContentOperation
{
    private int _gone;

    public BundleSweepOperation(ContentSystem system) : base(system, "remove unused bundles") { }

    protected override Task? Prepare()
    {
        var keep = Owner.NamedBundles();
        return Task.Run(() => _gone = Owner.Cache.RemoveAllBut(keep));
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) { Fail(prepareError); return; }
        if (_gone > 0) EngineLog.Log($"bundle cache: {_gone} cached versions that no catalog in use names were removed");
        Succeed(_gone);
    }
}

using Engine.Threading;

namespace Engine.Content;

/// <summary>
/// Gives back what nothing holds any more. A full collection runs off the main thread first, so objects
/// dropped without giving back their load (whose finalizers post the release to the main thread) are
/// found; those releases run, then every loaded asset that no unreleased load or live tracked instance
/// holds is unloaded. The result is the number of assets unloaded.
/// </summary>
internal sealed class UnloadUnusedOperation : ContentOperation
{
    public UnloadUnusedOperation(ContentSystem system) : base(system, "unload unused assets") { }

    protected override Task? Prepare() => Task.Run(() =>
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    });

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) { Fail(prepareError); return; }
        // The finalizers' releases were posted before the collection ended; run them before the sweep.
        if (OnMainThread) MainThread.Current?.Drain();
        Succeed(Owner.SweepUnused());
    }
}

/*
 * Checks which assets an unload pass lets go and which it keeps. The one test loads text assets
 * through handles and a template through an instance, gives some of them up in different ways,
 * then steps the world until UnloadUnusedAssets is done and asks IsLoaded for each path. A second
 * pass, after the instance is destroyed, shows that the template stayed only because of that
 * instance.
 */
using Content.Pipeline;
using Engine.Content;
using Engine.Scene;
using Engine.Threading;
using TestSupport.Content;

namespace Engine.Tests.Content;

public sealed class UnloadingUnusedAssets
{
    // Holds a load and gives it back only from its finalizer, through the main thread, as a pooled object's
    // record does when it is dropped without being destroyed.
    private sealed class DroppedHolder(OperationHandle handle)
    {
        ~DroppedHolder()
        {
            // Copied to a local so the lambda captures only the handle. Using the parameter
            // directly would capture this and keep the finalized object reachable until the action
            // ran.
            var h = handle;
            MainThread.Run(() => h.Release());
        }
    }

    [Fact]
    public void WhatNothingHoldsGoesAndHeldAssetsStay()
    {
        using var f = new ContentFixture(new BundleSpec("core",
        [
            ContentFixture.Text("Assets/released.txt", "r"), ContentFixture.Text("Assets/held.txt", "h"),
            ContentFixture.Text("Assets/dropped.txt", "d"), ContentFixture.Template("Assets/box.json", """{ "name": "box", "components": [] }"""),
        ], Local: true));
        // Two handles on one path, so the asset is free only after both are released.
        var released = new[] { f.Content.LoadAsset<TextAsset>("Assets/released.txt"), f.Content.LoadAsset<TextAsset>("Assets/released.txt") };
        var held = f.Content.LoadAsset<TextAsset>("Assets/held.txt");
        var instance = f.Content.Instantiate("Assets/box.json");
        DropAHolder(f.Content);
        f.World.Step();
        // Losing its holder does not unload an asset by itself; that waits for the pass below.
        Assert.True(f.Content.IsLoaded("Assets/dropped.txt"));
        foreach (var h in released) h.Release();

        var unload = f.Content.UnloadUnusedAssets();
        Assert.True(f.World.StepUntilReal(() => unload.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(OperationStatus.Succeeded, unload.Status);
        Assert.False(f.Content.IsLoaded("Assets/released.txt"), "released by its last handle");
        Assert.False(f.Content.IsLoaded("Assets/dropped.txt"), "its holder was dropped without giving it back");
        Assert.True(f.Content.IsLoaded("Assets/held.txt") && f.Content.IsLoaded("Assets/box.json"), "a handle and a tracked instance hold these");
        Assert.Equal("h", held.Result!.Text);
        unload.Release();

        // The instance was all that held box.json, while the handle on held.txt is still not
        // released.
        GameObject.Destroy(instance.Result!);
        f.World.Step();
        var again = f.Content.UnloadUnusedAssets();
        Assert.True(f.World.StepUntilReal(() => again.IsDone, TimeSpan.FromSeconds(10)));
        Assert.False(f.Content.IsLoaded("Assets/box.json"));
        Assert.True(f.Content.IsLoaded("Assets/held.txt"));
    }

    // Not inlined, so no reference to the holder survives on this frame's stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropAHolder(ContentSystem content) => _ = new DroppedHolder(content.LoadAsset<TextAsset>("Assets/dropped.txt"));
}

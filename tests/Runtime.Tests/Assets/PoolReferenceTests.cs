/*
 * Crosses the ways to make a pooled object with the ways it can end, and checks that no template
 * reference is left. Each case builds its own fixture, obtains one "live" object, confirms that a
 * reference is held, ends the object and then sums up by address.
 */
using Engine.Scene;
using zk;

namespace Runtime.Tests.Assets;

/// <summary>Whatever way an object was made and whatever way it dies, the content system ends with no reference.</summary>
public sealed class PoolReferenceTests
{
    public static TheoryData<string, string> Paths
    {
        get
        {
            // Four ways to make and six ways to end, less the one excluded pair, give 23 rows.
            var rows = new TheoryData<string, string>();
            foreach (var make in new[] { "sync", "callback", "await", "preload" })
                foreach (var end in new[] { "give-back-destroy", "despawn", "release-pass", "quit", "scene-load", "destroyed-elsewhere" })
                    if (!(make == "preload" && end == "scene-load")) rows.Add(make, end); // a preloaded object lives under the pool
            return rows;
        }
    }

    [Theory, MemberData(nameof(Paths))]
    public void ReferencesReturnToZero(string make, string end)
    {
        using var f = new PoolFixture();
        var pool = f.Pool;
        GameObject? obj = null;
        switch (make)
        {
            case "sync": obj = pool.GetGameObject("live"); break;
            case "callback": pool.GetGameObjectAsync("live", "", null, o => obj = o); break;
            // The task is dropped on purpose; the object arrives through the handler during the
            // step after the switch.
            case "await": _ = pool.GetGameObjectASync("live", handler: o => obj = o); break;
            case "preload":
                GameobjectPools.Instance.PreLoadPrefab(new List<PreLoadData> { new("live") }, (_, _) => { });
                // The preload needs a frame to finish before the request can pick up its object.
                f.Step();
                obj = pool.GetGameObject("live");
                break;
        }
        f.Step();
        Assert.NotNull(obj);
        // Guards against an empty success: without it, a path that never counted a reference would
        // pass the final check.
        Assert.True(f.References > 0, $"{make}: the object holds a reference while alive");

        switch (end)
        {
            case "give-back-destroy": pool.ReleaseObject(obj, "", true); break;
            case "despawn": GameobjectPools.Instance.Despawn(obj); break;
            // Release destroys parked objects only, so the object has to be given back first; the
            // quit case does so for the same reason.
            case "release-pass": pool.ReleaseObject(obj); pool.Release(); break;
            case "quit": pool.ReleaseObject(obj); f.World.World.Quit(); break;
            case "scene-load":
                // Made at the scene root, it goes with the scene.
                obj!.Transform.SetParent(null);
                f.World.World.EndSceneLoad(f.World.World.BeginSceneLoad("next"));
                break;
            case "destroyed-elsewhere": GameObject.Destroy(obj); break;
        }
        // Quitting must have destroyed the object by itself, so no further frame is run to help
        // it.
        if (end != "quit") f.Step();
        Assert.True(obj!.IsDestroyed, $"{make} then {end}: destroyed");
        // The preload's own template load is kept for the process, by design.
        var left = f.ReferencesByAddress().Where(kv => kv.Value != 0 && !(make == "preload" && kv.Key == "live")).ToList();
        Assert.True(left.Count == 0, $"{make} then {end}: {string.Join(", ", left)}");
    }
}

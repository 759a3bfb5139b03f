/*
 * Builds a seeded random room and, in each pass, sorts it twice from the same starting state, once
 * with BatchFrom at int.MaxValue and once at 1, then compares the results object by object.
 * Snapshot turns each object's relations, flags and depth into a State, and Restore writes the
 * first snapshot back before the second sort. The visible set is computed once per pass, ahead of
 * that snapshot, so both sorts work on the same objects. What the batch leaves behind carries over
 * into the next pass.
 */
using System.Numerics;
using Engine.Scene;
using static Runtime.Tests.Scene.IsoWorldFixture;

namespace Runtime.Tests.Scene;

/// <summary>
/// Many dirty objects at once are rebuilt as one batch; the outcome must be what rebuilding them one by one
/// gives: every relation, the order of every in-front list (placement walks them in order) and every depth.
/// </summary>
public sealed class IsoBatchScenarios
{
    /// <summary>
    /// Relations are held as text because a record compares strings by content, while array members
    /// would be equal only if they were the same instance.
    /// </summary>
    private sealed record State(string Self, string Their, bool Dirty, bool Placed, float Z);

    public static TheoryData<int, bool> Rooms => new()
    {
        // seed, with tables (a table on either side takes the batch's careful path)
        { 1, false }, { 2, false }, { 3, true }, { 4, true }, { 5, true },
    };

    [Theory, MemberData(nameof(Rooms))]
    public void ABatchRebuildMatchesOneByOne(int seed, bool tables)
    {
        using var f = new IsoWorldFixture();
        f.Camera.OrthographicSize = 7;
        var rng = new Random(seed);
        var all = new List<IsoObject>();
        for (var i = 0; i < 160; i++)
        {
            var twin = i > 0 && rng.Next(10) == 0 ? all[rng.Next(all.Count)] : null; // same box: the instance id decides
            var pos = twin?.position ?? new Vector3(rng.Next(24) + (rng.Next(3) == 0 ? 0.5f : 0), rng.Next(24), rng.Next(3) == 0 ? rng.Next(3) : 0);
            var size = twin?.size ?? new Vector3(1 + rng.Next(3), 1 + rng.Next(3), 0.5f + rng.Next(3));
            // Ids fall from 1000 to 523, against the order of creation, and stay unique, which the
            // dictionary in Restore relies on.
            all.Add(f.Flat(1000 - i * 3, pos, size));
        }
        if (tables)
        {
            for (var i = 0; i < 20; i++) all[rng.Next(all.Count)].Internal.TableParent = all[rng.Next(all.Count)];
            (all[0].Internal.TableParent, all[1].Internal.TableParent) = (all[1], all[0]); // each the other's table
            // The fourth object keeps a destroyed table, while the destroyed object itself leaves
            // the list so that no snapshot reads it.
            var gone = all[2];
            all[3].Internal.TableParent = gone;
            GameObject.DestroyImmediate(gone.GameObject);
            all.Remove(gone);
        }
        var world = f.World!;
        for (var pass = 0; pass < 10; pass++)
        {
            f.Camera.Transform.Position = new Vector3(rng.Next(24), rng.Next(24), -10);
            foreach (var o in all)
                if (rng.Next(3) == 0) o.Internal.Dirty = true;
            if (pass % 4 == 3) all[rng.Next(all.Count)].SetPosition(new Vector3(rng.Next(24), rng.Next(24), 0));
            world.ScreenSolver.StepSortingAction();
            var before = Snapshot(all);
            var minDepth = world.minDepth;

            world.ScreenSolver.BatchFrom = int.MaxValue;
            world.SortingSolver.StepSortingAction(world, world.ScreenSolver);
            var oneByOne = Snapshot(all);

            Restore(all, before);
            // The world's minDepth is not part of any State, so it has to be put back separately.
            world.minDepth = minDepth;
            world.ScreenSolver.BatchFrom = 1;
            world.SortingSolver.StepSortingAction(world, world.ScreenSolver);
            var batch = Snapshot(all);

            Assert.True(world.ScreenSolver.curVisibles.Count > 20, "the view holds enough objects to matter");
            for (var i = 0; i < all.Count; i++) Assert.Equal(oneByOne[i], batch[i]);
        }
    }

    /// <summary>
    /// Self ids keep their list order because placement depends on it; Their ids are sorted, so
    /// only membership is compared.
    /// </summary>
    private static State[] Snapshot(List<IsoObject> all) => all.Select(o => new State(
        string.Join(" ", Ids(o.Internal.SelfDepends)), string.Join(" ", Ids(o.Internal.TheirDepends).Order()), o.Internal.Dirty, o.Internal.Placed, Z(o))).ToArray();

    private static int[] Ids(Rhombix.Internal.IsoAssocList<IsoObject> list) => list.AsEnumerable().Select(o => o.GameObject.InstanceId).ToArray();

    private static IEnumerable<int> Parse(string ids) => ids.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse);

    private static void Restore(List<IsoObject> all, State[] states)
    {
        // An id that belongs to no object in the list, such as a destroyed one left in a relation,
        // would throw at the look-up.
        var byId = all.ToDictionary(o => o.GameObject.InstanceId);
        for (var i = 0; i < all.Count; i++)
        {
            var (o, s) = (all[i], states[i]);
            o.Internal.SelfDepends.Clear();
            foreach (var id in Parse(s.Self)) o.Internal.SelfDepends.Add(byId[id]);
            o.Internal.TheirDepends.Clear();
            foreach (var id in Parse(s.Their)) o.Internal.TheirDepends.Add(byId[id]);
            o.Internal.Dirty = s.Dirty;
            o.Internal.Placed = s.Placed;
            o.Transform.Position = o.Transform.Position with { Z = s.Z };
        }
    }
}

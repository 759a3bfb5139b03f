using System.Numerics;
using Engine.Scene;
using Rhombix.Internal;
using static Runtime.Tests.Scene.IsoWorldFixture;

namespace Runtime.Tests.Scene;

/// <summary>
/// The sorter's rebuild and placement against a plain model of them over random rooms: every relation, the
/// order of every in-front list (placement walks them in order) and every depth. The model takes the steps
/// as written, on plain lists, one dirty object after another in visible order; the rule it follows for a
/// pair of two dirty objects is that the later one settles it and each writes only its own lists.
/// </summary>
public sealed class IsoRebuildScenarios
{
    public static TheoryData<int, bool> Rooms => new()
    {
        // seed, with tables (a pair with an object on a table is never filtered out eight at a time)
        { 1, false }, { 2, false }, { 3, true }, { 4, true }, { 5, true }, { 6, false },
    };

    [Theory, MemberData(nameof(Rooms))]
    public void RebuildAndPlacementMatchAPlainModel(int seed, bool tables)
    {
        using var f = new IsoWorldFixture();
        f.Camera.OrthographicSize = 7;
        var rng = new Random(seed);
        var all = Room(f, rng, tables);
        var world = f.World!;
        var screen = world.ScreenSolver;
        var checkedPairs = 0;
        for (var pass = 0; pass < 12; pass++)
        {
            f.Camera.Transform.Position = new Vector3(rng.Next(24), rng.Next(24), -10);
            foreach (var o in all)
                if (rng.Next(3) == 0) o.Internal.Dirty = true;
            if (pass % 4 == 3) all[rng.Next(all.Count)].SetPosition(new Vector3(rng.Next(24), rng.Next(24), 0));
            screen.StepSortingAction();
            var visible = screen.curVisibles.AsEnumerable().ToList();
            Assert.True(visible.Count > 20, "the view holds enough objects to matter");

            var model = new Model(all, world.startDepth, world.stepDepth);
            if (pass % 5 == 4)
            {
                // One object alone, as the solver's public step does it; marks stay.
                var one = visible[rng.Next(visible.Count)];
                model.Rebuild(visible, [one]);
                screen.SetupIsoObjectDepends(one);
            }
            else
            {
                if (visible.Any(o => o.Internal.Dirty)) model.RebuildDirtyAndPlace(visible);
                world.SortingSolver.StepSortingAction(world, screen);
            }
            foreach (var o in all)
            {
                Assert.Equal(model.Self[o].Select(Id), o.Internal.SelfDepends.AsEnumerable().Select(Id));
                Assert.Equal(model.Their[o].Select(Id).Order(), o.Internal.TheirDepends.AsEnumerable().Select(Id).Order());
                Assert.Equal(model.Dirty[o], o.Internal.Dirty);
                Assert.True(model.Z[o] == Z(o), $"pass {pass}, {o.Name}: model z {model.Z[o]}, sorter z {Z(o)}");
                checkedPairs += model.Self[o].Count;
            }
        }
        Assert.True(checkedPairs > 1000, $"only {checkedPairs} relations were compared");
    }

    // Furniture on a 24 x 24 floor: boxes flat on one side or thick, half-cell offsets, copies of earlier
    // boxes (the instance id orders them, also when they are flat and so never overlap), and objects far out.
    private static List<IsoObject> Room(IsoWorldFixture f, Random rng, bool tables)
    {
        var all = new List<IsoObject>();
        for (var i = 0; i < 160; i++)
        {
            var twin = i > 0 && rng.Next(8) == 0 ? all[rng.Next(all.Count)] : null;
            var pos = twin?.position ?? new Vector3(rng.Next(24) + (rng.Next(3) == 0 ? 0.5f : 0), rng.Next(24), rng.Next(3) == 0 ? rng.Next(3) : 0);
            var size = twin?.size ?? new Vector3(Side(rng), Side(rng), rng.Next(4) == 0 ? 0 : 0.5f + rng.Next(3));
            all.Add(f.Flat(1000 - i * 3, pos, size));
        }
        if (tables)
        {
            for (var i = 0; i < 20; i++) all[rng.Next(all.Count)].Internal.TableParent = all[rng.Next(all.Count)];
            (all[0].Internal.TableParent, all[1].Internal.TableParent) = (all[1], all[0]); // each the other's table
            var gone = all[2];
            all[3].Internal.TableParent = gone;
            GameObject.DestroyImmediate(gone.GameObject);
            all.Remove(gone);
        }
        return all;
    }

    private static float Side(Random rng) => rng.Next(6) == 0 ? 0 : 1 + rng.Next(3);

    private static int Id(IsoObject o) => o.GameObject.InstanceId;

    /// <summary>The rebuild and the placement as plain steps over plain lists.</summary>
    private sealed class Model
    {
        public readonly Dictionary<IsoObject, List<IsoObject>> Self = new(), Their = new();
        public readonly Dictionary<IsoObject, bool> Dirty = new(), Placed = new();
        public readonly Dictionary<IsoObject, float> Z = new();
        private readonly float _start, _step;

        public Model(List<IsoObject> all, float start, float step)
        {
            (_start, _step) = (start, step);
            foreach (var o in all)
            {
                Self[o] = o.Internal.SelfDepends.AsEnumerable().ToList();
                Their[o] = o.Internal.TheirDepends.AsEnumerable().ToList();
                Dirty[o] = o.Internal.Dirty;
                Placed[o] = o.Internal.Placed;
                Z[o] = IsoWorldFixture.Z(o);
            }
        }

        public void RebuildDirtyAndPlace(List<IsoObject> visible)
        {
            var dirty = visible.Where(o => Dirty[o]).ToList();
            Rebuild(visible, dirty);
            foreach (var o in dirty) Dirty[o] = false;
            foreach (var o in visible) Placed[o] = false;
            var depth = _start;
            foreach (var o in visible.OrderBy(Id)) depth = Place(o, depth);
        }

        public void Rebuild(List<IsoObject> visible, List<IsoObject> rebuilt)
        {
            foreach (var x in rebuilt)
            {
                foreach (var t in Their[x])
                    if (!Dirty[t]) RemoveMovingLast(Self[t], x);
                Self[x].Clear();
                Their[x].Clear();
                foreach (var v in visible)
                {
                    if (ReferenceEquals(v, x)) continue;
                    if (!rebuilt.Contains(v))
                    {
                        foreach (var (a, b) in Steps(x, v)) TakeInFront(a, b);
                        continue;
                    }
                    var judge = visible.IndexOf(v) > visible.IndexOf(x) ? Steps(v, x) : Steps(x, v);
                    foreach (var (a, b) in judge)
                    {
                        if (ReferenceEquals(a, x)) AddOnce(Self[x], b);
                        else AddOnce(Their[x], a);
                    }
                }
            }
        }

        private float Place(IsoObject o, float depth)
        {
            if (Placed[o]) return depth;
            Placed[o] = true;
            foreach (var front in Self[o].ToList()) depth = Place(front, depth);
            if (o.Internal.needSort) Z[o] = depth;
            return depth + _step;
        }

        private void TakeInFront(IsoObject a, IsoObject b)
        {
            AddOnce(Self[a], b);
            AddOnce(Their[b], a);
        }

        private static void AddOnce(List<IsoObject> list, IsoObject o)
        {
            if (!list.Contains(o)) list.Add(o);
        }

        private static void RemoveMovingLast(List<IsoObject> list, IsoObject o)
        {
            var at = list.IndexOf(o);
            if (at < 0) return;
            list[at] = list[^1];
            list.RemoveAt(list.Count - 1);
        }

        /// <summary>The relations that the look-ups for the left and the right of a's step give, as (who, whom in front).</summary>
        private static List<(IsoObject, IsoObject)> Steps(IsoObject a, IsoObject b)
        {
            var found = new List<(IsoObject, IsoObject)>();
            if (Table(a, b, found)) return found;
            if (Vector3.DistanceSquared(a.position, b.position) < 1e-10f && Vector3.DistanceSquared(a.size, b.size) < 1e-10f)
                found.Add(Id(a) > Id(b) ? (a, b) : (b, a));
            if (Box(a.position, a.size, b.position, b.size)) found.Add((a, b));
            if (Box(b.position, b.size, a.position, a.size)) found.Add((b, a));
            return found;
        }

        private static bool Table(IsoObject a, IsoObject b, List<(IsoObject, IsoObject)> found)
        {
            var (ta, tb) = (a.Internal.TableParent, b.Internal.TableParent);
            if (ReferenceEquals(tb, a)) found.Add((a, b));
            else if (ReferenceEquals(ta, b)) found.Add((b, a));
            else if (tb != null && IsoObject.Exists(tb) && !ReferenceEquals(tb, ta))
            {
                if (Box(a.position, a.size, tb.position, tb.size)) found.Add((a, b));
                else if (Box(tb.position, tb.size, a.position, a.size)) found.Add((b, a));
            }
            else if (ta != null && IsoObject.Exists(ta) && !ReferenceEquals(ta, tb))
            {
                if (Box(b.position, b.size, ta.position, ta.size)) found.Add((b, a));
                else if (Box(ta.position, ta.size, b.position, b.size)) found.Add((a, b));
            }
            else return false;
            return true;
        }

        // Whether box B must be in front of box A, axis by axis as the rule reads.
        private static bool Box(Vector3 aMin, Vector3 aSize, Vector3 bMin, Vector3 bSize)
        {
            float[] a0 = [aMin.X, aMin.Y, aMin.Z], a1 = [aMin.X + aSize.X, aMin.Y + aSize.Y, aMin.Z + aSize.Z];
            float[] b0 = [bMin.X, bMin.Y, bMin.Z], b1 = [bMin.X + bSize.X, bMin.Y + bSize.Y, bMin.Z + bSize.Z];
            float[] sa = [aSize.X, aSize.Y, aSize.Z], sb = [bSize.X, bSize.Y, bSize.Z];
            if (!(a1[0] > b0[0]) || !(a1[1] > b0[1]) || !(b1[2] > a0[2])) return false;
            if (!(a1[2] > b0[2]) || !(b1[0] > a0[0]) || !(b1[1] > a0[1])) return true;
            var p = new float[3];
            var n = new float[3];
            var o = new float[3];
            for (var k = 0; k < 3; k++)
            {
                p[k] = a1[k] - b0[k];
                n[k] = b1[k] - a0[k];
                o[k] = sa[k] + sb[k] - MathF.Abs(n[k] - p[k]);
            }
            if (o[0] <= o[1] && o[0] <= o[2]) return p[0] > n[0];
            if (o[1] <= o[0] && o[1] <= o[2]) return p[1] > n[1];
            return n[2] > p[2];
        }
    }
}

/*
 * Compares the cached world matrices, rotations and active flags of a random transform tree with
 * values recomputed from local data. Each round fills the caches, notes the matrices, makes one
 * random change at a node, then checks the whole tree. Change notifications are checked both ways:
 * a moved node must have heard one, and a node outside the changed subtree must not.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

/// <summary>Cached world values and activity always equal a fresh computation up the chain.</summary>
public sealed class CachedWorldPlacement
{
    /// <summary>
    /// Vectors are rows in System.Numerics, so the local matrix stands left of the parent's; the
    /// recursion ends at a root.
    /// </summary>
    private static Matrix4x4 Fresh(Transform t) => t.Parent == null ? t.LocalMatrix : t.LocalMatrix * Fresh(t.Parent);
    private static bool FreshActive(GameObject g) => g.IsAlive && g.ActiveSelf && (g.Transform.Parent == null || FreshActive(g.Transform.Parent.GameObject));

    /// <summary>
    /// The tolerance is absolute for entries up to 1 and relative above that: an entry of 200 may
    /// differ by 0.2.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-3f * MathF.Max(1, MathF.Abs(a[r, c]))) return false;
        return true;
    }

    [Fact]
    public void RandomChangesAnywhereInADeepTreeAreSeenBelowAndOnlyThere()
    {
        using var w = new HeadlessWorld();
        // The fixed seed repeats the same sequence, so the step named in a failure can be
        // reproduced.
        var rng = new Random(4);
        var nodes = new List<Transform> { w.Create("n0").Transform };
        for (var i = 1; i < 60; i++)
        {
            // Mostly chains, some branching: depth reaches about 20.
            var parent = nodes[Math.Max(0, nodes.Count - 1 - rng.Next(4))];
            var t = w.Create("n" + i, parent).Transform;
            t.LocalPosition = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            t.LocalEulerAngles = new Vector3(rng.Next(360), rng.Next(360), rng.Next(360));
            nodes.Add(t);
        }

        // What the UI caches listen to: every node below a change hears of it, no other node does.
        var heard = nodes.ToDictionary(t => t, _ => 0);
        foreach (var t in nodes) t.Changed += () => heard[t]++;
        for (var step = 0; step < 400; step++)
        {
            // Without this read, a missed invalidation could go unnoticed, because an empty cache
            // would simply be computed afresh by the checks below.
            foreach (var t in nodes) _ = (t.LocalToWorld, t.Rotation, t.WorldToLocal, t.GameObject.ActiveInHierarchy); // fill the caches
            var before = nodes.ToDictionary(t => t, t => Fresh(t));
            foreach (var t in nodes) heard[t] = 0;
            var x = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(6))
            {
                case 0: x.LocalPosition += new Vector3(rng.NextSingle() - 0.5f, 0, 1); break;
                case 1: x.Rotate(new Vector3(rng.Next(90), rng.Next(90), 0)); break;
                // The scale is uniform, so rotated parents add no shear and the matrix's Z axis
                // stays comparable with Forward.
                case 2: x.LocalScale = new Vector3(0.5f + rng.NextSingle()); break;
                case 3:
                    var to = nodes[rng.Next(nodes.Count)];
                    // Skips a new parent inside x's own subtree, x included, which would make a
                    // cycle; that round then changes nothing.
                    if (!to.IsChildOf(x)) x.SetParent(rng.Next(3) == 0 ? null : to, keepWorld: rng.Next(2) == 0);
                    break;
                case 4: x.GameObject.SetActive(!x.GameObject.ActiveSelf); break;
                default: x.Position = new Vector3(rng.Next(10), rng.Next(10), 0); break;
            }
            foreach (var t in nodes)
            {
                var fresh = Fresh(t);
                Assert.True(Near(fresh, t.LocalToWorld), $"step {step}: {t.GameObject.Name} world matrix stale");
                Assert.True(Near(Matrix4x4.Invert(fresh, out var inv) ? inv : Matrix4x4.Identity, t.WorldToLocal), $"step {step}: {t.GameObject.Name} inverse stale");
                var axis = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, fresh));
                Assert.True(Vector3.Distance(axis, t.Forward) < 1e-3f, $"step {step}: {t.GameObject.Name} rotation stale");
                Assert.Equal(FreshActive(t.GameObject), t.GameObject.ActiveInHierarchy);
                // Tests movement and not the kind of change, since a round may only toggle
                // activity or do nothing.
                if (!Near(before[t], fresh)) Assert.True(heard[t] > 0, $"step {step}: {t.GameObject.Name} moved but heard nothing");
                // Asked after the change, which is sound because x's subtree moves along with it
                // and keeps its members.
                if (!t.IsChildOf(x)) Assert.True(heard[t] == 0, $"step {step}: {t.GameObject.Name} is not below the change but heard of it");
            }
        }
    }
}

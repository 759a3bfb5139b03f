/*
 * Applies 3000 seeded random creations, re-parentings, sibling moves and destroys both to a scene
 * and to plain lists, then requires the two to agree on order and indices. Every operation changes
 * the model and the world together, with ListOf choosing the list of the holder concerned. The
 * three parents are scene roots themselves and are never picked for an operation, so the holders
 * last for the whole run.
 */
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

/// <summary>Children and scene roots keep their order and indices through re-parenting, moves and destroys.</summary>
public sealed class SiblingOrderUnderChurn
{
    [Fact]
    public void RandomOperationsMatchAPlainListModel()
    {
        using var w = new HeadlessWorld();
        var scene = w.World.ActiveScene;
        var parents = Enumerable.Range(0, 3).Select(i => w.Create("p" + i).Transform).ToList();
        // The model: each holder (a parent, or null for the scene's roots) and its ordered members.
        var model = new Dictionary<Transform, List<Transform>>();
        // Starting from the scene's own roots puts the three parents in the list, so root items
        // are expected after them.
        var roots = scene.Roots.Select(r => r.Transform).ToList();
        foreach (var p in parents) model[p] = new List<Transform>();
        var items = new List<Transform>();
        var rng = new Random(14);
        // A dictionary takes no null key, so the scene's roots need a list of their own.
        List<Transform> ListOf(Transform? holder) => holder == null ? roots : model[holder];

        for (var step = 0; step < 3000; step++)
        {
            // Now and then mid-run too: indices are renumbered lazily, so a look-up between changes matters.
            if (step % 97 == 0)
                foreach (var t in items) Assert.Equal(ListOf(t.Parent).IndexOf(t), t.GetSiblingIndex());
            // Fewer than 20 items forces a creation, so the pick below always has something to
            // choose from. Rolls 3 and 4 both destroy.
            var op = items.Count < 20 ? 0 : rng.Next(5);
            if (op == 0)
            {
                var holder = rng.Next(4) is var h && h < 3 ? parents[h] : null;
                var t = w.Create("n" + step, holder).Transform;
                ListOf(holder).Add(t);
                items.Add(t);
                continue;
            }
            var x = items[rng.Next(items.Count)];
            switch (op)
            {
                case 1:
                {
                    var to = rng.Next(4) is var h && h < 3 ? parents[h] : null;
                    if (to == x.Parent) break; // the same parent changes nothing
                    // The old holder has to be read before SetParent changes it.
                    ListOf(x.Parent).Remove(x);
                    x.SetParent(to);
                    ListOf(to).Add(x);
                    break;
                }
                case 2:
                {
                    var list = ListOf(x.Parent);
                    // Goes past both ends on purpose. With 4 members the index runs from -2 to 5;
                    // once x is taken out 3 remain, so 5 clamps to 3 and x lands last.
                    var index = rng.Next(-2, list.Count + 2);
                    list.Remove(x);
                    list.Insert(Math.Clamp(index, 0, list.Count), x);
                    x.SetSiblingIndex(index);
                    break;
                }
                default:
                    ListOf(x.Parent).Remove(x);
                    items.Remove(x);
                    GameObject.DestroyImmediate(x.GameObject);
                    break;
            }
        }

        Assert.Equal(roots, scene.Roots.Select(r => r.Transform));
        foreach (var p in parents) Assert.Equal(model[p], p.Children);
        foreach (var t in items) Assert.Equal(ListOf(t.Parent).IndexOf(t), t.GetSiblingIndex());
    }
}

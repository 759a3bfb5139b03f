/*
 * Walks through transform and cloning behaviour with small hand-computed cases: re-parenting with
 * or without the world placement kept, sibling order and path look-up, facing a direction, and
 * instantiating a template. Each test builds its own headless world. The cloning test relies on
 * Counter, whose static Births counts create steps and whose OnCloned separates the copy's
 * references from the template's.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

public sealed class TransformAndCloneScenarios
{
    /// <summary>
    /// A NaN coordinate makes the comparison false, so a broken rotation fails here too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string because) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{because}: expected {expected}, got {actual}");

    [Fact]
    public void ReparentKeepsOrDropsWorldPlacement()
    {
        using var w = new HeadlessWorld();
        var parent = w.Create("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 4, 1);
        var child = w.Create("c");
        child.Transform.LocalPosition = new Vector3(12, 8, 0);

        child.Transform.SetParent(parent.Transform, keepWorld: true);
        Near(new Vector3(12, 8, 0), child.Transform.Position, "kept under a non-uniform parent");
        // The parent sits at x 10 with scale (2, 4, 1), so the local position is ((12 - 10) / 2, 8
        // / 4, 0) = (1, 2, 0).
        Near(new Vector3(1, 2, 0), child.Transform.LocalPosition, "local is the parent-space position");
        Near(new Vector3(0.5f, 0.25f, 1), child.Transform.LocalScale, "scale compensates the parent's");

        var other = w.Create("o");
        other.Transform.SetParent(parent.Transform, keepWorld: false);
        Near(new Vector3(10, 0, 0), other.Transform.Position, "dropped: local stays zero");

        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        // Local (1, 2, 0) scales to (2, 8, 0), a quarter turn about z makes it (-8, 2, 0), and
        // adding the parent's x of 10 gives (2, 2, 0).
        Near(new Vector3(10 - 8, 2, 0), child.Transform.Position, "rotates with the parent");
        // The child already hangs below the parent, so this would close a loop and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void SiblingsFindAndPaths()
    {
        using var w = new HeadlessWorld();
        var root = w.Create("Canvas");
        var a = w.Create("RootUI", root.Transform);
        var b = w.Create("Text (1)", root.Transform);
        w.Create("deep", b.Transform);
        Assert.Equal(new[] { "RootUI", "Text (1)" }, root.Transform.Children.Select(c => c.GameObject.Name));
        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        a.Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "RootUI", "Text (1)" }, root.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Same(a, GameObject.Find("Canvas/RootUI"));
        Assert.Same(b.Transform.GetChild(0).GameObject, GameObject.Find("Canvas/Text (1)/deep"));
        Assert.Null(GameObject.Find("Canvas/none"));
        // The path look-up from GameObject skips the inactive object, while Transform.Find on the
        // parent still returns it.
        a.SetActive(false);
        Assert.Null(GameObject.Find("Canvas/RootUI"));
        Assert.NotNull(root.Transform.Find("RootUI"));
    }

    [Fact]
    public void LookDirectionFacesTheDirectionAndSurvivesUp()
    {
        using var w = new HeadlessWorld();
        var go = w.Create("eye");
        go.Transform.LookDirection(new Vector3(1, 0, 0));
        Near(new Vector3(1, 0, 0), go.Transform.Forward, "faces +x");
        // Looking along the up axis is the degenerate case: the cross product of the two is zero,
        // so it yields no sideways axis to build a rotation from.
        go.Transform.LookDirection(Vector3.UnitY);
        Near(Vector3.UnitY, go.Transform.Forward, "straight up still faces up");
    }

    private sealed class Counter : Behaviour
    {
        public static int Births;
        public List<int> Values = new();
        public GameObject? Buddy;
        protected internal override void OnCreate() => Births++;
        /// <summary>
        /// The copy starts with the template's field values, so it needs a list of its own, and
        /// Buddy must be mapped from the template's child to the matching child in the clone.
        /// </summary>
        protected internal override void OnCloned(CloneMap map)
        {
            Values = new List<int>(Values);
            Buddy = Buddy == null ? null : map.Map(Buddy);
        }
    }

    [Fact]
    public void InstantiateCopiesStateAndFollowsTheTemplatesActiveFlag()
    {
        using var w = new HeadlessWorld();
        Counter.Births = 0;
        var template = w.Create("t");
        var kid = w.Create("kid", template.Transform);
        var c = template.AddComponent<Counter>();
        c.Values.Add(7);
        c.Buddy = kid;
        template.Layer = 5;

        var clone = GameObject.Instantiate(template);
        var cc = clone.GetComponent<Counter>()!;
        // One birth for the template and one for its active clone.
        Assert.Equal(2, Counter.Births);
        Assert.Equal(new[] { 7 }, cc.Values);
        Assert.NotSame(c.Values, cc.Values);
        Assert.Same(clone.Transform.GetChild(0).GameObject, cc.Buddy);
        Assert.Equal(5, clone.Layer);

        // The clone takes over the inactive flag, and its create step waits until it is first
        // activated, which is when the count goes from 2 to 3.
        template.SetActive(false);
        var sleeping = GameObject.Instantiate(template);
        Assert.False(sleeping.ActiveSelf);
        w.Step(2);
        Assert.Equal(2, Counter.Births); // a never-active clone runs no steps
        sleeping.SetActive(true);
        Assert.Equal(3, Counter.Births);
    }
}

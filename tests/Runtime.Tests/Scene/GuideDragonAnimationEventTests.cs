/*
 * Pins the animation event handlers of GuideDragonAnimationEvent, which take one string such as
 * "grow;0": a clip name and the index of a child of "maiziGroup". The constructor builds three
 * crops whose clips, mesh and star show what a handler has touched. The single-crop handlers start
 * a clip and show the mesh, and the tree variant goes on to a second clip by itself once the first
 * has finished. The handlers for the whole group take only a clip name or nothing.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;

namespace Runtime.Tests.Scene;

public sealed class GuideDragonAnimationEventTests : IDisposable
{
    private readonly HeadlessWorld _w = new();
    private readonly GuideDragonAnimationEvent _dragon;
    private readonly List<(SkeletalAnimation Skeleton, GameObject Star, MeshRenderer Mesh)> _trees = new();

    // A guide scene: "maiziGroup" with three crops, each a skeleton with a mesh, a hidden mesh and a "star".
    public GuideDragonAnimationEventTests()
    {
        var root = _w.Create("guide");
        // Added before "maiziGroup" exists, so the handlers can work only if the group is looked
        // up later than the component's creation.
        _dragon = root.AddComponent<GuideDragonAnimationEvent>();
        var group = _w.Create("maiziGroup", root.Transform);
        for (var i = 0; i < 3; i++)
        {
            var crop = _w.Create("crop" + i, group.Transform);
            var skeleton = crop.AddComponent<SkeletalAnimation>();
            skeleton.Clips.Add(new SkeletalClip { Name = "grow", Duration = 0.5f });
            skeleton.Clips.Add(new SkeletalClip { Name = "youmiao", Duration = 0.5f });
            skeleton.Clips.Add(new SkeletalClip { Name = "idle", Duration = 1f });
            var mesh = crop.AddComponent<MeshRenderer>();
            // Hidden at the start, so a mesh found enabled later was shown by a handler.
            mesh.Enabled = false;
            var star = _w.Create("star", crop.Transform);
            _trees.Add((skeleton, star, mesh));
        }
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ATreeGrowsThenPlaysItsGrownAnimationOnceAndHidesItsStar()
    {
        _dragon.PlayTreeAnimation("grow;0");
        var (skeleton, star, mesh) = _trees[0];
        var first = skeleton.GetCurrent(0)!;
        Assert.Equal("grow", first.Name);
        Assert.False(first.Loop);
        Assert.True(mesh.Enabled);
        Assert.Null(_trees[1].Skeleton.GetCurrent(0));

        // "grow" lasts half a second; 35 frames take the crop past its end, where "youmiao"
        // replaces it and the star is hidden.
        _w.Step(35);
        var grown = skeleton.GetCurrent(0)!;
        Assert.Equal("youmiao", grown.Name);
        Assert.False(star.ActiveSelf);
        // Sixty more frames outlast the second clip. Finding the same entry, now complete, shows
        // that it neither looped nor was started again.
        _w.Step(60);
        Assert.Same(grown, skeleton.GetCurrent(0));
        Assert.True(grown.IsComplete);

        // The reset also turns the star of crop 0 back on, undoing what the growth hid.
        _dragon.ResetTreeAll("idle");
        Assert.All(_trees, t => Assert.True(t.Star.ActiveSelf));
        Assert.All(_trees, t => Assert.Equal("idle", t.Skeleton.GetCurrent(0)!.Name));
    }

    [Fact]
    public void PlayAnimationStartsTheNamedChildAndShowsItsMeshes()
    {
        _dragon.PlayAnimation("idle;2");
        Assert.Equal("idle", _trees[2].Skeleton.GetCurrent(0)!.Name);
        Assert.True(_trees[2].Mesh.Enabled);
        Assert.False(_trees[0].Mesh.Enabled);
    }

    [Fact]
    public void HideAllAndResetAllReachOnlyActiveSkeletons()
    {
        foreach (var t in _trees) t.Mesh.Enabled = true;
        // The inactive crop must be passed over by both calls: its mesh stays enabled and its
        // track stays empty.
        _trees[1].Skeleton.GameObject.SetActive(false);
        _dragon.HideAll();
        _dragon.ResetAll("grow");
        Assert.False(_trees[0].Mesh.Enabled);
        Assert.True(_trees[1].Mesh.Enabled);
        Assert.Equal("grow", _trees[2].Skeleton.GetCurrent(0)!.Name);
        Assert.Null(_trees[1].Skeleton.GetCurrent(0));
    }

    /// <summary>
    /// The rows cover a missing index, one that is not a number, indexes past either end, an
    /// unknown clip and an empty string.
    /// </summary>
    [Theory]
    [InlineData("grow")]
    [InlineData("grow;x")]
    [InlineData("grow;9")]
    [InlineData("grow;-1")]
    [InlineData("nosuch;0")]
    [InlineData("")]
    public void AMalformedParameterFailsAndChangesNothing(string parameters)
    {
        Assert.ThrowsAny<Exception>(() => _dragon.PlayTreeAnimation(parameters));
        Assert.ThrowsAny<Exception>(() => _dragon.PlayAnimation(parameters));
        Assert.All(_trees, t => Assert.Null(t.Skeleton.GetCurrent(0)));
        // This matters most for "nosuch;0", whose index is valid: the clip must fail before the
        // mesh is shown, or a failed call would leave a crop visible.
        Assert.All(_trees, t => Assert.False(t.Mesh.Enabled));
    }
}

/*
 * Runs the isometric sorter inside a headless world and checks the depths it gives, frame by
 * frame. Most tests place objects through the fixture, call Step to run a frame and then read
 * world z, where a smaller z is nearer to the camera and drawn later. Objects are sorted when they
 * are in view and something is marked dirty; SetPosition sets such a mark even when the position
 * stays the same. The remaining tests cover membership in the tree and the world, grid
 * conversions, sizes and camera bounds. The extension at the end lets LINQ read the sorter's
 * lists.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Rhombix.Internal;
using static Runtime.Tests.Scene.IsoWorldFixture;

namespace Runtime.Tests.Scene;

public sealed class IsoWorldScenarios
{
    [Fact]
    public void UnrelatedObjectsArePlacedByInstanceIdAndTheCameraGoesInFront()
    {
        using var f = new IsoWorldFixture();
        // On an anti-diagonal no box requires another in front.
        var o30 = f.Flat(30, new Vector3(0, 10, 0));
        var o10 = f.Flat(10, new Vector3(5, 5, 0));
        // The three objects are made in the order 30, 10, 20, so depths that followed creation
        // would not match the expected 1, 2, 3.
        var o20 = f.Flat(20, new Vector3(10, 0, 0));
        var far = f.Flat(40, new Vector3(150, 150, 0));
        far.Transform.Position = far.Transform.Position with { Z = 77 };
        f.H.Step();
        Assert.Equal(new[] { 1f, 2f, 3f }, new[] { Z(o10), Z(o20), Z(o30) });
        Assert.Equal(77, Z(far)); // outside the view: not sorted
        Assert.Equal(-5, f.Camera.Transform.Position.Z);
        Assert.Equal(0, f.World!.minDepth);
        // Sorting writes only z; x and y stay where the cell put them.
        Assert.Equal(new Vector3(5, 5, 1), o10.Transform.Position);
    }

    /// <summary>
    /// In the first three rows the ids run against the expected order, so a sorter that went by id
    /// alone would fail them. The last two rows share one box, which leaves the id as the only
    /// thing to decide.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, int, bool> Pairs => new()
    {
        // a's position, b's position, a's id, b's id, whether a comes first (is drawn in front)
        { "the smaller x is in front though the boxes only touch", new Vector3(0, 0, 0), new Vector3(1, 0, 0), 2, 1, true },
        { "the smaller y is in front", new Vector3(0, 3, 0), new Vector3(0, 2, 0), 1, 2, false },
        { "the higher of two stacked boxes is in front", new Vector3(2, 2, 1), new Vector3(2, 2, 0), 2, 1, true },
        { "identical boxes: the lower id first", new Vector3(4, 4, 0), new Vector3(4, 4, 0), 1, 2, true },
        { "identical boxes, ids the other way", new Vector3(4, 4, 0), new Vector3(4, 4, 0), 2, 1, false },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void PairsAreOrderedByTheirBoxes(string because, Vector3 pa, Vector3 pb, int ida, int idb, bool aFirst)
    {
        using var f = new IsoWorldFixture();
        var a = f.Flat(ida, pa);
        var b = f.Flat(idb, pb);
        f.H.Step();
        // The comparison of depths binds tighter than the equality, so this checks the expected
        // flag against whether a is nearer.
        Assert.True(aFirst == Z(a) < Z(b), $"{because}: a {Z(a)}, b {Z(b)}");
    }

    /// <summary>
    /// The flag says whether b must be in front of a, so the test has a direction. The first two
    /// rows are the same touching pair with the roles swapped: only the box at x = 1 asks for the
    /// other one in front. For boxes that overlap, the axis with the least overlap decides: with x
    /// at 0 and 0.9 the overlap is 0.1 on x and 1 on y and z, so x settles it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> Boxes => new()
    {
        { "touching on x sets no order", new(0, 0, 0), Vector3.One, new(1, 0, 0), Vector3.One, false },
        { "the box behind wants the one in front", new(1, 0, 0), Vector3.One, new(0, 0, 0), Vector3.One, true },
        { "apart on the anti-diagonal", new(0, 5, 0), Vector3.One, new(5, 0, 0), Vector3.One, false },
        { "overlapping, least on x, b further back", new(0, 0, 0), Vector3.One, new(0.9f, 0, 0), Vector3.One, false },
        { "overlapping, least on x, b further forward", new(0.9f, 0, 0), Vector3.One, new(0, 0, 0), Vector3.One, true },
        { "overlapping, least on z, b higher", new(0, 0, 0), Vector3.One, new(0, 0, 0.9f), Vector3.One, true },
        { "zero sizes", Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, false },
    };

    [Theory, MemberData(nameof(Boxes))]
    public void BoxTest(string because, Vector3 aMin, Vector3 aSize, Vector3 bMin, Vector3 bSize, bool expected) =>
        Assert.True(expected == IsoScreenSolver.IsIsoObjectDepends(aMin, aSize, bMin, bSize), because);

    [Fact]
    public void WhatStandsOnATableIsInFrontOfItAndOrderedByItsBox()
    {
        using var f = new IsoWorldFixture();
        var table = f.Flat(2, new Vector3(0, 0, 0), new Vector3(2, 2, 1));
        // The table is set before the object is enabled, so the first sort already knows of it.
        var vase = f.Flat(1, new Vector3(0.5f, 0.5f, 1), before: o => o.Internal.TableParent = table);
        // A character standing in front of the table (smaller x) must cover the vase on it.
        var character = f.Flat(3, new Vector3(-1, 0, 0), new Vector3(1, 1, 2));
        f.H.Step();
        Assert.True(Z(vase) < Z(table), $"vase {Z(vase)}, table {Z(table)}");
        Assert.True(Z(character) < Z(vase), $"character {Z(character)}, vase {Z(vase)}");
    }

    [Fact]
    public void WhatStandsOnATableComesBeforeItWhateverTheBoxes()
    {
        using var f = new IsoWorldFixture();
        var table = f.Flat(1, new Vector3(0, 0, 0), new Vector3(2, 2, 1));
        // Both its box, which is farther back on x and y, and its higher id would put this object
        // behind the table; the table link has to outweigh them.
        var behind = f.Flat(2, new Vector3(3, 3, 0), before: o => o.Internal.TableParent = table);
        f.H.Step();
        Assert.True(Z(behind) < Z(table), $"item {Z(behind)}, table {Z(table)}");
    }

    [Fact]
    public void TheFrontObjectIsDrawnLastThoughItWasMadeFirst()
    {
        using var f = new IsoWorldFixture();
        var front = f.Flat(2, new Vector3(4, 4, 0));
        var back = f.Flat(1, new Vector3(5, 4, 0));
        // Gives the object a texture of its own, so that its draw can be told apart in the
        // recorded frame.
        Texture Named(IsoObject o, string name)
        {
            var t = new Texture(100, 100, null, name);
            o.GameObject.GetComponent<SpriteRenderer>()!.Sprite = Sprite.Create(t);
            return t;
        }
        var frontTexture = Named(front, "front");
        var backTexture = Named(back, "back");
        f.H.Step(2);
        var drawn = f.H.Backend.LastFrame.Where(c => c.Kind == "texture").Select(c => c.Texture).ToList();
        // Draws are listed from back to front, so the nearer object comes second and covers the
        // other.
        Assert.Equal(new[] { backTexture, frontTexture }, drawn);
    }

    [Fact]
    public void AnObjectLeftUnsortedKeepsItsDepthButTakesItsTurn()
    {
        using var f = new IsoWorldFixture();
        // The lowest id gives this object the first turn. It keeps 0.5, yet the depth of 1 it
        // would have had is used up, so the others get 2 and 3.
        var fixedOne = f.Flat(1, new Vector3(0, 10, 0), before: o => o.Internal.needSort = false);
        fixedOne.Transform.Position = fixedOne.Transform.Position with { Z = 0.5f };
        var b = f.Flat(2, new Vector3(5, 5, 0));
        var c = f.Flat(3, new Vector3(10, 0, 0));
        f.H.Step();
        Assert.Equal(new[] { 0.5f, 2f, 3f }, new[] { Z(fixedOne), Z(b), Z(c) });
    }

    [Fact]
    public void ASolidObjectTakesItsDepthSpan()
    {
        using var f = new IsoWorldFixture();
        f.World!.startDepth = 10;
        // The body is 4 deep. Starting at 10 it fills 10 to 14, which puts its centre at 12, and
        // the next object follows one step later at 15.
        var solid = f.Solid(1, 2, 6, new Vector3(0, 10, 0));
        var next = f.Flat(2, new Vector3(10, 0, 0));
        f.H.Step(3);
        Assert.Equal(new Vector3(0, 0, 12), solid.Transform.LocalPosition);
        Assert.Equal(15, Z(next));
    }

    [Fact]
    public void APassWithNothingDirtyMovesNothing()
    {
        using var f = new IsoWorldFixture();
        var a = f.Flat(1, new Vector3(0, 10, 0));
        var b = f.Flat(2, new Vector3(5, 5, 0));
        var solid = f.Solid(3, 2, 6, new Vector3(10, 0, 0));
        f.H.Step(3);
        var placed = Z(b);

        // The values of 99 and -40 are ones the sorter would overwrite, so they reveal whether a
        // pass has placed anything.
        b.Transform.Position = b.Transform.Position with { Z = 99 };
        // Moving the camera by one unit brings no new object into view and so must not start a
        // sort by itself.
        f.Camera.Transform.Position = new Vector3(6, 5, -40);
        var body = solid.GameObject.GetComponent<Engine.Rendering.MeshRenderer>()!;
        body.Box = body.Box with { Size = body.Box.Size + new Vector3(0, 0, 1e-7f) }; // within approximate equality
        f.H.Step();
        Assert.Equal(99, Z(b));
        Assert.Equal(-40, f.Camera.Transform.Position.Z);

        a.SetPosition(a.position); // one mark re-places every visible object
        f.H.Step();
        Assert.Equal(placed, Z(b));
        Assert.Equal(-5, f.Camera.Transform.Position.Z);
    }

    [Fact]
    public void ObjectsThatComeIntoViewAreSortedInTheFrameTheyAppear()
    {
        using var f = new IsoWorldFixture();
        f.Camera.OrthographicSize = 6;
        // A room wider than the view: furniture of one to two cells a side on a loose grid, nothing overlapping.
        var rng = new Random(11);
        // Cells are 3 apart, and an offset of at most 1 plus a side of at most 2 ends at the next
        // cell at the latest, so pieces may touch but never overlap.
        var room = new List<IsoObject>();
        var id = 1;
        for (var x = 0; x < 60; x += 3)
            for (var y = 0; y < 24; y += 3)
                room.Add(f.Flat(id++, new Vector3(x + rng.Next(2), y + rng.Next(2), 0), new Vector3(1 + rng.Next(2), 1 + rng.Next(2), 1 + rng.Next(2))));
        // One frame at the left edge settles the first view; the objects farther right are still
        // unsorted when the pan reaches them.
        f.Camera.Transform.Position = new Vector3(0, 12, -10);
        f.H.Step();

        // Pan right, down, back left and up; check every frame, right after the pass of the frame.
        var path = new List<Vector2>();
        // Steps of 1.5 are exact in binary, so each leg of the path reaches its end point.
        for (var x = 0f; x <= 60; x += 1.5f) path.Add(new Vector2(x, 12));
        for (var y = 12f; y >= 0; y -= 1.5f) path.Add(new Vector2(60, y));
        for (var x = 60f; x >= 0; x -= 1.5f) path.Add(new Vector2(x, 0));
        for (var y = 0f; y <= 24; y += 1.5f) path.Add(new Vector2(0, y));
        var wrong = new List<string>();
        foreach (var at in path)
        {
            // The camera keeps its own z, since the sorter sets it.
            f.Camera.Transform.Position = new Vector3(at.X, at.Y, f.Camera.Transform.Position.Z);
            f.H.Step();
            var view = IsoWorld.GetCameraBounds();
            // Visibility is worked out here from the bounds, not read from the solver's list, so
            // an object that the solver missed is still checked.
            var seen = room.Where(o => Touches(o.GetBounds(), view)).ToList();
            // Each pair is tested in both directions because the box test has one. Equal depths
            // count as wrong too, as the front object must be strictly nearer.
            foreach (var a in seen)
                foreach (var b in seen)
                    if (!ReferenceEquals(a, b) && IsoScreenSolver.IsIsoObjectDepends(a.position, a.size, b.position, b.size) && !(Z(b) < Z(a)))
                        wrong.Add($"camera at {at}: {b.Name} must be in front of {a.Name}");
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Edges that only meet count as touching. Depth is left out, as it is what the sorter changes.
    /// </summary>
    private static bool Touches(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y;

    [Fact]
    public void AnObjectEnabledBeforeTheTreeJoinsItAtItsNextMark()
    {
        using var f = new IsoWorldFixture(initTree: false);
        var a = f.Flat(1, new Vector3(5, 5, 0));
        Assert.Empty(a.Internal.nodes);
        // Init does not collect objects that already exist, so the next frame still leaves this
        // one out until SetPosition marks it.
        IsoWorld.QuadTree.Init(new Engine.Rendering.Bounds(Vector3.Zero, new Vector3(200, 200, 0)));
        f.H.Step();
        Assert.DoesNotContain(a, f.World!.ScreenSolver.curVisibles.AsEnumerable());
        a.SetPosition(a.position);
        f.H.Step();
        Assert.NotEmpty(a.Internal.nodes);
        Assert.Contains(a, f.World.ScreenSolver.curVisibles.AsEnumerable());
        Assert.Equal(1, Z(a));
    }

    [Fact]
    public void WithoutAWorldObjectsComeAndGoQuietly()
    {
        using var f = new IsoWorldFixture(withWorld: false);
        using var log = new LogCapture();
        var a = f.Flat(1, new Vector3(5, 5, 0));
        // The tree is reached through the IsoWorld type, so an object can join it without a world
        // instance.
        Assert.NotEmpty(a.Internal.nodes);
        a.GameObject.SetActive(false);
        f.H.Step();
        Assert.Empty(a.Internal.nodes);
        Assert.Equal(0, log.Count(LogType.Exception));
    }

    [Fact]
    public void AnObjectMadeBeforeTheWorldIsSortedOnceTheWorldComes()
    {
        using var f = new IsoWorldFixture(withWorld: false);
        var a = f.Flat(2, new Vector3(0, 0, 0));
        var b = f.Flat(1, new Vector3(1, 0, 0));
        var world = f.H.Create("IsoWorld").AddComponent<IsoWorld>();
        // These marks make the new world take up objects that were enabled before it existed.
        a.SetPosition(a.position);
        b.SetPosition(b.position);
        f.H.Step();
        Assert.Contains(a, IsoWorld.allObjects);
        // The higher id is in front here, so the boxes must have decided.
        Assert.True(Z(a) < Z(b));
        a.GameObject.SetActive(false);
        // Deactivation takes effect at once, with no frame in between.
        Assert.DoesNotContain(a, IsoWorld.allObjects);
        Assert.Same(world, IsoWorld.Instance);
    }

    [Fact]
    public void ARemovedObjectLeavesNoRelationBehind()
    {
        using var f = new IsoWorldFixture();
        using var log = new LogCapture();
        var front = f.Flat(1, new Vector3(0, 0, 0));
        var middle = f.Solid(2, 0, 1, new Vector3(1, 0, 0));
        var back = f.Flat(3, new Vector3(2, 0, 0));
        f.H.Step();
        // Front, middle and back stand in a row along x, and each SelfDepends list names what must
        // be in front of its owner.
        Assert.True(back.Internal.SelfDepends.Contains(middle) && middle.Internal.SelfDepends.Contains(front));

        back.SetPosition(back.position); // dirty, and so skipped by a plain clean-up
        GameObject.DestroyImmediate(middle.GameObject);
        // Both directions must be cleared by the destruction itself, before another frame runs;
        // otherwise the next placement would walk into a destroyed object.
        Assert.False(back.Internal.SelfDepends.Contains(middle));
        Assert.False(front.Internal.TheirDepends.Contains(middle));
        f.H.Step(2);
        Assert.True(Z(front) < Z(back));
        Assert.Equal(0, log.Count(LogType.Exception));
    }

    [Fact]
    public void LongChainsArePlacedInOrder()
    {
        using var f = new IsoWorldFixture();
        f.Camera.OrthographicSize = 100;
        // Each box overlaps the next and lies behind it: a chain as long as the row.
        var row = Enumerable.Range(0, 3000).Select(i => f.Flat(3000 - i, new Vector3(i * 0.01f, 0, 0))).ToArray();
        f.H.Step();
        for (var i = 1; i < row.Length; i++) Assert.True(Z(row[i - 1]) < Z(row[i]), $"at {i}");
    }

    /// <summary>
    /// Map type 0 is the floor grid, while 1 and 2 are the wall grids. Negative cells are included
    /// because rounding toward zero would shift them.
    /// </summary>
    public static TheoryData<uint, int, int> Cells => new()
    {
        { 0, 0, 0 }, { 0, 3, 7 }, { 0, -4, 2 }, { 0, -5, -9 },
        { 1, 2, 3 }, { 1, -1, 6 }, { 2, 4, -2 }, { 2, 11, 13 },
    };

    [Theory, MemberData(nameof(Cells))]
    public void CellsRoundTripOnEveryGrid(uint mapType, int x, int y)
    {
        using var f = new IsoWorldFixture();
        // The grids differ in cell size, and the floor and right wall are also moved off the
        // origin, so a conversion that ignored either would not come back to the same cell.
        f.Floor.Layout = GridCellLayout.Isometric;
        f.Floor.CellSize = new Vector3(1.28f, 0.64f, 1);
        f.Floor.Transform.Position = new Vector3(0.3f, -2, 0);
        var right = f.AddGrid(IsoWorld.RightWallTag, GridCellLayout.Rectangle, new Vector3(0.64f, 0.5f, 1));
        right.Transform.Position = new Vector3(1, 7, 0);
        f.AddGrid(IsoWorld.LeftWallTag, GridCellLayout.Isometric, new Vector3(0.7f, 0.35f, 1));
        var w = IsoWorld.IsoToScreen(mapType, new Vector3(x, y, 5));
        // The z of 5 is not carried through the conversion; it comes back as 0.
        Assert.Equal(new Vector3(x, y, 0), IsoWorld.ScreenToIso(mapType, new Vector2(w.X, w.Y)));
    }

    [Fact]
    public void ConversionsRoundHalvesToEvenAndRefuseUnknownGrids()
    {
        using var f = new IsoWorldFixture();
        f.Floor.Layout = GridCellLayout.Isometric;
        // 2.5 goes down to 2 and 3.5 up to 4. Rounding halves away from zero would give 3 for the
        // first, and -3 in place of -2 on the next line.
        Assert.Equal(f.Floor.CellToWorld(new GridCell(2, 4)), IsoWorld.IsoToScreen(0, new Vector3(2.5f, 3.5f, 9)));
        Assert.Equal(f.Floor.CellToWorld(new GridCell(-2, 0)), IsoWorld.IsoToScreen(0, new Vector3(-2.5f, 0, 0)));
        // An unknown map type gives the zero vector and does not throw, the same answer as for a
        // wall whose grid is absent.
        Assert.Equal(Vector3.Zero, IsoWorld.IsoToScreen(3, new Vector3(2, 2, 0)));
        Assert.Equal(Vector3.Zero, IsoWorld.ScreenToIso(3, new Vector2(2, 2)));
        // No wall grids in this scene.
        Assert.Equal(Vector3.Zero, IsoWorld.IsoToScreen(1, new Vector3(2, 2, 0)));
        Assert.Equal(Vector3.Zero, IsoWorld.ScreenToIso(2, new Vector2(2, 2)));
    }

    [Fact]
    public void SizesAreNeverNegative()
    {
        using var f = new IsoWorldFixture();
        var a = f.Flat(1, Vector3.Zero);
        a.size = new Vector3(-1, 2, 0);
        // Each component is limited on its own, so the valid 2 is kept.
        Assert.Equal(new Vector3(0, 2, 0), a.size);
        // MathF.Max passes NaN on, so a plain maximum with 0 would not give the 0 expected here.
        a.size = new Vector3(float.NaN, 1, 1);
        Assert.Equal(new Vector3(0, 1, 1), a.size);
    }

    [Fact]
    public void TheCameraBoundsAreHalfTheView()
    {
        using var f = new IsoWorldFixture();
        var b = IsoWorld.GetCameraBounds();
        // The z of the centre is 0, not the camera's -10, which keeps the bounds in the plane of
        // the flat objects.
        Assert.Equal(new Vector3(5, 5, 0), b.Center);
        Assert.Equal(10, b.Extents.Y, 4);
        // Extents are half-sizes: 10 upward, and 10 times the 750 by 1334 aspect, about 5.62,
        // sideways.
        Assert.Equal(10f * 750 / 1334, b.Extents.X, 4);
        Assert.Equal(0, b.Extents.Z);
        f.Camera.Enabled = false;
        // Without an enabled main camera the bounds are empty, not those of the last view.
        Assert.Equal(default, IsoWorld.GetCameraBounds());
    }
}

internal static class IsoAssocListExtensions
{
    /// <summary>
    /// Yields entries in index order, which the order checks need. It is lazy and reads the live
    /// list, so a caller that goes on to change the list must copy the result first.
    /// </summary>
    public static IEnumerable<T> AsEnumerable<T>(this IsoAssocList<T> list) where T : notnull
    {
        for (var i = 0; i < list.Count; i++) yield return list[i];
    }
}

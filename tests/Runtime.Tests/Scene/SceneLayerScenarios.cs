/*
 * Exercises the static scene helpers: layer masks, conversion from world to canvas positions,
 * parenting under the scene root, and the registry of cameras, light and root. Each test has its
 * own 750 by 1334 world with the scene tables registered, and adds a canvas, cameras or a root
 * only as needed, since several cases check what happens without them. Destroyed objects are
 * checked after a further step, because destruction takes effect during stepping.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;
using zk;

namespace Runtime.Tests.Scene;

public sealed class SceneLayerScenarios : IDisposable
{
    private readonly HeadlessWorld _h = new(750, 1334);

    public SceneLayerScenarios()
    {
        // The world must exist first: a new world starts with only the built-in layer names, and
        // this call adds the scene's own.
        SceneTables.Register();
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    private Camera NewCamera(string name, Vector3 at, bool enabled = true)
    {
        var cam = _h.Create(name).AddComponent<Camera>();
        // Half of the 1334 screen height, so one world unit equals one canvas unit and the
        // expected positions can be read straight from the world coordinates.
        cam.OrthographicSize = 667;
        cam.Transform.Position = at;
        cam.Enabled = enabled;
        return cam;
    }

    /// <summary>
    /// Called by the tests themselves, not the constructor, so that the case without a canvas can
    /// be tried too.
    /// </summary>
    private void RegisterCanvas() => UILayerUtils.m_UICanvas = _h.Create("UI").AddComponent<Canvas>();

    [Fact]
    public void SceneLayersAreDefinedByNameAndMasksCarryTheirBits()
    {
        foreach (var name in new[] { "Default", "Water", "UI", "Scene", "Effect", "charactor", "Skelra" })
            Assert.True(Layers.NameToLayer(name) >= 0, name);
        // A mask holds one bit per layer, at the position given by the layer's index.
        var expected = (1 << Layers.NameToLayer("Scene")) | (1 << Layers.NameToLayer("charactor"));
        Assert.Equal(expected, SceneLayerID.GetSceneRoleMask());
        Assert.Equal(1 << Layers.NameToLayer("Scene"), SceneLayerID.GetSceneMask());
        // The two sorting layers must be direct neighbours, with nothing ranked between them.
        Assert.Equal(1, SortingLayers.Rank(SceneSortLayer.UpDefault) - SortingLayers.Rank(SceneSortLayer.Default));
    }

    [Fact]
    public void AMissingLayerAddsNoBitAndIsReportedOnce()
    {
        // A new world's layer table has only the built-in names: no "Scene", and "charactor" as defined here.
        using var fresh = new HeadlessWorld();
        Layers.Define(9, "charactor");
        Log.LogOutput = 1;
        using var log = new LogCapture();
        // Only "charactor" is defined, at index 9, so the role mask is that bit alone and the
        // missing "Scene" contributes zero.
        Assert.Equal(1 << 9, SceneLayerID.GetSceneRoleMask());
        Assert.Equal(0, SceneLayerID.GetSceneMask());
        // Both mask calls look for "Scene", yet the message may appear only once.
        Assert.Single(log.Messages, m => m.Contains("\"Scene\" is not in the layer table"));
    }

    /// <summary>
    /// The camera stands at z = -10 looking towards +z, so z = -20 is behind it. A world x of -375
    /// lands at 375 - 375 = 0. Hidden points go to minus twice the canvas size, (-2 * 750, -2 *
    /// 1334), which is far off screen.
    /// </summary>
    public static TheoryData<string, Vector3, bool, Vector2> ScreenPositions => new()
    {
        { "view centre", new Vector3(0, 0, 10), true, new Vector2(375, 667) },
        { "lower left corner", new Vector3(-375, -667, 10), true, new Vector2(0, 0) },
        { "behind the camera", new Vector3(0, 0, -20), true, new Vector2(-1500, -2668) },
        { "hidden on request", new Vector3(0, 0, 10), false, new Vector2(-1500, -2668) },
    };

    [Theory, MemberData(nameof(ScreenPositions))]
    public void World2ScreenPosIsInCanvasUnitsFromTheLowerLeft(string because, Vector3 world, bool show, Vector2 expected)
    {
        RegisterCanvas();
        SceneLayerUtils.MainCamera = NewCamera("cam", new Vector3(0, 0, -10));
        var got = SceneLayerUtils.World2ScreenPos(world, show);
        Assert.True(Vector2.Distance(expected, got) < 0.01f, $"{because}: {got}");
    }

    [Fact]
    public void UIPositionsAreFromTheCanvasCentre()
    {
        RegisterCanvas();
        var story = NewCamera("story", new Vector3(100, 0, -10));
        Assert.Equal(Vector2.Zero, SceneLayerUtils.Wolrd2UIPos(story, new Vector3(100, 0, 0)));
        // The camera is at x = 100, so -275 lies 375 to its left, which is the left edge when
        // measured from the centre.
        Assert.True(Vector2.Distance(new Vector2(-375, -667), SceneLayerUtils.Wolrd2UIPos(story, new Vector3(-275, -667, 0))) < 0.01f);
        Assert.Equal(Vector2.Zero, SceneLayerUtils.World2UIPosInStory(new Vector3(5, 5, 0))); // no story camera yet
        SceneLayerUtils.StoryCamera = story;
        Assert.True(Vector2.Distance(new Vector2(5, 5), SceneLayerUtils.World2UIPosInStory(new Vector3(105, 5, 0))) < 0.01f);
    }

    [Fact]
    public void WithoutACameraOrACanvasPositionsAreZero()
    {
        var cam = NewCamera("cam", new Vector3(0, 0, -10));
        SceneLayerUtils.MainCamera = cam;
        // Here the camera is set but the canvas is missing; further down the canvas is there and
        // the camera is missing. Either gap alone must give zero.
        Assert.Equal(Vector2.Zero, SceneLayerUtils.World2ScreenPos(new Vector3(1, 1, 0)));
        Assert.Equal(Vector2.Zero, SceneLayerUtils.Wolrd2UIPos(cam, new Vector3(1, 1, 0)));
        RegisterCanvas();
        SceneLayerUtils.MainCamera = null;
        Assert.Equal(Vector2.Zero, SceneLayerUtils.World2ScreenPos(new Vector3(1, 1, 0)));
        Assert.Equal(Vector2.Zero, SceneLayerUtils.Wolrd2UIPos(null, new Vector3(1, 1, 0)));
    }

    [Fact]
    public void ChildrenJoinTheRootOnlyOnceThereIsOne()
    {
        var early = _h.Create("early");
        early.Transform.Position = new Vector3(3, 4, 5);
        // With no root registered, both calls must leave the parent and the position untouched,
        // not even applying the depth.
        SceneLayerUtils.AddChild(early.Transform);
        SceneLayerUtils.Add2DChild(early.Transform, ObjectDepthID.ROLE);
        Assert.Null(early.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 5), early.Transform.Position);

        var root = _h.Create("CityWorld");
        root.Transform.Position = new Vector3(100, 0, 0);
        SceneLayerUtils.Setup(_h.Create("main"), root.Transform);
        SceneLayerUtils.Add2DChild(early.Transform, ObjectDepthID.ROLE);
        Assert.Same(root.Transform, early.Transform.Parent);
        // Add2DChild takes the old x and y over as local values and replaces z with the role
        // depth, -10. The root's offset of 100 is therefore not subtracted from x.
        Assert.Equal(new Vector3(3, 4, -10), early.Transform.LocalPosition);

        var kept = _h.Create("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        SceneLayerUtils.AddChild(kept.Transform, worldPosStays: true);
        Assert.Equal(new Vector3(1, 2, 3), kept.Transform.Position);
        var moved = _h.Create("moved");
        moved.Transform.Position = new Vector3(1, 2, 3);
        // Without worldPosStays the old position is reused as the local one, so the root's offset
        // is added: 1 + 100 = 101.
        SceneLayerUtils.AddChild(moved.Transform);
        Assert.Equal(new Vector3(101, 2, 3), moved.Transform.Position);
    }

    [Fact]
    public void ReleaseClearsTheWorldAndKeepsTheRegistryDestroyEmptiesIt()
    {
        var root = _h.Create("root");
        var a = _h.Create("a", root.Transform);
        var nested = _h.Create("nested", a.Transform);
        var b = _h.Create("b", root.Transform);
        var light = _h.Create("sun").AddComponent<Light>();
        SceneLayerUtils.Setup(_h.Create("main"), root.Transform, light);

        // Release removes the whole tree below the root, nested objects included, but the root
        // itself stays alive and registered.
        SceneLayerUtils.Release();
        _h.Step();
        Assert.False(GameObject.Exists(a) || GameObject.Exists(nested) || GameObject.Exists(b));
        Assert.True(GameObject.Exists(root));
        Assert.Same(root.Transform, SceneLayerUtils.SceneRoot);

        // Release has already emptied the root, so a new child is needed to show that Destroy
        // clears the world as well as the references.
        var c = _h.Create("c", root.Transform);
        SceneLayerUtils.MainCamera = NewCamera("cam", Vector3.Zero);
        SceneLayerUtils.Destroy();
        _h.Step();
        Assert.False(GameObject.Exists(c));
        Assert.Null(SceneLayerUtils.SceneRoot);
        Assert.Null(SceneLayerUtils.MainObj);
        Assert.Null(SceneLayerUtils.MainLight);
        Assert.Null(SceneLayerUtils.MainCamera);
    }

    [Fact]
    public void DestroyedReferencesReadAsNone()
    {
        var cam = NewCamera("cam", Vector3.Zero);
        SceneLayerUtils.StoryCamera = cam;
        var parent = _h.Create("rig");
        // The parent is set after the camera was registered, so StoryCameraParent has to follow
        // the camera's current parent.
        cam.Transform.SetParent(parent.Transform);
        Assert.Same(parent.Transform, SceneLayerUtils.StoryCameraParent);
        GameObject.Destroy(cam.GameObject);
        _h.Step();
        // The registry still had this camera when it was destroyed; reading it must give null, not
        // a dead object.
        Assert.Null(SceneLayerUtils.StoryCamera);
        Assert.Null(SceneLayerUtils.StoryCameraParent);
    }

    [Fact]
    public void WritingTheMainCameraEnablesItTheStoryCameraStaysAsItWas()
    {
        // Both cameras start disabled, so the only one found enabled afterwards is the one the
        // registry switched on.
        var main = NewCamera("main", Vector3.Zero, enabled: false);
        var story = NewCamera("story", Vector3.Zero, enabled: false);
        SceneLayerUtils.MainCamera = main;
        SceneLayerUtils.StoryCamera = story;
        Assert.True(main.Enabled);
        Assert.False(story.Enabled);
        foreach (var c in new[] { main, story })
            Assert.False(c.AllowMsaa || c.UseOcclusionCulling);
    }

    [Fact]
    public void ResetCityCamereFindsTheCameraUnderCityRoot()
    {
        SceneLayerUtils.ResetCityCamere();
        Assert.Null(SceneLayerUtils.MainCamera); // no "CityRoot"

        var city = _h.Create("CityRoot");
        var branch = _h.Create("branch", city.Transform);
        // The named holder sits three levels below the root and the camera is on its child, so
        // neither search may stop at direct children.
        var holder = _h.Create("Main Camera", _h.Create("deeper", branch.Transform).Transform);
        var cam = _h.Create("lens", holder.Transform).AddComponent<Camera>();
        cam.Enabled = false;
        SceneLayerUtils.ResetCityCamere();
        Assert.Same(cam, SceneLayerUtils.MainCamera);
        Assert.True(cam.Enabled);

        // Found while inactive, but its camera is searched among active objects only.
        branch.SetActive(false);
        SceneLayerUtils.ResetCityCamere();
        // A failed search clears the camera found earlier instead of keeping it.
        Assert.Null(SceneLayerUtils.MainCamera);
    }
}

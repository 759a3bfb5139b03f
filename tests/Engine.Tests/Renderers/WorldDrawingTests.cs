/*
 * Draws small scenes in a 200 x 100 headless window and checks the commands its backend recorded
 * for the last frame. Quad names a sprite's texture after its object, so DrawnTextures can step
 * the world once and give the draw order as a list of names. The particle and trail tests use the
 * same world but look at component state or at mesh and rectangle commands.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Renderers;

public sealed class WorldDrawingTests : IDisposable
{
    private readonly HeadlessWorld _w = new(200, 100);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The 100 x 100 texture makes a sprite one world unit square, which the pixel test below
    /// relies on.
    /// </summary>
    private SpriteRenderer Quad(string name, Color color, string layer = "Default", int order = 0, float z = 0, float x = 0)
    {
        var go = _w.Create(name);
        go.Transform.Position = new Vector3(x, 0, z);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Texture.Solid(color, 100, 100, name));
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        return sr;
    }

    private List<string> DrawnTextures()
    {
        _w.Step();
        return _w.Backend.LastFrame.Where(c => c.Kind == "texture").Select(c => c.Texture!.Name).ToList();
    }

    [Fact]
    public void DrawsByLayerThenOrderThenDistance()
    {
        _w.Create("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        Quad("up", Color.Red, "UpDefault", order: -100);
        Quad("near", Color.Green, z: 0);
        Quad("far", Color.Blue, z: 5);
        Quad("high", Color.White, order: 3, z: 50);
        Quad("unknown-layer", Color.Gray, "NoSuchLayer", order: 1);
        var hidden = Quad("hidden", Color.Yellow);
        hidden.GameObject.SetActive(false);
        var culled = Quad("culled", Color.Yellow);
        culled.GameObject.Layer = 5;
        // Clears bit 5 alone, so the camera skips the object on layer 5 and still sees the others.
        _w.World.FindComponent<Camera>()!.CullingMask = ~(1 << 5);

        // Layer decides first, so "up" comes last despite order -100. Order is next, so "high"
        // follows the rest of its layer despite z 50. At equal order "far" at z 5 precedes "near"
        // at z 0. The unknown layer name sorts as Default, where order 1 puts it between 0 and 3.
        Assert.Equal(new[] { "far", "near", "unknown-layer", "high", "up" }, DrawnTextures());
    }

    [Fact]
    public void CameraMapsWorldUnitsToPixels()
    {
        var cam = _w.Create("cam").AddComponent<Camera>();
        cam.OrthographicSize = 1; // 100 px high window: 50 px per unit
        Quad("q", Color.Red, x: 1);
        DrawnTextures();
        var rect = _w.Backend.LastFrame.Single(c => c.Kind == "texture").Rect;
        // The centre is at 100 + 1 * 50 = 150 across and 50 down; half of the 50 px sprite taken
        // off gives 125 and 25.
        Assert.Equal(new Rect(125, 25, 50, 50), rect);
    }

    [Fact]
    public void ClonesDoNotShareParticleOrAnimationState()
    {
        var template = _w.Create("fx");
        var ps = template.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 1;
        ps.Main.StartLifetime = 0.5f;
        ps.Emission.RateOverTime = 20;
        var anim = template.AddComponent<Animation>();
        anim.AddClip("a", 10);
        _w.Step(30);
        Assert.True(ps.ParticleCount > 0);

        var copy = GameObject.Instantiate(template);
        var cps = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(0, cps.ParticleCount);
        Assert.True(cps.IsPlaying); // plays on awake like its template
        cps.Clear();
        // Clearing the copy must leave the template's particles alone, which fails if the two
        // share a list.
        Assert.True(ps.ParticleCount > 0);
        Assert.NotSame(anim.First(), copy.GetComponent<Animation>()!.First());

        // Not looping: emission ends after the duration, the last particles after their lifetime.
        _w.Step(120);
        // The copy began 30 steps later, so these 120 steps have to cover its full second of
        // emission and the half second its last particles live.
        Assert.True(ps.IsStopped && cps.IsStopped);
    }

    [Fact]
    public void TrailsDrawAsStripsAndParticlesAsSquares()
    {
        _w.Create("cam").AddComponent<Camera>();
        var trail = _w.Create("trail").AddComponent<TrailRenderer>();
        var ps = _w.Create("ps").AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 120;
        for (var i = 0; i < 4; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            DrawnTextures();
        }
        // A strip has six entries for each gap between neighbouring positions: 4 positions would
        // give 3 * 6 = 18.
        Assert.Contains(_w.Backend.LastFrame, c => c.Kind == "mesh" && c.Size == (trail.PositionCount - 1) * 6);
        Assert.Equal(ps.ParticleCount, _w.Backend.LastFrame.Count(c => c.Kind == "rect"));
    }
}

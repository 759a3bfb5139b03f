using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Serialization;
using Engine.Testing;
using TestSupport.Content;
using zk;
using Assets = Runtime.Tests.Assets;

namespace Runtime.Tests.Scene;

/// <summary>
/// A headless world with an object pool, a fresh effect manager and effect templates served by the content
/// system: "spark" (a particle system, an animator and a sprite at order 2, and an inactive child "inner" with
/// another of each plus a delay player), "plain" (nothing that animates).
/// </summary>
public sealed class EffectStage : IDisposable
{
    private readonly ContentFixture _content;

    public EffectStage(int width = 750, int height = 1334)
    {
        RendererComponents.Register();
        AssetsComponents.Register();
        SceneComponents.Register();
        ComponentRegistry.Register<UIDelayPlayer>();
        var spark = """
            { "name": "spark", "active": false,
              "components": [ { "type": "ParticleSystem" }, { "type": "Animator" }, { "type": "SpriteRenderer", "fields": { "SortingOrder": 2 } } ],
              "children": [ { "name": "inner", "active": false,
                  "components": [ { "type": "ParticleSystem" }, { "type": "Animator" }, { "type": "UIDelayPlayer" } ] } ] }
            """;
        var plain = """{ "name": "plain", "active": false, "components": [] }""";
        // The pool asks for a template under its resource name and its prefab addresses.
        var assets = new[] { ("spark", spark), ("plain", plain) }
            .SelectMany(t => Assets.PoolFixture.AddressesOf(t.Item1).Select(a => ContentFixture.Template(a, t.Item2))).ToList();
        _content = new ContentFixture(new BundleSpec("fx", assets, Local: true));
        Screen(width, height);
        World.Create("Pool").AddComponent<ObjectPool>();
        SceneLayerUtils.ResetForTests();
        SceneLayerID.DefineLayers();
        Manager.ResetForTests();
        Log.LogOutput = 1;
    }

    private static void Screen(int width, int height) => Engine.Platform.Screen.SetSize(width, height);

    public HeadlessWorld World => _content.World;
    public EffectManager Manager => EffectManager.Instance;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Live scene objects with this name (pooled free copies included).</summary>
    public int Alive(string name) => World.World.AllObjects().Count(o => o.Name == name);

    /// <summary>Creates a world effect of the file at the origin and steps until its root has arrived.</summary>
    public EffectBase Loaded(string file, float scale = 1, uint time = 0, bool autoDestroy = false)
    {
        var id = Manager.CreateEffect_Position(file, default, default, default, scale, time, autoDestroy);
        var eff = Manager.GetEffect(id)!;
        Assert.True(World.StepUntil(() => eff.IsLoadComplete, 20), $"{file} did not load");
        return eff;
    }

    public void Dispose()
    {
        Manager.ResetForTests();
        SceneLayerUtils.ResetForTests();
        Log.LogOutput = 0;
        _content.Dispose();
    }
}

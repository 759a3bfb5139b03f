using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Serialization;
using Engine.Testing;
using TestSupport.Content;
using zk;

namespace Runtime.Tests.Assets;

/// <summary>
/// A headless world with an object pool in its scene and templates served by the content system, each under
/// its bare name, name + ".prefab" and the prefab folder address: "fx" (inactive unless asked, with an
/// animator, a trail and a time-scale view), "live" (the same, active), and the empty inactive "a", "b", "solo".
/// </summary>
public sealed class PoolFixture : IDisposable
{
    private readonly ContentFixture _content;

    public PoolFixture(bool fxActive = false)
    {
        RendererComponents.Register();
        AssetsComponents.Register();
        var parts = """[ { "type": "Animator" }, { "type": "TrailRenderer" }, { "type": "EffectTimeScaleView" } ]""";
        var assets = new List<AssetSpec>();
        void Add(string name, bool active, string components)
        {
            var json = $$"""{ "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "components": {{components}} }""";
            foreach (var address in AddressesOf(name)) assets.Add(ContentFixture.Template(address, json));
        }
        Add("fx", fxActive, parts);
        Add("live", true, parts);
        foreach (var n in new[] { "a", "b", "solo" }) Add(n, false, "[]");
        _content = new ContentFixture(new BundleSpec("pooled", assets, Local: true));
        Pool = World.Create("Pool").AddComponent<ObjectPool>();
    }

    public static string[] AddressesOf(string name) => [name, name + ".prefab", "Assets/project/prefabs/" + name + ".prefab"];

    public HeadlessWorld World => _content.World;
    public ContentSystem Content => _content.Content;
    public ObjectPool Pool { get; }

    /// <summary>References the content system holds on the templates, per address.</summary>
    public Dictionary<string, int> ReferencesByAddress() =>
        new[] { "fx", "live", "a", "b", "solo", "missing" }.SelectMany(AddressesOf).ToDictionary(a => a, Content.ReferenceCount);

    public int References => ReferencesByAddress().Values.Sum();

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>The result of a task that must have finished by now.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.Result;
    }

    public void Dispose() => _content.Dispose();
}

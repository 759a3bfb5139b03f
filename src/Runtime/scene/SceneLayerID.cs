using Engine.Scene;

namespace zk;

/// <summary>Names of the physics layers the world's objects share.</summary>
public static class SceneLayerID
{
    public const string Default = "Default";
    public const string Water = "Water";
    public const string UI = "UI";
    public const string Scene = "Scene";
    public const string Effect = "Effect";
    public const string Role = "charactor";
    public const string Skelra = "Skelra";

    // Each missing layer is reported once a world.
    private static readonly PerWorld<HashSet<string>> s_reportedMissing = new(() => new HashSet<string>(StringComparer.Ordinal));

    /// <summary>Mask with the bit of layer "Scene".</summary>
    public static int GetSceneMask() => Bit(Scene);

    /// <summary>Mask with the bits of "Scene" and "charactor".</summary>
    public static int GetSceneRoleMask() => Bit(Scene) | Bit(Role);

    /// <summary>Puts every layer of this table into the engine's layer table, in the first free slots from 8.</summary>
    public static void DefineLayers()
    {
        foreach (var name in new[] { Default, Water, UI, Scene, Effect, Role, Skelra })
        {
            if (Layers.NameToLayer(name) >= 0) continue;
            for (var i = 8; i < 32; i++)
            {
                if (Layers.LayerToName(i).Length > 0) continue;
                Layers.Define(i, name);
                break;
            }
        }
    }

    // A missing layer adds no bit: shifting by -1 would select layer 31, which holds something else or nothing.
    private static int Bit(string name)
    {
        var layer = Layers.NameToLayer(name);
        if (layer >= 0) return 1 << layer;
        if (s_reportedMissing.Value.Add(name)) Log.Error("layer \"" + name + "\" is not in the layer table");
        return 0;
    }
}

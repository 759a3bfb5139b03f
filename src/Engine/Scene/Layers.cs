namespace Engine.Scene;

/// <summary>The 32 named object layers; an unknown name gives -1.</summary>
public static class Layers
{
    private static readonly string[] s_names = new string[32];

    static Layers() => ResetForTests();

    public static int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
            if (s_names[i] == name && name.Length > 0) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : "";

    public static void Define(int layer, string name) => s_names[layer] = name;

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    internal static void ResetForTests()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }
}

/// <summary>The tag table; finding by an undefined tag finds none.</summary>
public static class Tags
{
    private static readonly HashSet<string> s_tags = new(StringComparer.Ordinal);

    static Tags() => ResetForTests();

    public static bool IsDefined(string tag) => s_tags.Contains(tag);
    public static void Define(string tag) => s_tags.Add(tag);

    internal static void ResetForTests()
    {
        s_tags.Clear();
        foreach (var t in new[] { "Untagged", "MainCamera", "Player", "GameController", "EditorOnly", "Respawn", "Finish" }) s_tags.Add(t);
    }
}

/// <summary>The sorting-layer table, in drawing order; an unknown name gives id -1 and draws as "Default".</summary>
public static class SortingLayers
{
    private static readonly List<string> s_layers = new();

    static SortingLayers() => ResetForTests();

    public static IReadOnlyList<string> All => s_layers;
    public static int IdOf(string name) => s_layers.IndexOf(name);
    public static string NameOf(int id) => id >= 0 && id < s_layers.Count ? s_layers[id] : "";

    /// <summary>Global drawing rank of a layer by name (unknown names rank as "Default").</summary>
    public static int Rank(string name)
    {
        var i = s_layers.IndexOf(name);
        return i >= 0 ? i : s_layers.IndexOf("Default");
    }

    public static void Add(string name) { if (!s_layers.Contains(name)) { s_layers.Add(name); Version++; } }

    /// <summary>Bumped whenever ranks may have changed, so kept drawing orders know to recompute theirs.</summary>
    internal static int Version { get; private set; }

    internal static void ResetForTests()
    {
        Version++;
        s_layers.Clear();
        s_layers.Add("Default");
        s_layers.Add("UpDefault");
    }
}

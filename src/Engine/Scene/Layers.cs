namespace Engine.Scene;

/// <summary>The current world's 32 named object layers; an unknown name gives -1.</summary>
public static class Layers
{
    private static string[] Names => (World.CurrentOrNull?.Names ?? NameTables.Idle).Layers;

    public static int NameToLayer(string name)
    {
        var names = Names;
        for (var i = 0; i < 32; i++)
            if (names[i] == name && name.Length > 0) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    public static void Define(int layer, string name) => World.Current.Names.Layers[layer] = name;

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
}

/// <summary>The current world's tag table; finding by an undefined tag finds none.</summary>
public static class Tags
{
    public static bool IsDefined(string tag) => (World.CurrentOrNull?.Names ?? NameTables.Idle).Tags.Contains(tag);
    public static void Define(string tag) => World.Current.Names.Tags.Add(tag);
}

/// <summary>The current world's sorting-layer table, in drawing order; an unknown name gives id -1 and draws as "Default".</summary>
public static class SortingLayers
{
    private static NameTables Tables => World.CurrentOrNull?.Names ?? NameTables.Idle;
    private static List<string> Names => Tables.SortingLayers;

    public static IReadOnlyList<string> All => Names;
    public static int IdOf(string name) => Names.IndexOf(name);
    public static string NameOf(int id)
    {
        var names = Names;
        return id >= 0 && id < names.Count ? names[id] : "";
    }

    /// <summary>Global drawing rank of a layer by name (unknown names rank as "Default").</summary>
    public static int Rank(string name)
    {
        var names = Names;
        var i = names.IndexOf(name);
        return i >= 0 ? i : names.IndexOf("Default");
    }

    public static void Add(string name)
    {
        var tables = World.Current.Names;
        if (tables.SortingLayers.Contains(name)) return;
        tables.SortingLayers.Add(name);
        tables.SortingVersion++;
    }

    /// <summary>Bumped whenever ranks may have changed, so kept drawing orders know to recompute theirs.</summary>
    internal static int Version => Tables.SortingVersion;
}

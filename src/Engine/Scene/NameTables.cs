namespace Engine.Scene;

/// <summary>
/// A world's name tables: the 32 object layers, the tags and the sorting layers in drawing order, each
/// starting with the engine's built-in names. <see cref="Layers"/>, <see cref="Tags"/> and
/// <see cref="SortingLayers"/> read the current world's.
/// </summary>
internal sealed class NameTables
{
    /// <summary>What the tables read as while no world exists: the built-in names only. Never written.</summary>
    internal static readonly NameTables Idle = new();

    public readonly string[] Layers = new string[32];
    public readonly HashSet<string> Tags = new(StringComparer.Ordinal)
    {
        "Untagged", "MainCamera", "Player", "GameController", "EditorOnly", "Respawn", "Finish",
    };
    public readonly List<string> SortingLayers = new() { "Default", "UpDefault" };

    /// <summary>Bumped whenever sorting ranks may have changed, so kept drawing orders know to recompute theirs.</summary>
    public int SortingVersion;

    public NameTables()
    {
        Array.Fill(Layers, "");
        Layers[0] = "Default";
        Layers[1] = "TransparentFX";
        Layers[2] = "Ignore Raycast";
        Layers[4] = "Water";
        Layers[5] = "UI";
    }
}

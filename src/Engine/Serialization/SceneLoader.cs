using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Scene;

namespace Engine.Serialization;

/// <summary>Loads scene files (JSON) into the world, replacing the loaded scenes or adding to them.</summary>
public static class SceneLoader
{
    /// <summary>Reads and checks the whole file before anything in the world changes.</summary>
    public static Scene.Scene LoadFile(string path, bool additive = false) => LoadText(ReadFile(path), path, additive);

    /// <summary>Reads and checks a scene file without loading it: throws what <see cref="LoadFile"/> would, changes nothing.</summary>
    public static void CheckFile(string path) => Validate(Parse(ReadFile(path), path), path);

    private static string ReadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException($"{path}: cannot read the scene file: {e.Message}", e);
        }
        return text;
    }

    private static JsonNode Parse(string json, string source)
    {
        try { return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? throw new SceneFormatException($"{source}: empty scene file"); }
        catch (JsonException e) { throw new SceneFormatException($"{source}: not valid JSON: {e.Message}", e); }
    }

    public static Scene.Scene LoadText(string json, string source, bool additive = false)
    {
        var doc = Parse(json, source);
        Validate(doc, source);
        var world = World.Current;
        var name = doc["name"]?.GetValue<string>() ?? Path.GetFileNameWithoutExtension(source);
        var scene = world.BeginSceneLoad(name, additive);
        ObjectTreeReader.ReadSceneInto(doc, source, scene);
        world.EndSceneLoad(scene, additive);
        return scene;
    }

    // A dry run against a throwaway scene: building templates runs no steps and touches no world state.
    private static void Validate(JsonNode doc, string source)
    {
        if (doc is not JsonObject o || o["objects"] is not JsonArray objects)
            throw new SceneFormatException($"{source}: the scene must be an object with an \"objects\" array");
        var templates = new List<GameObject>();
        foreach (var n in objects) templates.Add(ObjectTreeReader.BuildTemplate(n ?? throw new SceneFormatException($"{source}: null object"), source));
        ObjectTreeReader.ApplyOverrides(templates, source);
    }
}

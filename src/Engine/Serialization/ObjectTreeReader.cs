using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Scene;

namespace Engine.Serialization;

/// <summary>A scene or template file that cannot be read; the message names the file and what is wrong.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Builds object trees from JSON: { "name", "active", "layer", "tag", "position", "rotation", "scale",
/// "components": [ { "type", "fields": {...} } ], "children": [...] }. Field values are JSON for the
/// field's type; { "ref": "path" } points at an object (or its component of the field's type) in the
/// same tree; a text for a field of an asset type is resolved through <see cref="AssetResolver"/>.
/// </summary>
public static class ObjectTreeReader
{
    /// <summary>Resolves an asset reference (field type, address) while a tree is read; the current world's, none by default.</summary>
    public static Func<Type, string, object?>? AssetResolver
    {
        get => World.CurrentOrNull?.AssetResolver;
        set => World.Current.AssetResolver = value;
    }

    /// <summary>
    /// Values from the settings that replace scene fields: component type name, then field name, then
    /// the value as text ("false", "3", "LV_INFO"). Applied to scenes, never to templates; a name that
    /// matches no settable field is an error, so a mistyped setting does not pass unnoticed. The current world's.
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>? FieldOverrides
    {
        get => World.CurrentOrNull?.FieldOverrides;
        set => World.Current.FieldOverrides = value;
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private sealed record PendingRef(Component Owner, MemberInfo Member, Type Type, string Path, GameObject Context);

    /// <summary>Builds a template tree: in no scene, and its components never run steps.</summary>
    public static GameObject BuildTemplate(JsonNode node, string source)
    {
        var refs = new List<PendingRef>();
        var root = BuildObject(node, source, null, refs, template: true, "");
        ResolveRefs(root, refs, 0, refs.Count, source);
        return root;
    }

    /// <summary>Reads a scene file's objects into <paramref name="scene"/>, then runs their creation steps in file order.</summary>
    public static void ReadSceneInto(JsonNode doc, string source, Scene.Scene scene)
    {
        if (doc is not JsonObject o) throw new SceneFormatException($"{source}: the scene must be a JSON object");
        if (o["objects"] is not JsonArray objects) throw new SceneFormatException($"{source}: the scene has no \"objects\" array");
        var refs = new List<PendingRef>();
        // Each root's references are the run of entries added while its tree was built.
        var roots = new List<(GameObject Go, bool Active, int FirstRef, int EndRef)>();
        var i = 0;
        foreach (var n in objects)
        {
            var first = refs.Count;
            var go = BuildObject(n!, source, null, refs, template: false, $"objects[{i++}]");
            roots.Add((go, go.ActiveSelf, first, refs.Count));
            go.SetActiveRaw(false);
            scene.AddRoot(go);
        }
        foreach (var (go, _, first, end) in roots) ResolveRefs(go, refs, first, end, source);
        ApplyOverrides(roots.Select(r => r.Go), source);
        var world = World.Current;
        foreach (var (go, _, _, _) in roots) RegisterTree(world, go);
        foreach (var (go, active, _, _) in roots) if (active) go.SetActive(true);
    }

    internal static void ApplyOverrides(IEnumerable<GameObject> roots, string source)
    {
        if (FieldOverrides is not { Count: > 0 } overrides) return;
        var all = roots.SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).ToList();
        foreach (var (typeName, fields) in overrides)
        {
            if (!ComponentRegistry.TryResolve(typeName, out var type))
                throw new SceneFormatException($"setting {typeName}: no component type of that name");
            foreach (var (field, text) in fields)
            {
                var member = FindMember(type, field) ?? throw new SceneFormatException($"setting {typeName}:{field}: {type.Name} has no settable field '{field}'{NearestField(type, field)}");
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                var value = ParseSetting(memberType, text) ?? throw new SceneFormatException($"setting {typeName}:{field}: '{text}' is not a {memberType.Name}");
                foreach (var c in all)
                    if (type.IsInstanceOfType(c)) Assign(c, member, value);
            }
        }
        _ = source;
    }

    private static object? ParseSetting(Type type, string text)
    {
        if (type == typeof(string)) return text;
        if (type == typeof(bool)) return bool.TryParse(text.Trim(), out var b) ? b : null;
        if (type.IsEnum)
            return Enum.TryParse(type, text.Trim(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!) ? e : null;
        try { return JsonSerializer.Deserialize(text.Trim(), type, JsonOptions); }
        catch (JsonException) { return null; }
    }

    private static void RegisterTree(World world, GameObject go)
    {
        foreach (var c in go.Components) world.Lifecycle.Register(c);
        foreach (var ch in go.Transform.Children) RegisterTree(world, ch.GameObject);
    }

    private static GameObject BuildObject(JsonNode node, string source, Transform? parent, List<PendingRef> refs, bool template, string where)
    {
        if (node is not JsonObject o) throw new SceneFormatException($"{source}: {where} must be a JSON object");
        var name = o["name"]?.GetValue<string>() ?? throw new SceneFormatException($"{source}: {where} has no \"name\"");
        where = where.Length == 0 ? name : where + $" ('{name}')";
        var go = new GameObject(name, null, register: false);
        try
        {
            if (o["active"] is { } a) go.SetActiveRaw(a.GetValue<bool>());
            if (o["layer"] is { } l)
            {
                if (l.GetValueKind() == JsonValueKind.String)
                {
                    var layer = Layers.NameToLayer(l.GetValue<string>());
                    if (layer < 0) throw new SceneFormatException($"{source}: {where}: unknown layer '{l.GetValue<string>()}'");
                    go.Layer = layer;
                }
                else go.Layer = l.GetValue<int>();
            }
            if (o["tag"] is { } t) go.Tag = t.GetValue<string>();
            if (o["position"] is { } p) go.Transform.LocalPosition = JsonSerializer.Deserialize<System.Numerics.Vector3>(p, JsonOptions);
            if (o["rotation"] is { } r) go.Transform.LocalEulerAngles = JsonSerializer.Deserialize<System.Numerics.Vector3>(r, JsonOptions);
            if (o["scale"] is { } s) go.Transform.LocalScale = JsonSerializer.Deserialize<System.Numerics.Vector3>(s, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            throw new SceneFormatException($"{source}: {where}: {e.Message}", e);
        }
        if (parent != null) go.Transform.SetParentRaw(parent);
        if (o["components"] is JsonArray comps)
        {
            var ci = 0;
            foreach (var cn in comps) BuildComponent(cn!, source, go, refs, $"{where} component {ci++}");
        }
        else if (o["components"] != null) throw new SceneFormatException($"{source}: {where}: \"components\" must be an array");
        if (o["children"] is JsonArray children)
        {
            var i = 0;
            foreach (var child in children) BuildObject(child!, source, go.Transform, refs, template, $"{where} child {i++}");
        }
        else if (o["children"] != null) throw new SceneFormatException($"{source}: {where}: \"children\" must be an array");
        _ = template;
        return go;
    }

    private static void BuildComponent(JsonNode node, string source, GameObject go, List<PendingRef> refs, string where)
    {
        if (node is not JsonObject o || o["type"]?.GetValue<string>() is not { } typeName)
            throw new SceneFormatException($"{source}: {where} has no \"type\"");
        if (!ComponentRegistry.TryResolve(typeName, out var type))
            throw new SceneFormatException($"{source}: {where}: unknown component type '{typeName}'");
        var c = (Component)Activator.CreateInstance(type)!;
        go.AddComponentNoLifecycle(c);
        if (o["enabled"] is { } en) c.SetEnabledRaw(en.GetValue<bool>());
        if (o["fields"] is JsonObject fields)
            foreach (var (fieldName, value) in fields) SetField(c, type, fieldName, value, source, where, refs);
    }

    private static void SetField(Component c, Type type, string name, JsonNode? value, string source, string where, List<PendingRef> refs)
    {
        var member = FindMember(type, name) ?? throw new SceneFormatException($"{source}: {where}: {type.Name} has no settable field '{name}'{NearestField(type, name)}");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        try
        {
            if (value is JsonObject ro && ro.Count == 1 && ro["ref"] is JsonValue rv)
            {
                refs.Add(new PendingRef(c, member, memberType, rv.GetValue<string>(), c.GameObject));
                return;
            }
            object? v;
            if (value is JsonValue sv && sv.GetValueKind() == JsonValueKind.String && IsAssetType(memberType))
            {
                var address = sv.GetValue<string>();
                v = AssetResolver?.Invoke(memberType, address) ?? throw new SceneFormatException($"{source}: {where}: field '{name}': asset '{address}' not found");
            }
            else v = value?.Deserialize(memberType, JsonOptions);
            Assign(c, member, v);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            throw new SceneFormatException($"{source}: {where}: field '{name}': {e.Message}", e);
        }
    }

    private static bool IsAssetType(Type t) =>
        t == typeof(Rendering.Texture) || t == typeof(GameObject) || t.Name is "Sprite" or "Font" or "AudioClip" or "Material" or "TextAsset" or "GuiSkin";

    private static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) && !f.IsDefined(typeof(NotSerializedAttribute))) return f;
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite && (p.SetMethod!.IsPublic || p.IsDefined(typeof(SerializedAttribute))) && !p.IsDefined(typeof(NotSerializedAttribute))) return p;
        }
        return null;
    }

    // " (did you mean m_X?)" when a settable field is one typo away.
    private static string NearestField(Type type, string name)
    {
        var names = new List<string>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m is FieldInfo or PropertyInfo && FindMember(type, m.Name) != null) names.Add(m.Name);
        return NearestName.Find(name, names) is { } near ? $" (did you mean {near}?)" : "";
    }

    private static void Assign(object target, MemberInfo m, object? v)
    {
        if (m is FieldInfo f) f.SetValue(target, v);
        else ((PropertyInfo)m).SetValue(target, v);
    }

    private static void ResolveRefs(GameObject root, List<PendingRef> refs, int first, int end, string source)
    {
        for (var i = first; i < end; i++)
        {
            var r = refs[i];
            var target = r.Path == "." ? root.Transform : root.Transform.Find(r.Path);
            if (target == null) throw new SceneFormatException($"{source}: '{r.Context.Name}': reference '{r.Path}' finds no object under '{root.Name}'");
            object? v = r.Type == typeof(GameObject) ? target.GameObject
                : r.Type == typeof(Transform) ? target
                : target.GameObject.GetComponent(r.Type);
            if (v == null) throw new SceneFormatException($"{source}: '{r.Context.Name}': '{r.Path}' has no {r.Type.Name}");
            Assign(r.Owner, r.Member, v);
        }
    }
}

using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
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
    /// <summary>Resolves an asset reference (field type, address) while a tree is read; none by default.</summary>
    public static Func<Type, string, object?>? AssetResolver { get; set; }

    /// <summary>
    /// Values from the settings that replace scene fields: component type name, then field name, then
    /// the value as text ("false", "3", "LV_INFO"). Applied to scenes, never to templates; a name that
    /// matches no settable field is an error, so a mistyped setting does not pass unnoticed.
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>? FieldOverrides { get; set; }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Objects nest at most this deep in one tree; a deeper file is refused, not recursed into.</summary>
    public const int MaxDepth = 64;

    private sealed record PendingRef(Component Owner, MemberInfo Member, Type Type, string Path, GameObject Context, string Field);

    // One tree being read: its source, the references to resolve at its end, and the check, when only checking.
    private sealed class Reading(string source, TreeCheck? check)
    {
        public string Source { get; } = source;
        public TreeCheck? Check { get; } = check;
        public List<PendingRef> Refs { get; } = new();
    }

    /// <summary>Parses a template file as the content system does (plain JSON, no comments).</summary>
    public static JsonNode ParseTemplate(byte[] bytes, string address)
    {
        try { return JsonNode.Parse(bytes) ?? throw new SceneFormatException($"template '{address}' is empty"); }
        catch (JsonException e) { throw new SceneFormatException($"template '{address}': not valid JSON: {e.Message}", e); }
    }

    /// <summary>Builds a template tree: in no scene, and its components never run steps.</summary>
    public static GameObject BuildTemplate(JsonNode node, string source)
    {
        var reading = new Reading(source, null);
        var root = BuildObject(node, reading, null, "", 0);
        ResolveRefs(root, reading, 0, reading.Refs.Count);
        return root;
    }

    /// <summary>
    /// Reads a template as <see cref="BuildTemplate"/> does and keeps nothing: every fault is recorded in
    /// <paramref name="check"/> (and the reading goes on), types the registry lacks come from the check,
    /// and asset fields are checked by it instead of loaded. What passes here builds in the player.
    /// </summary>
    public static void CheckTemplate(JsonNode node, string source, TreeCheck check)
    {
        var reading = new Reading(source, check);
        if (Guard(reading, "", null, null, () => BuildObject(node, reading, null, "", 0)) is { } root)
            ResolveRefs(root, reading, 0, reading.Refs.Count);
    }

    // While checking, a fault is recorded where it is found and the reading goes on (building throws it).
    private static T? Guard<T>(Reading r, string path, string? component, string? field, Func<T> read) where T : class
    {
        try { return read(); }
        catch (SceneFormatException e)
        {
            r.Check!.Faults.Add(new TreeFault(path, component, field, e.Message));
            return null;
        }
    }

    /// <summary>Reads a scene file's objects into <paramref name="scene"/>, then runs their creation steps in file order.</summary>
    public static void ReadSceneInto(JsonNode doc, string source, Scene.Scene scene)
    {
        if (doc is not JsonObject o) throw new SceneFormatException($"{source}: the scene must be a JSON object");
        if (o["objects"] is not JsonArray objects) throw new SceneFormatException($"{source}: the scene has no \"objects\" array");
        var reading = new Reading(source, null);
        // Each root's references are the run of entries added while its tree was built.
        var roots = new List<(GameObject Go, bool Active, int FirstRef, int EndRef)>();
        var i = 0;
        foreach (var n in objects)
        {
            var first = reading.Refs.Count;
            var go = BuildObject(n!, reading, null, $"objects[{i++}]", 0);
            roots.Add((go, go.ActiveSelf, first, reading.Refs.Count));
            go.SetActiveRaw(false);
            scene.AddRoot(go);
        }
        foreach (var (go, _, first, end) in roots) ResolveRefs(go, reading, first, end);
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

    private static GameObject BuildObject(JsonNode node, Reading r, Transform? parent, string where, int depth)
    {
        var source = r.Source;
        if (node is not JsonObject o) throw new SceneFormatException($"{source}: {where} must be a JSON object");
        if (depth >= MaxDepth) throw new SceneFormatException($"{source}: {where}: objects nest deeper than {MaxDepth}");
        var name = o["name"] is JsonValue nv && nv.GetValueKind() == JsonValueKind.String ? nv.GetValue<string>()
            : throw new SceneFormatException($"{source}: {where} has no \"name\"");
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
            if (o["rotation"] is { } rot) go.Transform.LocalEulerAngles = JsonSerializer.Deserialize<System.Numerics.Vector3>(rot, JsonOptions);
            if (o["scale"] is { } s) go.Transform.LocalScale = JsonSerializer.Deserialize<System.Numerics.Vector3>(s, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            throw new SceneFormatException($"{source}: {where}: {e.Message}", e);
        }
        if (parent != null) go.Transform.SetParentRaw(parent);
        // Faults name the object by its path; only a check needs it.
        var path = r.Check == null ? "" : parent == null ? name : PathOf(parent) + "/" + name;
        if (o["components"] is JsonArray comps)
        {
            var ci = 0;
            foreach (var cn in comps)
            {
                var at = $"{where} component {ci++}";
                if (r.Check == null) BuildComponent(cn!, r, go, at, path);
                else Guard(r, path, (cn as JsonObject)?["type"]?.ToString(), null, () => BuildComponent(cn!, r, go, at, path));
            }
        }
        else if (o["components"] != null) throw new SceneFormatException($"{source}: {where}: \"components\" must be an array");
        if (o["children"] is JsonArray children)
        {
            var i = 0;
            foreach (var child in children)
            {
                var at = $"{where} child {i++}";
                if (r.Check == null) BuildObject(child!, r, go.Transform, at, depth + 1);
                else Guard(r, path + "/" + ((child as JsonObject)?["name"]?.ToString() ?? "?"), null, null, () => BuildObject(child!, r, go.Transform, at, depth + 1));
            }
        }
        else if (o["children"] != null) throw new SceneFormatException($"{source}: {where}: \"children\" must be an array");
        return go;
    }

    private static string PathOf(Transform t) => t.Parent == null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    private static Component BuildComponent(JsonNode node, Reading r, GameObject go, string where, string path)
    {
        var source = r.Source;
        if (node is not JsonObject o || o["type"] is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String)
            throw new SceneFormatException($"{source}: {where} has no \"type\"");
        var typeName = tv.GetValue<string>();
        Component c;
        Type type;
        if (ComponentRegistry.TryResolve(typeName, out var registered))
        {
            type = registered;
            c = (Component)Activator.CreateInstance(type)!;
        }
        else if (r.Check?.ModuleType(typeName) is { } shape)
        {
            // A module's type read from its metadata: checked by its shape, never constructed.
            type = shape;
            c = new ModuleStandIn(shape);
        }
        else
        {
            var known = ComponentRegistry.Names.Concat(r.Check?.ModuleTypeNames ?? []);
            var near = NearestName.Find(typeName, known) is { } n ? $" (did you mean {n}?)" : "";
            throw new SceneFormatException($"{source}: {where}: unknown component type '{typeName}'{near}");
        }
        go.AddComponentNoLifecycle(c);
        if (o["enabled"] is { } en)
        {
            try { c.SetEnabledRaw(en.GetValue<bool>()); }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw new SceneFormatException($"{source}: {where}: \"enabled\": {e.Message}", e);
            }
        }
        if (o["fields"] is JsonObject fields)
            foreach (var (fieldName, value) in fields)
            {
                if (r.Check == null) SetField(c, type, fieldName, value, r, where);
                else Guard(r, path, typeName, fieldName, () => SetField(c, type, fieldName, value, r, where));
            }
        else if (o["fields"] != null) throw new SceneFormatException($"{source}: {where}: \"fields\" must be an object");
        return c;
    }

    private static object SetField(Component c, Type type, string name, JsonNode? value, Reading r, string where)
    {
        var source = r.Source;
        var member = FindMember(type, name, r.Check) ?? throw new SceneFormatException($"{source}: {where}: {type.Name} has no settable field '{name}'{NearestField(type, name, r.Check)}");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var loaded = c is ModuleStandIn ? r.Check!.Counterpart(memberType) : memberType;
        try
        {
            if (value is JsonObject ro && ro.Count == 1 && ro["ref"] is JsonValue rv)
            {
                r.Refs.Add(new PendingRef(c, member, loaded ?? memberType, rv.GetValue<string>(), c.GameObject, name));
                return member;
            }
            object? v;
            if (value is JsonValue sv && sv.GetValueKind() == JsonValueKind.String && loaded != null && IsAssetType(loaded))
            {
                var address = sv.GetValue<string>();
                if (r.Check != null)
                {
                    if (r.Check.Asset(loaded, address) is { } fault) throw new SceneFormatException($"{source}: {where}: field '{name}': {fault}");
                    return member;
                }
                v = ResolveAsset(loaded, address);
            }
            else if (loaded == null)
            {
                if (TreeCheck.KindFault(memberType, value) is { } fault) throw new SceneFormatException($"{source}: {where}: field '{name}': {fault}");
                return member;
            }
            else v = value?.Deserialize(loaded, JsonOptions);
            if (c is not ModuleStandIn) Assign(c, member, v);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException or ContentException)
        {
            throw new SceneFormatException($"{source}: {where}: field '{name}': {e.Message}", e);
        }
        return member;
    }

    private static object ResolveAsset(Type type, string address) =>
        (AssetResolver ?? throw new ContentException($"asset '{address}': no content is loaded"))(type, address)
        ?? throw new ContentException($"asset '{address}' not found");

    private static bool IsAssetType(Type t) =>
        t == typeof(Rendering.Texture) || t == typeof(GameObject) || t.Name is "Sprite" or "Font" or "AudioClip" or "Material" or "TextAsset" or "GuiSkin";

    private static MemberInfo? FindMember(Type type, string name, TreeCheck? check = null)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            // A module's type read from metadata reaches the loaded engine's types at its first loaded base.
            if (check?.Counterpart(t) is { } loaded && loaded != t) return FindMember(loaded, name);
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && (f.IsPublic || Marked(f, typeof(SerializedAttribute))) && !Marked(f, typeof(NotSerializedAttribute))) return f;
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite && (p.SetMethod!.IsPublic || Marked(p, typeof(SerializedAttribute))) && !Marked(p, typeof(NotSerializedAttribute))) return p;
        }
        return null;
    }

    // By name, so that members read from metadata answer as loaded ones do.
    private static bool Marked(MemberInfo m, Type attribute) =>
        m.GetType().Assembly == typeof(object).Assembly
            ? m.IsDefined(attribute)
            : m.CustomAttributes.Any(a => a.AttributeType.FullName == attribute.FullName);

    // " (did you mean m_X?)" when a settable field is one typo away.
    private static string NearestField(Type type, string name, TreeCheck? check = null)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (check?.Counterpart(t) is { } loaded && loaded != t) t = loaded;
            foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m is FieldInfo or PropertyInfo) names.Add(m.Name);
        }
        return NearestName.Find(name, names.Where(n => FindMember(type, n, check) != null)) is { } near ? $" (did you mean {near}?)" : "";
    }

    private static void Assign(object target, MemberInfo m, object? v)
    {
        if (m is FieldInfo f) f.SetValue(target, v);
        else ((PropertyInfo)m).SetValue(target, v);
    }

    private static void ResolveRefs(GameObject root, Reading reading, int first, int end)
    {
        for (var i = first; i < end; i++)
        {
            var r = reading.Refs[i];
            if (reading.Check == null) Resolve(root, r, reading);
            else Guard(reading, PathOf(r.Context.Transform), (r.Owner as ModuleStandIn)?.Shape.Name ?? r.Owner.GetType().Name, r.Field, () => Resolve(root, r, reading));
        }
    }

    private static object Resolve(GameObject root, PendingRef r, Reading reading)
    {
        var target = r.Path == "." ? root.Transform : root.Transform.Find(r.Path);
        if (target == null) throw new SceneFormatException($"{reading.Source}: '{r.Context.Name}': reference '{r.Path}' finds no object under '{root.Name}'");
        var v = r.Type == typeof(GameObject) ? target.GameObject
            : r.Type == typeof(Transform) ? target
            : Find(target.GameObject, r.Type, reading.Check);
        if (v == null) throw new SceneFormatException($"{reading.Source}: '{r.Context.Name}': '{r.Path}' has no {r.Type.Name}");
        if (r.Owner is not ModuleStandIn && v is not ModuleStandIn) Assign(r.Owner, r.Member, v);
        return v;
    }

    // A component of the type, or, while checking, a module component whose read type is one.
    private static object? Find(GameObject go, Type type, TreeCheck? check)
    {
        if (TreeCheck.IsLoaded(type) && go.GetComponent(type) is { } found) return found;
        if (check == null) return null;
        foreach (var m in go.Components)
            if (m is ModuleStandIn s && check.IsA(s.Shape, type)) return s;
        return null;
    }
}

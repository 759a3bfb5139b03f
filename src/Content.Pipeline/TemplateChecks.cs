using System.Text.RegularExpressions;
using Engine.Content;
using Engine.Scene;
using Engine.Serialization;

namespace Content.Pipeline;

/// <summary>One asset as the build packs it: its bundle, its manifest entry and its bytes.</summary>
public sealed record BuiltAsset(string Bundle, string Address, string Kind, string? File, byte[] Bytes);

/// <summary>
/// Reads every template with the player's own reader and checks what the player would refuse when it loads:
/// unknown component types and fields, values of the wrong kind, references that resolve nowhere in the tree,
/// asset fields naming an address the catalog lacks (or an asset of a kind the field cannot take), and
/// templates that reach themselves or nest deeper than the player builds. One line per fault.
/// </summary>
public static class TemplateChecks
{
    public static List<string> Run(IReadOnlyList<BuiltAsset> assets, ModuleTypes? module)
    {
        var kinds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in assets) kinds.TryAdd(a.Address, a.Kind);
        var faults = new List<string>();
        // Template to the templates its fields name.
        var links = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in assets.Where(a => a.Kind == "template"))
        {
            var here = links[a.Address] = new();
            var entry = entries[a.Address] = $"{a.File ?? a.Address} (template '{a.Address}' in bundle '{a.Bundle}')";
            var check = Check(module, (type, address) =>
            {
                if (!kinds.TryGetValue(address, out var kind)) return $"asset '{address}' is in no bundle of the manifest";
                if (!AssetTypes.Accepts(type, kind)) return $"asset '{address}' is a {kind}, not a {type.Name}";
                if (type == typeof(GameObject)) here.Add(address);
                return null;
            });
            try
            {
                var node = ObjectTreeReader.ParseTemplate(a.Bytes, a.Address);
                ObjectTreeReader.CheckTemplate(node, a.Address, check);
            }
            catch (SceneFormatException e) { check.Faults.Add(new TreeFault("", null, null, e.Message)); }
            foreach (var f in check.Faults) faults.Add($"{entry}: {Place(f)}{Cause(f, a.Address)}");
        }
        faults.AddRange(Chains(links, entries));
        return faults;
    }

    private static TreeCheck Check(ModuleTypes? module, Func<Type, string, string?> asset) =>
        module?.Check(asset) ?? new TreeCheck { Asset = asset };

    private static string Place(TreeFault f)
    {
        var parts = new List<string>();
        if (f.ObjectPath.Length > 0) parts.Add($"object '{f.ObjectPath}'");
        if (f.Component != null) parts.Add($"component {f.Component}");
        if (f.Field != null) parts.Add($"field {f.Field}");
        return parts.Count > 0 ? string.Join(", ", parts) + ": " : "";
    }

    // The reader's message without the place it starts with, which the line already names.
    private static string Cause(TreeFault f, string source)
    {
        var m = f.Message;
        if (m.StartsWith(source + ": ", StringComparison.Ordinal)) m = m[(source.Length + 2)..];
        m = Regex.Replace(m, @"^.*? component \d+: ", "");
        if (f.Field != null) m = Regex.Replace(m, "^field '" + Regex.Escape(f.Field) + "': ", "");
        return m;
    }

    // Each cycle once, then every template whose chain of named templates is longer than the player builds.
    private static IEnumerable<string> Chains(Dictionary<string, List<string>> links, Dictionary<string, string> entries)
    {
        var depth = new Dictionary<string, int>(StringComparer.Ordinal);
        var onPath = new List<string>();
        var cycles = new List<string>();
        var seenCycles = new HashSet<string>(StringComparer.Ordinal);

        int Depth(string t)
        {
            if (depth.TryGetValue(t, out var d)) return d;
            var at = onPath.IndexOf(t);
            if (at >= 0)
            {
                var cycle = onPath.Skip(at).Append(t).ToList();
                var key = string.Join(",", cycle.Skip(1).Order(StringComparer.Ordinal));
                if (seenCycles.Add(key)) cycles.Add($"{entries[t]}: template cycle: {string.Join(" -> ", cycle)}");
                return 0;
            }
            onPath.Add(t);
            var deepest = 0;
            if (links.TryGetValue(t, out var next))
                foreach (var target in next) deepest = Math.Max(deepest, Depth(target));
            onPath.RemoveAt(onPath.Count - 1);
            return depth[t] = deepest + 1;
        }

        foreach (var t in links.Keys) Depth(t);
        foreach (var c in cycles) yield return c;
        foreach (var (t, d) in depth)
            if (d > ContentSystem.MaxNesting) yield return $"{entries[t]}: templates nest {d} deep through their fields; the player builds at most {ContentSystem.MaxNesting}";
    }
}

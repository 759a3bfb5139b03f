using System.Collections.Concurrent;

namespace Engine.Rendering.Pipeline;

/// <summary>Property names to small integer ids and back; an id stays the same for the life of the process.</summary>
public static class ShaderIds
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_names = new();
    private static int s_next;

    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_ids.GetOrAdd(name, n =>
        {
            var id = Interlocked.Increment(ref s_next);
            s_names[id] = n;
            return id;
        });
    }

    public static string NameOf(int id) => s_names.TryGetValue(id, out var n) ? n : $"#{id}";
}

/*
 * Stands in for a game module and turns each by-name call into a line of text.
 */
using System.Reflection;

namespace Runtime.Tests.Scene;

/// <summary>A game module that records the by-name calls it receives.</summary>
internal sealed class RecordingModule : IAssembly
{
    public List<string> Calls { get; } = new();

    public void Init() { }
    public void Destroy() { }
    public Assembly? GetAssembly() => null;

    public object? CallFunction(string className, object? inst, string method, object?[]? p)
    {
        // An int 5 becomes 5:Int32, a null argument a bare colon.
        Calls.Add($"{className}.{method}({string.Join(",", (p ?? []).Select(a => $"{a}:{a?.GetType().Name}"))})");
        return null;
    }
}

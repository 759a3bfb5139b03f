using System.Reflection;

/// <summary>What the system holds of the game module: load it, release it, call into it by name.</summary>
public interface IAssembly
{
    void Init();
    void Destroy();
    object? CallFunction(string className, object? inst, string method, object?[]? p);
    Assembly? GetAssembly();
}

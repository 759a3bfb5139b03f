using Engine.Platform;

namespace zk;

/// <summary>Marks a field for the scene editor; nothing reads it at run time.</summary>
public sealed class SetPropertyAttribute : EditorPropertyAttribute
{
    public SetPropertyAttribute(string name) => Name = name;

    public string Name { get; }
    public bool IsDirty { get; set; }
}

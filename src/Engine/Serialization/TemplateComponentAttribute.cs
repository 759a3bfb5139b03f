namespace Engine.Serialization;

/// <summary>
/// Marks a game module's component type that scene and template files may name, by its class name or its
/// full name. The module loader registers every marked type when the module loads; the content tool finds
/// the same marks in the module's metadata, without running it, and checks templates against them.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute : Attribute { }

namespace Engine.Ui;

/// <summary>
/// A font face by name. The backend draws every face with its Latin font and a CJK fallback, so the face
/// only chooses weight; sizes are in UI units.
/// </summary>
public sealed class Font
{
    public Font(string name, bool bold = false)
    {
        Name = name;
        Bold = bold;
    }

    public static readonly Font Default = new("Default");

    public string Name { get; }
    public bool Bold { get; }

    public override string ToString() => Name;
}

using System.Text;

namespace Engine.Content;

/// <summary>Raw bytes from a bundle (text, the game module, fonts, clips, shaders); text is UTF-8 without BOM.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? Bytes.AsSpan(3) : Bytes);
    public override string ToString() => Name;
}

namespace Engine.Platform;

/// <summary>The system clipboard; the desktop backend installs the window's, tests and headless runs keep text in memory.</summary>
public static class Clipboard
{
    public static IClipboard Backend { get; set; } = new MemoryClipboard();

    public static void SetText(string text) => Backend.SetText(text ?? "");
    public static string GetText() => Backend.GetText();
}

public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public void SetText(string text) => _text = text;
    public string GetText() => _text;
}

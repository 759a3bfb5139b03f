namespace Engine.Platform;

/// <summary>Where copied text goes: the desktop's clipboard, or memory when there is no window.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>The system clipboard through a replaceable backend; never throws to callers.</summary>
public static class Clipboard
{
    private sealed class Memory : IClipboard
    {
        private string _text = "";
        public string GetText() => _text;
        public void SetText(string text) => _text = text;
    }

    public static IClipboard Backend { get; set; } = new Memory();

    public static string GetText()
    {
        try { return Backend.GetText() ?? ""; }
        catch (Exception) { return ""; }
    }

    public static void SetText(string text)
    {
        try { Backend.SetText(text ?? ""); }
        catch (Exception) { }
    }

    internal static void ResetForTests() => Backend = new Memory();
}

using Engine.Scene;

namespace Engine.Platform;

/// <summary>Where copied text goes: the desktop's clipboard, or memory when there is no window.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>
/// The system clipboard through the current world's backend (memory unless a window gives its own);
/// never throws to callers. With no world there is no clipboard: it reads empty and keeps nothing.
/// </summary>
public static class Clipboard
{
    /// <summary>Text kept in memory: a world's clipboard when no window gives one.</summary>
    internal sealed class Memory : IClipboard
    {
        private string _text = "";
        public string GetText() => _text;
        public void SetText(string text) => _text = text;
    }

    public static IClipboard Backend
    {
        get => World.Current.Clipboard;
        set => World.Current.Clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string GetText()
    {
        try { return World.CurrentOrNull?.Clipboard.GetText() ?? ""; }
        catch (Exception) { return ""; }
    }

    public static void SetText(string text)
    {
        try { World.CurrentOrNull?.Clipboard.SetText(text ?? ""); }
        catch (Exception) { }
    }
}

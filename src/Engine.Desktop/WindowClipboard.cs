using Engine.Platform;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The system clipboard through the window; only usable on the window's thread while it is open.</summary>
public sealed class WindowClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}

using System.Numerics;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// A backend that draws nothing and keeps nothing: what a world draws with until it is given a window
/// or a recorder. It reports the current screen's size and measures text with fixed metrics (a Latin
/// character half the size wide, a wide one the full size, a line the size high), so layout still works.
/// </summary>
public sealed class NullBackend : IGraphicsBackend
{
    /// <summary>One serves everyone, as it holds nothing.</summary>
    public static readonly NullBackend Instance = new();

    public int Width => Screen.Width;
    public int Height => Screen.Height;
    public Rect CurrentClip => new(0, 0, Width, Height);

    public void BeginFrame(Color clear) { }
    public void EndFrame() { }
    public void FillRect(Rect rect, Color color) { }
    public void DrawRectLines(Rect rect, float thickness, Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) { }
    public void DrawNineSlice(Texture texture, Rect dest, Border border, Color tint) { }
    public void DrawMesh(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) { }
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) { }
    public Vector2 MeasureText(string text, float size, bool bold = false) => FixedMetrics(text, size);
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    public void BeginTarget(RenderTarget target, Color clear) { }
    public void ResumeTarget(RenderTarget target) { }
    public void EndTarget() { }
    public void ReleaseTarget(RenderTarget target) { }
    public Texture? TargetTexture(RenderTarget target) => null;
    public void BeginShader(Shader shader) { }
    public void EndShader() { }
    public void SetUniform(Shader shader, string name, float value) { }
    public void SetUniform(Shader shader, string name, Vector4 value) { }
    public void SetUniform(Shader shader, string name, Texture texture) { }
    public bool SaveScreenshot(string path) => false;

    /// <summary>The fixed text metrics of the backends with no window.</summary>
    internal static Vector2 FixedMetrics(string text, float size)
    {
        float w = 0;
        foreach (var ch in text)
        {
            if (ch == '\r') continue;
            w += RecordingBackend.IsWide(ch) ? size : size * 0.5f;
        }
        return new Vector2(w, size);
    }
}

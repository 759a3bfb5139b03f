using System.Numerics;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>Insets of a 9-slice image, in texture pixels.</summary>
public readonly record struct Border(float Left, float Top, float Right, float Bottom)
{
    public static readonly Border None = default;
    public bool IsNone => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>A vertex of a UI or world mesh: window position (pixels, top-left origin), texture coordinate, colour.</summary>
public readonly record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>An off-screen colour target.</summary>
public sealed class RenderTarget
{
    public RenderTarget(int width, int height, string name = "")
    {
        Width = width; Height = height; Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    public object? BackendHandle { get; set; }
}

/// <summary>A GLSL program (vertex and fragment source) with named uniforms.</summary>
public sealed class Shader
{
    public Shader(string name, string? vertexSource, string fragmentSource)
    {
        Name = name; VertexSource = vertexSource; FragmentSource = fragmentSource;
    }

    public string Name { get; }
    public string? VertexSource { get; }
    public string FragmentSource { get; }
    public object? BackendHandle { get; set; }
}

/// <summary>
/// What the engine draws with. All positions are window pixels with a top-left origin; the one
/// conversion from UI space (y up) happens in the UI layer. Text uses the backend's Latin font with
/// a CJK fallback. Implemented by the desktop backend (a real window) and by <see cref="RecordingBackend"/>.
/// </summary>
public interface IGraphicsBackend
{
    int Width { get; }
    int Height { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    void FillRect(Rect rect, Color color);
    void DrawRectLines(Rect rect, float thickness, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);

    /// <summary>Draws part of a texture (source in texture pixels, top-left origin) into a window rectangle.</summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Color tint);

    /// <summary>Draws a texture stretched with fixed corners.</summary>
    void DrawNineSlice(Texture texture, Rect dest, Border border, Color tint);

    /// <summary>Draws indexed triangles, textured or plain (texture null).</summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>; '\r' draws nothing.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, bool bold = false);

    /// <summary>Size of one line of text as <see cref="DrawText"/> would draw it.</summary>
    Vector2 MeasureText(string text, float size, bool bold = false);

    /// <summary>Restricts drawing to a rectangle, intersected with the current clip.</summary>
    void PushClip(Rect rect);
    void PopClip();
    Rect CurrentClip { get; }

    void BeginTarget(RenderTarget target, Color clear);
    /// <summary>Draws into a target again, keeping what it holds.</summary>
    void ResumeTarget(RenderTarget target);
    void EndTarget();
    /// <summary>Frees a target's memory in the backend; it is made again if used later.</summary>
    void ReleaseTarget(RenderTarget target);
    /// <summary>The target's colour as a texture to draw or sample.</summary>
    Texture? TargetTexture(RenderTarget target);

    void BeginShader(Shader shader);
    void EndShader();
    void SetUniform(Shader shader, string name, float value);
    void SetUniform(Shader shader, string name, Vector4 value);
    void SetUniform(Shader shader, string name, Texture texture);

    /// <summary>Saves what the last frame showed as PNG; false when it could not.</summary>
    bool SaveScreenshot(string path);
}

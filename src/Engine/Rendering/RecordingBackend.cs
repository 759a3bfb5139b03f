/*
 * Turns each drawing, target and shader call into a DrawCommand in one flat list, in call order,
 * instead of producing pixels. BeginFrame starts a new list and empties the clip stack, the calls
 * append through Add, and EndFrame exposes the list as LastFrame. Until the next BeginFrame both
 * properties show the same list, so a call made after EndFrame still lands in LastFrame. The clip
 * stack and the textures per target are the other state; the textures outlive frames and go only
 * through ReleaseTarget.
 */
using System.Numerics;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>One call the recording backend saw.</summary>
public sealed record DrawCommand(string Kind, Rect Rect, Color Color, string? Text = null, Texture? Texture = null, Rect Clip = default, float Size = 0);

/// <summary>
/// A backend with no window: keeps the calls of the current frame (and of the last finished one) so
/// tests can read what would be drawn. Text metrics are fixed: a Latin character is half the size wide,
/// a wide (CJK) character the full size, a line is the size high.
/// </summary>
public sealed class RecordingBackend : IGraphicsBackend
{
    private readonly Stack<Rect> _clips = new();
    /// <summary>
    /// Keyed by object identity, so two targets of equal size and name still get separate textures.
    /// </summary>
    private readonly Dictionary<RenderTarget, Texture> _targetTextures = new(ReferenceEqualityComparer.Instance);
    private List<DrawCommand> _frame = new();

    public RecordingBackend(int width = 750, int height = 1334)
    {
        Width = width; Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public IReadOnlyList<DrawCommand> Commands => _frame;
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = Array.Empty<DrawCommand>();
    public int FramesEnded { get; private set; }
    public List<string> Screenshots { get; } = new();

    public Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, Width, Height);

    public void BeginFrame(Color clear)
    {
        // A new list rather than a Clear, because LastFrame still refers to the old one and would
        // be emptied with it.
        _frame = new List<DrawCommand>();
        _clips.Clear();
    }

    public void EndFrame()
    {
        LastFrame = _frame;
        FramesEnded++;
    }

    /// <summary>
    /// Stamps the clip in force at the time of the call, so later pushes and pops do not alter
    /// commands already recorded.
    /// </summary>
    private void Add(DrawCommand c) => _frame.Add(c with { Clip = CurrentClip });

    public void FillRect(Rect rect, Color color) => Add(new("rect", rect, color));
    public void DrawRectLines(Rect rect, float thickness, Color color) => Add(new("lines", rect, color, Size: thickness));
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Add(new("line", Rect.FromMinMax(a, b), color, Size: thickness));
    /// <summary>
    /// The source rectangle is not recorded; only the destination, tint and texture can be read
    /// back.
    /// </summary>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => Add(new("texture", dest, tint, Texture: texture));
    public void DrawNineSlice(Texture texture, Rect dest, Border border, Color tint) => Add(new("nineslice", dest, tint, Texture: texture));

    public void DrawMesh(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        // With no vertices the bounds below would stay inverted and reading the first vertex's
        // colour would throw.
        if (vertices.Length == 0) return;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var v in vertices) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
        // The box covers every vertex, whether indexed or not, and the colour is the first
        // vertex's alone. Size carries the index count: a quad of two triangles records 6.
        Add(new("mesh", Rect.FromMinMax(min, max), vertices[0].Color, Texture: texture, Size: indices.Length));
    }

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false)
    {
        var m = MeasureText(text, size, bold);
        // The size is measured from the text as given; only the recorded copy loses its carriage
        // returns.
        Add(new("text", new Rect(position.X, position.Y, m.X, m.Y), color, text.Replace("\r", ""), Size: size));
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => NullBackend.FixedMetrics(text, size);

    /// <summary>
    /// Tests single UTF-16 units, so a character stored as a surrogate pair counts as two wide
    /// ones.
    /// </summary>
    public static bool IsWide(char ch) => ch >= 0x2E80;

    /// <summary>
    /// Intersecting with the current clip means a nested clip can only shrink the area; the first
    /// one pushed is cut to the backend's own size.
    /// </summary>
    public void PushClip(Rect rect) => _clips.Push(CurrentClip.Intersect(rect));
    public void PopClip() { if (_clips.Count > 0) _clips.Pop(); }

    /// <summary>
    /// Drawing into a target stays in the same list, between this marker and "endtarget", with the
    /// target's name in Text.
    /// </summary>
    public void BeginTarget(RenderTarget target, Color clear) => Add(new("target", new Rect(0, 0, target.Width, target.Height), clear, target.Name));
    public void ResumeTarget(RenderTarget target) => Add(new("resumetarget", new Rect(0, 0, target.Width, target.Height), Color.Clear, target.Name));
    public void EndTarget() => Add(new("endtarget", default, Color.Clear));
    public void ReleaseTarget(RenderTarget target)
    {
        _targetTextures.Remove(target);
        // Counts calls, including those for a target that never had a texture made.
        ReleasedTargets++;
    }

    /// <summary>Targets freed through <see cref="ReleaseTarget"/>.</summary>
    public int ReleasedTargets { get; private set; }

    /// <summary>A stand-in texture per target (its pixels stay blank), so target contents can be drawn and bound by name.</summary>
    public Texture? TargetTexture(RenderTarget target)
    {
        // Made on first request and then reused until release; a zero dimension is raised to 1.
        if (!_targetTextures.TryGetValue(target, out var t))
            _targetTextures[target] = t = new Texture(Math.Max(1, target.Width), Math.Max(1, target.Height), null, target.Name);
        return t;
    }

    public void BeginShader(Shader shader) => Add(new("shader", default, Color.White, shader.Name));
    public void EndShader() => Add(new("endshader", default, Color.White));
    public void SetUniform(Shader shader, string name, float value) => Add(new("uniform", default, Color.White, name, Size: value));
    public void SetUniform(Shader shader, string name, Vector4 value) => Add(new("uniform", default, new Color(value.X, value.Y, value.Z, value.W), name));
    public void SetUniform(Shader shader, string name, Texture texture) => Add(new("uniform", default, Color.White, name, texture));

    public bool SaveScreenshot(string path)
    {
        Screenshots.Add(path);
        // Only the path is kept and no image is written, hence false.
        return false;
    }

    /// <summary>Texts drawn in the last finished frame, in order.</summary>
    public IEnumerable<string> TextsOfLastFrame() => LastFrame.Where(c => c.Kind == "text").Select(c => c.Text!);
}

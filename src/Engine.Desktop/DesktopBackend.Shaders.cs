using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;
using EShader = Engine.Rendering.Shader;
using ETexture = Engine.Rendering.Texture;

namespace Engine.Desktop;

// Shaders and their uniforms: compiled on first use and kept on the engine shader; uniform locations are
// looked up once; sampler bindings are remembered for the shader in use, since a batch flush drops them.
public sealed unsafe partial class DesktopBackend
{
    private readonly Dictionary<(EShader, string), int> _uniformLocations = new();
    private readonly List<(int Location, Texture2D Texture)> _shaderTextures = new();
    private EShader? _shader;

    public void BeginShader(EShader shader)
    {
        var s = Compile(shader);
        if (_shader != null) Raylib.EndShaderMode();
        _shader = shader;
        _shaderTextures.Clear();
        Raylib.BeginShaderMode(s);
    }

    public void EndShader()
    {
        if (_shader == null) return;
        Raylib.EndShaderMode();
        _shader = null;
        _shaderTextures.Clear();
    }

    public void SetUniform(EShader shader, string name, float value)
    {
        var loc = Location(shader, name);
        if (loc < 0) return;
        // Vertices already batched were meant for the old value.
        FlushKeepingSamplers();
        Raylib.SetShaderValue(Compile(shader), loc, value, ShaderUniformDataType.Float);
    }

    public void SetUniform(EShader shader, string name, Vector4 value)
    {
        var loc = Location(shader, name);
        if (loc < 0) return;
        FlushKeepingSamplers();
        Raylib.SetShaderValue(Compile(shader), loc, value, ShaderUniformDataType.Vec4);
    }

    /// <summary>Binds a texture to a sampler; set it after <see cref="BeginShader"/>, before the draws that sample it.</summary>
    public void SetUniform(EShader shader, string name, ETexture texture)
    {
        var loc = Location(shader, name);
        if (loc < 0) return;
        var gpu = Upload(texture);
        FlushKeepingSamplers();
        Raylib.SetShaderValueTexture(Compile(shader), loc, gpu.Texture);
        if (ReferenceEquals(shader, _shader))
        {
            _shaderTextures.RemoveAll(x => x.Location == loc);
            _shaderTextures.Add((loc, gpu.Texture));
        }
    }

    // Vertices already batched were meant for the old values; the flush unbinds the samplers, so they are bound again.
    private void FlushKeepingSamplers()
    {
        Rlgl.DrawRenderBatchActive();
        ReapplyShaderTextures();
    }

    // Sampler bindings last one batch; a scissor change flushes it, so bind them again.
    private void ReapplyShaderTextures()
    {
        if (_shader == null || _shaderTextures.Count == 0) return;
        var s = Compile(_shader);
        foreach (var (loc, tex) in _shaderTextures) Raylib.SetShaderValueTexture(s, loc, tex);
    }

    private static Raylib_cs.Shader Compile(EShader shader)
    {
        if (shader.BackendHandle is Raylib_cs.Shader s) return s;
        var vs = shader.VertexSource == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.VertexSource);
        var fs = Marshal.StringToCoTaskMemUTF8(shader.FragmentSource);
        try { s = Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs); }
        finally
        {
            if (vs != IntPtr.Zero) Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
        // A program that fails to compile or link falls back to the default one; say which.
        if (s.Id == Rlgl.GetShaderIdDefault()) EngineLog.LogError($"shader '{shader.Name}' did not compile or link; drawing with the default shader");
        shader.BackendHandle = s;
        return s;
    }

    private int Location(EShader shader, string name)
    {
        if (_uniformLocations.TryGetValue((shader, name), out var loc)) return loc;
        loc = Raylib.GetShaderLocation(Compile(shader), name);
        if (loc < 0) EngineLog.LogWarning($"shader '{shader.Name}' has no uniform '{name}'");
        _uniformLocations[(shader, name)] = loc;
        return loc;
    }
}

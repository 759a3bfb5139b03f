using System.Numerics;

namespace Engine.Rendering.Pipeline;

public enum CommandKind
{
    GetTemporary, ReleaseTemporary, SetRenderTarget, ClearRenderTarget, SetGlobalTexture,
    SetViewProjection, RestoreCameraMatrices, DrawMesh, Blit, BeginSample, EndSample,
}

/// <summary>One recorded command; which fields matter depends on the kind.</summary>
public readonly record struct RenderCommand(
    CommandKind Kind,
    int NameId = 0,
    RenderTargetId Target = default,
    RenderTargetId Source = default,
    RenderTextureDescriptor Descriptor = default,
    FilterMode Filter = FilterMode.Bilinear,
    Color Color = default,
    Matrix4x4 View = default,
    Matrix4x4 Projection = default,
    Mesh? Mesh = null,
    Material? Material = null,
    int SubMesh = 0,
    int Pass = 0,
    string? Text = null);

/// <summary>
/// A named list of drawing commands, recorded by a pass and run in order when the render context
/// executes it. Recording draws nothing.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = new();

    public CommandBuffer(string name = "") => Name = name;

    public string Name { get; set; }
    public IReadOnlyList<RenderCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    /// <summary>Takes a pooled target under a property id and binds it as the global texture of that name until released.</summary>
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point) =>
        _commands.Add(new(CommandKind.GetTemporary, nameId, Descriptor: descriptor, Filter: filter));

    public void ReleaseTemporaryRT(int nameId) => _commands.Add(new(CommandKind.ReleaseTemporary, nameId));

    public void SetRenderTarget(RenderTargetId target) => _commands.Add(new(CommandKind.SetRenderTarget, Target: target));

    public void ClearRenderTarget(Color color) => _commands.Add(new(CommandKind.ClearRenderTarget, Color: color));

    public void SetGlobalTexture(string name, RenderTargetId source) => SetGlobalTexture(ShaderIds.PropertyToId(name), source);
    public void SetGlobalTexture(int nameId, RenderTargetId source) => _commands.Add(new(CommandKind.SetGlobalTexture, nameId, Source: source));

    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) =>
        _commands.Add(new(CommandKind.SetViewProjection, View: view, Projection: projection));

    /// <summary>Puts back the current camera's own view and projection.</summary>
    public void RestoreCameraMatrices() => _commands.Add(new(CommandKind.RestoreCameraMatrices));

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0) =>
        _commands.Add(new(CommandKind.DrawMesh, Mesh: mesh, View: matrix, Material: material, SubMesh: subMesh, Pass: pass));

    /// <summary>Copies one target onto another, through a material's pass when one is given.</summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null, int pass = 0) =>
        _commands.Add(new(CommandKind.Blit, Target: destination, Source: source, Material: material, Pass: pass));

    public void BeginSample(string name) => _commands.Add(new(CommandKind.BeginSample, Text: name));
    public void EndSample(string name) => _commands.Add(new(CommandKind.EndSample, Text: name));
}

/// <summary>Command buffers reused across frames.</summary>
public static class CommandBufferPool
{
    [ThreadStatic] private static Stack<CommandBuffer>? s_free;

    public static CommandBuffer Get(string name = "")
    {
        var free = s_free ??= new();
        var cmd = free.Count > 0 ? free.Pop() : new CommandBuffer();
        cmd.Name = name;
        return cmd;
    }

    public static void Release(CommandBuffer cmd)
    {
        cmd.Clear();
        (s_free ??= new()).Push(cmd);
    }
}

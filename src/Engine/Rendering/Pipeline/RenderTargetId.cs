namespace Engine.Rendering.Pipeline;

public enum RenderTargetKind { None, CameraTarget, Window, Temporary, Texture }

/// <summary>
/// Names a render target without holding it: the current camera's colour target, the window, a temporary
/// target by property id (resolved when a command runs), or a render texture.
/// </summary>
public readonly record struct RenderTargetId(RenderTargetKind Kind, int NameId = 0, RenderTexture? Texture = null)
{
    public static readonly RenderTargetId CameraTarget = new(RenderTargetKind.CameraTarget);
    public static readonly RenderTargetId Window = new(RenderTargetKind.Window);

    public static implicit operator RenderTargetId(int nameId) => new(RenderTargetKind.Temporary, nameId);
    public static implicit operator RenderTargetId(RenderTexture texture) => new(RenderTargetKind.Texture, 0, texture);

    public override string ToString() => Kind switch
    {
        RenderTargetKind.Temporary => ShaderIds.NameOf(NameId),
        RenderTargetKind.Texture => Texture?.Target.Name ?? "texture",
        _ => Kind.ToString(),
    };
}

/// <summary>A handle to a temporary target by name, as passes keep it between configure and cleanup.</summary>
public readonly record struct RenderTargetHandle(string Name)
{
    public int Id => ShaderIds.PropertyToId(Name);
    public RenderTargetId Identifier => Id;
}

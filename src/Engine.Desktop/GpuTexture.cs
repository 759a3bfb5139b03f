using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GPU side of an engine texture, kept in <see cref="Engine.Rendering.Texture.BackendHandle"/>.
/// A render target's colour is stored bottom row first, so it is drawn flipped.
/// </summary>
internal sealed class GpuTexture
{
    public GpuTexture(Texture2D texture, int version, bool isTarget)
    {
        Texture = texture; Version = version; IsTarget = isTarget;
    }

    public Texture2D Texture { get; set; }
    public int Version { get; set; }
    public bool IsTarget { get; }
    public Engine.Rendering.FilterMode Filter { get; set; } = (Engine.Rendering.FilterMode)(-1);
}

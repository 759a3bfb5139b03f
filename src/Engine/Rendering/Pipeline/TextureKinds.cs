namespace Engine.Rendering.Pipeline;

public enum TextureDimension { Tex2D, Tex3D, Cube, Tex2DArray }

public enum RenderTextureFormat { Rgba8, Rgba16Float, R8 }

/// <summary>What any texture can tell about itself: its size and whether its colours are stored as sRGB (metadata only: the backend samples linearly).</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
    bool Srgb { get; }
}

/// <summary>The shape of a render target: size, colour format, depth bits, samples, colour space, dimension.</summary>
public readonly record struct RenderTextureDescriptor(
    int Width, int Height,
    RenderTextureFormat ColorFormat = RenderTextureFormat.Rgba8,
    int DepthBufferBits = 24,
    int MsaaSamples = 1,
    bool Srgb = false,
    TextureDimension Dimension = TextureDimension.Tex2D)
{
    public override string ToString() => $"{Width}x{Height} {ColorFormat} depth {DepthBufferBits} msaa {MsaaSamples}{(Srgb ? " sRGB" : "")}";
}

/// <summary>A render target made as an asset, with the descriptor it was made with.</summary>
public sealed class RenderTexture : ITexture
{
    public RenderTexture(RenderTextureDescriptor descriptor, string name = "")
    {
        if (descriptor.Width <= 0 || descriptor.Height <= 0) throw new ArgumentOutOfRangeException(nameof(descriptor), $"render texture size {descriptor.Width}x{descriptor.Height}");
        Descriptor = descriptor;
        Target = new RenderTarget(descriptor.Width, descriptor.Height, name);
    }

    public RenderTextureDescriptor Descriptor { get; }
    public RenderTarget Target { get; }
    public int Width => Descriptor.Width;
    public int Height => Descriptor.Height;
    public bool Srgb => Descriptor.Srgb;
    public TextureDimension Dimension => Descriptor.Dimension;
}

namespace Engine.Rendering.Pipeline;

/// <summary>Standard render-queue numbers: materials up to 2500 are opaque, above it transparent.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>An inclusive range of render-queue numbers.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static readonly RenderQueueRange All = new(0, 5000);
    public static readonly RenderQueueRange Opaque = new(0, RenderQueue.GeometryLast);
    public static readonly RenderQueueRange Transparent = new(RenderQueue.GeometryLast + 1, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

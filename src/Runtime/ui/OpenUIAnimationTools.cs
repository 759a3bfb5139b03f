using System.Numerics;

/// <summary>Settings of a panel's opening animation, kept as an asset; the game module reads them.</summary>
public sealed class OpenUIAnimationTools
{
    public float AnimationTime = 1;
    /// <summary>Key frames (time, value) of the opening curve.</summary>
    public Vector2[] AnimationCurve = Array.Empty<Vector2>();
}

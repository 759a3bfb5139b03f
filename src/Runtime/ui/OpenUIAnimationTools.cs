using Engine.Rendering;

/// <summary>Settings of a panel's opening animation, kept as an asset; the game module reads them.</summary>
public sealed class OpenUIAnimationTools
{
    public float AnimationTime = 1;
    public AnimationCurve AnimationCurve = new();
}

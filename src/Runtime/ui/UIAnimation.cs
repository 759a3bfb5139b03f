using Engine.Scene;

/// <summary>Points a panel at its opening-animation settings.</summary>
public sealed class UIAnimation : Behaviour
{
    public OpenUIAnimationTools? UIAnimationConfig;
}

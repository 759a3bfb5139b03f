using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;

/// <summary>The entry-effect record of one grid cell.</summary>
public sealed class UIGridTweenCell
{
    public Transform? trans;
    public UiRect? rectTrans;
    public Tween? tween;
}

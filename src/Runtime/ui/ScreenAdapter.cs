using System.Numerics;
using Engine.Platform;
using Engine.Ui;

/// <summary>Moves the left edge of a UI rectangle clear of the screen's left unsafe area.</summary>
public sealed class ScreenAdapter : Tarnwork.Singleton<ScreenAdapter>
{
    private ScreenAdapter() { }

    public void Adapter(UiRect? rectTransform)
    {
        if (rectTransform == null || !rectTransform.IsAlive)
        {
            Log.Warning("rectTransform为空!");
            return;
        }
        var safe = Screen.SafeArea;
        Log.Info("安全区域:" + safe);
        if (safe.X <= 0 || Screen.Width <= 0) return;
        rectTransform.AnchorMin = new Vector2(safe.X / Screen.Width, 0);
        rectTransform.OffsetMin = new Vector2(0, rectTransform.OffsetMin.Y);
        rectTransform.OffsetMax = new Vector2(0, rectTransform.OffsetMax.Y);
    }
}

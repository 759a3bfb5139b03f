using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Ui;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a root screen canvas to the window: with <see cref="ScaleMode.ScaleWithScreenSize"/>, the scale
/// blends (in log space) the width ratio and the height ratio against the reference resolution, by
/// <see cref="MatchWidthOrHeight"/> (0 width, 1 height).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public static readonly Vector2 DefaultReference = new(750, 1334);

    public ScaleMode Mode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = DefaultReference;
    public float MatchWidthOrHeight;
    public float ScaleFactor = 1f;

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        var m = Math.Clamp(match, 0, 1);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }

    /// <summary>Applies the scale to the canvas on this object; run before each layout pass.</summary>
    internal void Apply()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas || canvas.RenderMode == CanvasRenderMode.World) return;
        canvas.ScaleFactor = Mode == ScaleMode.ConstantPixelSize
            ? ScaleFactor
            : ScaleFor(new Vector2(Screen.Width, Screen.Height), ReferenceResolution, MatchWidthOrHeight);
        canvas.FitToScreen();
    }

    protected internal override void OnEnable()
    {
        UiSystem.Ensure();
        UiSystem.Scalers.Add(this);
        Apply();
    }

    protected internal override void OnDisable() => UiSystem.Scalers.Remove(this);
}

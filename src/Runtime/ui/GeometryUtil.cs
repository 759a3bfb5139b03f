using System.Numerics;
using Engine.Ui;

/// <summary>Positions and sizes of UI rectangles in a canvas's terms.</summary>
public static class GeometryUtil
{
    /// <summary>Where <paramref name="rt"/> sits in the local space of the canvas's rectangle; (0, 0) when it cannot be mapped.</summary>
    public static Vector2 LocalToCanvasPos(UiRect rt, Canvas canvas)
    {
        // An overlay canvas reads world x, y as screen pixels; the canvas resolves its own mode and camera.
        var screen = canvas.WorldToScreen(rt.Transform.Position);
        return UiGeometry.ScreenToLocalInRect(canvas.Rect, screen, out var local) ? local : Vector2.Zero;
    }

    public static Vector2 GetCanvasSize(Canvas canvas) => canvas.Rect.Size;

    public static float GetWidth(UiRect rt) => rt.Size.X;

    public static float GetHeight(UiRect rt) => rt.Size.Y;
}

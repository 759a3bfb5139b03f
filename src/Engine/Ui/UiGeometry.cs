using System.Numerics;
using Engine.Platform;

namespace Engine.Ui;

/// <summary>Screen and rectangle conversions; screen points are pixels with a bottom-left origin.</summary>
public static class UiGeometry
{
    /// <summary>Point in a convex quad given in order around its edge (either winding); edges count as inside.</summary>
    public static bool QuadContains(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) & 3];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross == 0) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>A screen point in the rectangle's own space (relative to its pivot); false when no canvas maps it.</summary>
    public static bool ScreenToLocalInRect(UiRect rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = rect.GameObject.GetComponentInParent<Canvas>(true);
        if (canvas == null) return false;
        var world = canvas.ScreenToWorld(screen);
        var l = rect.Transform.InverseTransformPoint(world);
        if (!float.IsFinite(l.X) || !float.IsFinite(l.Y)) return false;
        local = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectContainsScreenPoint(UiRect rect, Vector2 screen) =>
        ScreenToLocalInRect(rect, screen, out var l) && Contains(rect.Rect, l);

    /// <summary>The rectangle's window-pixel bounds (top-left origin), as the backend clips.</summary>
    public static Rect WindowBounds(UiRect rect, Canvas canvas)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var w = canvas.WorldToWindow(c);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        return Rect.FromMinMax(min, max);
    }

    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}

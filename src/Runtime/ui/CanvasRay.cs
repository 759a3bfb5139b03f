using System.Numerics;
using Engine.Platform;
using Engine.Rendering;

namespace zk;

/// <summary>Rays from screen points through the engine's cameras, and their meeting with a plane.</summary>
internal static class CanvasRay
{
    /// <summary>The ray of a camera through a screen point (pixels, bottom-left origin).</summary>
    public static (Vector3 Origin, Vector3 Direction) Through(Camera camera, Vector2 screen)
    {
        var view = camera.View(Screen.Width, Screen.Height);
        var w = view.ScreenToWorld(new Vector2(screen.X, Screen.Height - screen.Y));
        return (new Vector3(w, camera.Transform.Position.Z), Normalised(camera.Transform.Forward));
    }

    /// <summary>The hit of a ray on the plane through <paramref name="point"/>, or null when parallel or behind the ray.</summary>
    public static Vector3? Hit(Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal)
    {
        normal = Normalised(normal);
        var denom = Vector3.Dot(direction, normal);
        if (Approximately(denom, 0)) return null;
        var distance = (Vector3.Dot(normal, point) - Vector3.Dot(normal, origin)) / denom;
        return distance > 0 ? origin + direction * distance : null;
    }

    /// <summary>A vector of length 0.00001 or less counts as zero.</summary>
    public static Vector3 Normalised(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    public static bool Approximately(float a, float b) => Engine.Scene.MathUtil.Approximately(a, b);
}

using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A viewport mask: the object's rectangle clips the drawing of everything below it (as the backend's
/// scissor) and the hits on maskable graphics below it.
/// </summary>
public sealed class RectClip : Behaviour
{
    public UiRect Rect => GameObject.GetComponent<UiRect>() ?? (UiRect)GameObject.AddComponent(new UiRect());

    /// <summary>Whether a screen point passes every enabled clip at or above the graphic.</summary>
    internal static bool Passes(Graphic g, System.Numerics.Vector2 screen)
    {
        if (!g.Maskable) return true;
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var clip = t.GameObject.GetComponent<RectClip>();
            if (clip != null && clip.IsActiveAndEnabled && !UiGeometry.RectContainsScreenPoint(clip.Rect, screen)) return false;
        }
        return true;
    }
}

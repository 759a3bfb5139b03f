/*
 * Turns a tween's linear progress within one cycle into eased progress, by one closed formula per
 * curve with no state. The tween picks the cycle and its direction first, then passes the local
 * 0..1 position here.
 */
namespace Engine.Tweening;

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    OutBounce,
}

/// <summary>
/// Restart plays each cycle from start to end; Yoyo runs every second cycle backwards, so an even
/// finite loop count finishes at the start value.
/// </summary>
public enum LoopType { Restart, Yoyo }

/// <summary>Easing curves over 0..1; every curve maps 0 to 0 and 1 to 1.</summary>
public static class Eases
{
    private const float Overshoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // These two exits pin the ends exactly, where the sine formulas could miss by a rounding
        // error, and clamp input outside 0..1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Negative until t passes about 0.63 (1.70158 / 2.70158), so the value first backs
            // away from its target; OutBack mirrors this by rising above 1.
            case Ease.InBack: return t * t * ((Overshoot + 1) * t - Overshoot);
            case Ease.OutBack: { var u = t - 1; return u * u * ((Overshoot + 1) * u + Overshoot) + 1; }
            case Ease.InOutBack:
            {
                const float s = Overshoot * 1.525f;
                return t < 0.5f
                    ? (2 * t) * (2 * t) * ((s + 1) * 2 * t - s) / 2
                    : ((2 * t - 2) * (2 * t - 2) * ((s + 1) * (2 * t - 2) + s) + 2) / 2;
            }
            case Ease.OutBounce: return Bounce(t);
            // Linear lands here, as does any value without a case.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness, joined where each reaches 1 (t = 1/2.75, 2/2.75, 2.5/2.75
    /// and 1). Each shift of t centres an arc on its low point: the second dips to 0.75 at t =
    /// 1.5/2.75, about 0.545.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

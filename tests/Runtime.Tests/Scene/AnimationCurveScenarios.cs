/*
 * Checks AnimationCurve.Evaluate against known points, between the keys, outside their range, and
 * for curves with one key or none.
 */
using Engine.Rendering;

namespace Runtime.Tests.Scene;

public sealed class AnimationCurveScenarios
{
    private static readonly AnimationCurve Ramp = AnimationCurve.Linear(0, 0, 2, 4);
    // Keys given out of order; flat tangents give an ease in and out between them.
    private static readonly AnimationCurve Bump = new(new Keyframe(1, 1), new Keyframe(0, 0), new Keyframe(2, 0));

    /// <summary>
    /// Between flat keys the curve follows 3t² - 2t³: at a quarter that is 0.1875 - 0.03125 =
    /// 0.15625. The ramp climbs 4 over 2 units of time, so 0.5 gives 1.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Points => new()
    {
        { "a linear curve is exact between its keys", Ramp, 0.5f, 1f },
        { "before the first key it holds the first value", Ramp, -3f, 0f },
        { "after the last key it holds the last value", Ramp, 9f, 4f },
        { "unsorted keys are sorted", Bump, 1f, 1f },
        { "flat tangents ease: half way up is exactly half", Bump, 0.5f, 0.5f },
        { "flat tangents ease: a quarter of the way is below a quarter", Bump, 0.25f, 0.15625f },
        { "an empty curve is 0", new AnimationCurve(), 1f, 0f },
        { "a single key holds everywhere", new AnimationCurve(new Keyframe(3, 7)), -1f, 7f },
    };

    [Theory, MemberData(nameof(Points))]
    public void Evaluates(string because, AnimationCurve curve, float t, float expected) =>
        Assert.True(Math.Abs(expected - curve.Evaluate(t)) < 1e-5f, $"{because}: {curve.Evaluate(t)}");
}

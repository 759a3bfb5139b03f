/*
 * Holds two float ends as a mutable value, which IsoObject uses for the depth span of its 3D
 * renderers. Nothing here orders the ends, so callers must pass min no greater than max, or size
 * turns negative and the containment tests fail.
 */
namespace Rhombix.Internal;

/// <summary>A closed interval of floats.</summary>
public struct IsoMinMax
{
    public float min;
    public float max;

    /// <summary>
    /// A single point at 0, not an empty interval: merging it with (5, 7) gives (0, 7).
    /// </summary>
    public static IsoMinMax zero => new(0, 0);

    public IsoMinMax(float minmax) { min = minmax; max = minmax; }
    public IsoMinMax(float min, float max) { this.min = min; this.max = max; }
    public IsoMinMax(IsoMinMax other) { min = other.min; max = other.max; }

    public readonly float size => max - min;
    public readonly float center => min + size / 2;

    public void Set(float minmax) { min = minmax; max = minmax; }
    public void Set(float min, float max) { this.min = min; this.max = max; }
    public void Set(IsoMinMax other) { min = other.min; max = other.max; }

    /// <summary>
    /// Keeps min in place, so the centre shifts: (2, 6) resized to 10 becomes (2, 12).
    /// </summary>
    public void Resize(float size) => max = min + size;

    public void Translate(float delta)
    {
        min += delta;
        max += delta;
    }

    public readonly bool Contains(float other) => min <= other && max >= other;
    public readonly bool Contains(IsoMinMax other) => max >= other.max && min <= other.min;

    /// <summary>Strict: intervals that only share an end do not overlap.</summary>
    public readonly bool Overlaps(IsoMinMax other) => max > other.min && min < other.max;

    public readonly bool Approximately(IsoMinMax other) =>
        IsoUtils.FloatApproximately(min, other.min) && IsoUtils.FloatApproximately(max, other.max);

    /// <summary>
    /// Any gap between the two is covered as well: (0, 1) and (4, 5) give (0, 5).
    /// </summary>
    public static IsoMinMax Merge(IsoMinMax a, IsoMinMax b) => new(MathF.Min(a.min, b.min), MathF.Max(a.max, b.max));

    public override readonly string ToString() => FormattableString.Invariant($"({min}, {max})");
}

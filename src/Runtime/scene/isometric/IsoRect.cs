/*
 * Pairs one interval per axis into a 2D rectangle and hands the arithmetic to those intervals,
 * axis by axis. A containment, overlap or closeness test holds only when it holds on both axes,
 * and y is not tested once x has failed. Set, Resize and Translate change the struct in place, so
 * calling them on a copy, such as a value returned by a property, leaves the source as it was.
 */
using System.Numerics;

namespace Rhombix.Internal;

/// <summary>An axis-aligned rectangle made of two intervals.</summary>
public struct IsoRect
{
    public IsoMinMax x;
    public IsoMinMax y;

    public static IsoRect zero => new(IsoMinMax.zero, IsoMinMax.zero);

    /// <summary>
    /// Arguments come corner by corner but are stored by axis: (1, 2, 5, 8) becomes x from 1 to 5
    /// and y from 2 to 8.
    /// </summary>
    public IsoRect(float min_x, float min_y, float max_x, float max_y) { x = new(min_x, max_x); y = new(min_y, max_y); }
    public IsoRect(Vector2 min, Vector2 max) : this(min.X, min.Y, max.X, max.Y) { }
    public IsoRect(IsoMinMax x, IsoMinMax y) { this.x = x; this.y = y; }
    public IsoRect(IsoRect other) { x = other.x; y = other.y; }

    public readonly Vector2 size => new(x.size, y.size);
    public readonly Vector2 center => new(x.center, y.center);

    public void Set(float min_x, float min_y, float max_x, float max_y) { x.Set(min_x, max_x); y.Set(min_y, max_y); }
    public void Set(Vector2 min, Vector2 max) => Set(min.X, min.Y, max.X, max.Y);
    public void Set(IsoMinMax x, IsoMinMax y) { this.x = x; this.y = y; }
    public void Set(IsoRect other) { x = other.x; y = other.y; }

    public void Resize(float size_x, float size_y) { x.Resize(size_x); y.Resize(size_y); }
    public void Resize(Vector2 size) => Resize(size.X, size.Y);

    public void Translate(float delta_x, float delta_y) { x.Translate(delta_x); y.Translate(delta_y); }
    public void Translate(Vector2 delta) => Translate(delta.X, delta.Y);

    public readonly bool Contains(Vector2 other) => x.Contains(other.X) && y.Contains(other.Y);
    public readonly bool Contains(IsoRect other) => x.Contains(other.x) && y.Contains(other.y);
    public readonly bool Overlaps(IsoRect other) => x.Overlaps(other.x) && y.Overlaps(other.y);
    public readonly bool Approximately(IsoRect other) => x.Approximately(other.x) && y.Approximately(other.y);

    public static IsoRect Merge(IsoRect a, IsoRect b) => new(IsoMinMax.Merge(a.x, b.x), IsoMinMax.Merge(a.y, b.y));

    public override readonly string ToString() => $"({x}, {y})";
}

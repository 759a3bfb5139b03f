/*
 * Pins down the small value helpers of the isometric code: intervals, rectangles, rounding and
 * per-component vector operations. The edge rules matter most: containment includes the end
 * points, while overlap needs more than a shared edge.
 */
using System.Numerics;
using Rhombix.Internal;

namespace Runtime.Tests.Scene;

public sealed class IsoValueScenarios
{
    [Fact]
    public void Intervals()
    {
        var m = new IsoMinMax(1, 3);
        Assert.Equal(2, m.size);
        Assert.Equal(2, m.center);
        Assert.True(m.Contains(3));
        Assert.False(m.Overlaps(new IsoMinMax(3, 5)));
        Assert.True(m.Overlaps(new IsoMinMax(2.9f, 5)));
        Assert.True(m.Contains(new IsoMinMax(1, 3)));
        // The merged interval also covers the gap from 1 to 4.
        Assert.Equal(new IsoMinMax(0, 5), IsoMinMax.Merge(new IsoMinMax(0, 1), new IsoMinMax(4, 5)));
        m.Translate(1);
        // Resize keeps the lower end: 1..3 moves to 2..4 and then becomes 2..6.
        m.Resize(4);
        Assert.Equal(new IsoMinMax(2, 6), m);
        // The tolerance grows with the values: 0.5 is accepted at a million, while 0.001 is too
        // much near 1.
        Assert.True(new IsoMinMax(1e6f, 2e6f).Approximately(new IsoMinMax(1e6f + 0.5f, 2e6f)));
        Assert.False(new IsoMinMax(1, 2).Approximately(new IsoMinMax(1.001f, 2)));
    }

    [Fact]
    public void Rectangles()
    {
        var r = new IsoRect(0, 0, 2, 4);
        Assert.Equal(new Vector2(2, 4), r.size);
        Assert.Equal(new Vector2(1, 2), r.center);
        Assert.True(r.Contains(new Vector2(2, 4)));
        Assert.False(r.Overlaps(new IsoRect(2, 0, 3, 4)));
        Assert.True(r.Contains(new IsoRect(new Vector2(0, 0), new Vector2(1, 1))));
        r.Translate(new Vector2(1, 1));
        Assert.Equal(new IsoRect(1, 1, 3, 5), r);
        Assert.Equal(new IsoRect(0, 0, 3, 5), IsoRect.Merge(r, new IsoRect(0, 0, 1, 1)));
    }

    /// <summary>
    /// The rows with a 5 in the fifth place must end farther from zero, on the positive and the
    /// negative side alike.
    /// </summary>
    public static TheoryData<float, float> Beautified => new()
    {
        { 1.23456f, 1.2346f },
        { 0.12345f, 0.1235f },
        { -2.00005f, -2.0001f },
        { 3f, 3f },
    };

    [Theory, MemberData(nameof(Beautified))]
    public void FloatBeautifierRoundsToFourPlaces(float input, float expected) => Assert.Equal(expected, IsoUtils.FloatBeautifier(input));

    [Fact]
    public void VectorHelpers()
    {
        // Halves go to the even neighbour, so 0.5 becomes 0 and 1.5 becomes 2.
        Assert.Equal(new Vector2(0, 2), IsoUtils.Vec2Round(new Vector2(0.5f, 1.5f)));
        Assert.Equal(new Vector3(1, 9, 3), IsoUtils.Vec3ChangeI(new Vector3(1, 2, 3), 1, 9));
        Assert.Equal("Invalid Vector3 index!", Assert.Throws<IndexOutOfRangeException>(() => IsoUtils.Vec3ChangeI(Vector3.Zero, 3, 1)).Message);
        Assert.Equal("Invalid Vector2 index!", Assert.Throws<IndexOutOfRangeException>(() => IsoUtils.Vec2ChangeI(Vector2.Zero, -1, 1)).Message);
        Assert.Equal(-3, IsoUtils.Vec3MinF(new Vector3(1, -3, 2)));
        // The number is a lower limit for each component: 1 and -3 are raised to 2, and 3 stays.
        Assert.Equal(new Vector3(2, 2, 3), IsoUtils.Vec3Max(new Vector3(1, -3, 3), 2));
        Assert.True(IsoUtils.Vec3Approximately(new Vector3(1, 1, 1), new Vector3(1, 1, 1.000001f)));
        // A difference of 0.1 exceeds the tolerance of 0.05 given here.
        Assert.False(IsoUtils.Vec2Approximately(new Vector2(1, 1), new Vector2(1.1f, 1), 0.05f));
        Assert.Equal(0.5f, IsoUtils.ColorChangeA(Engine.Rendering.Color.White, 0.5f).A);
    }
}

/*
 * Compares the rotation properties and turning methods of a transform with its world matrix, which
 * serves as the reference, under chains of rotated parents. Chains supplies the Euler angles for
 * three levels, Chain builds the hierarchy from them, and MatrixAxis reads an axis from the
 * matrix. The single test first checks the getters, then sets, turns and aims the leaf, each time
 * starting from the orientation the previous part left behind.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

/// <summary>World rotation, axes and turns must agree with the world matrix under rotated parents.</summary>
public sealed class WorldRotationScenarios
{
    // Three levels of random Euler angles, positions and uniform scales, from a fixed seed.
    public static TheoryData<int, Vector3, Vector3, Vector3> Chains()
    {
        var data = new TheoryData<int, Vector3, Vector3, Vector3>();
        var rng = new Random(15);
        Vector3 Angles() => new(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
        for (var i = 0; i < 12; i++) data.Add(i, Angles(), Angles(), Angles());
        // Quarter turns about two different axes do not commute, so composing parent and child in
        // the wrong order points the axes somewhere clearly different.
        data.Add(12, new Vector3(0, 90, 0), new Vector3(90, 0, 0), Vector3.Zero); // the case the fault was found with
        return data;
    }

    private static (Transform Leaf, Transform Mid) Chain(HeadlessWorld w, Vector3 a, Vector3 b, Vector3 c)
    {
        var top = w.Create("top").Transform;
        top.LocalEulerAngles = a;
        top.LocalPosition = new Vector3(3, -1, 2);
        // Scales stay uniform on every level: an uneven scale above a rotated child would shear
        // the matrix, and its axes would no longer match a pure rotation.
        top.LocalScale = new Vector3(2);
        var mid = w.Create("mid", top).Transform;
        mid.LocalEulerAngles = b;
        mid.LocalPosition = new Vector3(0, 4, 1);
        var leaf = w.Create("leaf", mid).Transform;
        leaf.LocalEulerAngles = c;
        leaf.LocalPosition = new Vector3(1, 0, -2);
        leaf.LocalScale = new Vector3(0.5f);
        return (leaf, mid);
    }

    /// <summary>
    /// TransformNormal leaves out the translation and normalising removes the scale, so just the
    /// direction remains.
    /// </summary>
    private static Vector3 MatrixAxis(Transform t, Vector3 local) => Vector3.Normalize(Vector3.TransformNormal(local, t.LocalToWorld));

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value. The
    /// limit allows about half a degree between the two.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"{what}: expected {expected}, got {actual}");

    [Theory, MemberData(nameof(Chains))]
    public void AxesRotationAndTurnsAgreeWithTheWorldMatrix(int row, Vector3 a, Vector3 b, Vector3 c)
    {
        using var w = new HeadlessWorld();
        var (leaf, mid) = Chain(w, a, b, c);
        var at = $"row {row}";

        Near(MatrixAxis(leaf, Vector3.UnitZ), leaf.Forward, at + " forward");
        Near(MatrixAxis(leaf, Vector3.UnitY), leaf.Up, at + " up");
        Near(MatrixAxis(leaf, Vector3.UnitX), leaf.Right, at + " right");
        // Different angle triples can describe one rotation, so the angles are turned back into a
        // rotation and judged by where it points.
        Near(MatrixAxis(leaf, Vector3.UnitZ), Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(leaf.EulerAngles)), at + " euler angles");

        // The last component runs from 0.70 in row 0 to 0.82 in row 12, giving each row its own
        // target; the raw values are not of unit length.
        var wanted = Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.2f, 0.7f + row * 0.01f));
        leaf.Rotation = wanted;
        SameRotation(wanted, leaf.Rotation, at + " rotation round trip");
        // The round trip alone could pass on a value that is merely stored. Forward and up
        // together fix the whole rotation, as forward by itself leaves the roll open.
        Near(Vector3.Transform(Vector3.UnitZ, wanted), MatrixAxis(leaf, Vector3.UnitZ), at + " set rotation reaches the matrix");
        Near(Vector3.Transform(Vector3.UnitY, wanted), MatrixAxis(leaf, Vector3.UnitY), at + " set rotation reaches the matrix (up)");

        // A turn about one of the object's own axes leaves that axis where it was in the world.
        foreach (var (axis, name) in new[] { (Vector3.UnitX, "x"), (Vector3.UnitY, "y"), (Vector3.UnitZ, "z") })
        {
            var before = MatrixAxis(leaf, axis);
            // A perpendicular axis serves as the witness: z in general, x when the turn is about z
            // itself.
            var other = MatrixAxis(leaf, axis == Vector3.UnitZ ? Vector3.UnitX : Vector3.UnitZ);
            leaf.Rotate(axis * 40);
            Near(before, MatrixAxis(leaf, axis), $"{at} turn about own {name}");
            // A 40 degree turn moves a perpendicular unit axis by 2 sin 20°, about 0.68. Without
            // this check a Rotate that did nothing would pass the one before it.
            Assert.True(Vector3.Distance(other, MatrixAxis(leaf, axis == Vector3.UnitZ ? Vector3.UnitX : Vector3.UnitZ)) > 0.1f, $"{at} turn about {name} turned nothing");
        }

        var direction = Vector3.Normalize(new Vector3(1, 2, -3));
        leaf.LookDirection(direction);
        // The direction is given in world space, so the parents' rotations must be cancelled out
        // for the matrix to show it.
        Near(direction, MatrixAxis(leaf, Vector3.UnitZ), at + " look direction");
        // All the turning above must leave the leaf where its parent places its local position.
        Near(mid.TransformPoint(leaf.LocalPosition), leaf.Position, at + " position");
    }
}

/*
 * Checks that SM_rotateThis_C turns an object about its own axes, in degrees per second of game
 * time. Both tests put the spinner under a parent rolled by 90 degrees, so that its own up axis
 * differs from the world's and a turn about the wrong axis shows.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Timing;

namespace Runtime.Tests.Scene;

public sealed class SM_rotateThis_CTests
{
    /// <summary>
    /// Subtracting the position leaves a pure world direction, and normalizing removes scale.
    /// </summary>
    private static Vector3 Axis(Engine.Scene.Transform t, Vector3 local) =>
        Vector3.Normalize(t.TransformPoint(local) - t.Position);

    [Fact]
    public void ATiltedSpinnerUnderATurnedParentKeepsItsOwnUpAxis()
    {
        using var w = new HeadlessWorld();
        var parent = w.Create("turned");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var spinner = w.Create("spinner", parent.Transform).AddComponent<SM_rotateThis_C>();
        spinner.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var up = Axis(spinner.Transform, Vector3.UnitY);
        var forward = Axis(spinner.Transform, Vector3.UnitZ);
        spinner.rotationSpeedY = 90;
        // Sixty frames of 1/60 s make one second, so 90 degrees per second gives a quarter turn.
        w.Step(60);
        // A quarter turn about its own up: up stays, forward turns a quarter about it.
        Assert.True(Vector3.Distance(up, Axis(spinner.Transform, Vector3.UnitY)) < 1e-3f, $"up moved: {Axis(spinner.Transform, Vector3.UnitY)}");
        var expected = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, MathF.PI / 2));
        Assert.True(Vector3.Distance(expected, Axis(spinner.Transform, Vector3.UnitZ)) < 1e-2f, $"forward {Axis(spinner.Transform, Vector3.UnitZ)}, expected {expected}");
    }

    [Fact]
    public void TurnsAboutItsOwnAxesByGameTime()
    {
        using var w = new HeadlessWorld();
        var parent = w.Create("tilted");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var spinner = w.Create("spinner", parent.Transform).AddComponent<SM_rotateThis_C>();
        spinner.rotationSpeedY = 90;
        w.Step(60);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), spinner.Transform.LocalEulerAngles) < 0.5f, $"{spinner.Transform.LocalEulerAngles}");
        // With game time stopped, thirty more frames must add nothing; a single running frame
        // would add 1.5 degrees, well over the 0.5 tolerance.
        Time.TimeScale = 0;
        w.Step(30);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), spinner.Transform.LocalEulerAngles) < 0.5f);
    }
}

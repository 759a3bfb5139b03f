using System.Numerics;
using Engine.Testing;
using Engine.Timing;

namespace Runtime.Tests.Scene;

public sealed class SM_rotateThis_CTests
{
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
        Time.TimeScale = 0;
        w.Step(30);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), spinner.Transform.LocalEulerAngles) < 0.5f);
    }
}

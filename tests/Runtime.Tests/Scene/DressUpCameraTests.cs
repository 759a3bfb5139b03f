/*
 * Pins how DressUpCamera puts the "UICamera" camera into the Stack of the camera held in _camera,
 * and what it does when either is absent; results are read only after a Step.
 */
using Engine.Logging;
using Engine.Rendering;
using Engine.Testing;

namespace Runtime.Tests.Scene;

public sealed class DressUpCameraTests
{
    [Fact]
    public void TheUiCameraIsStackedOnceOnTheBaseCamera()
    {
        using var w = new HeadlessWorld();
        var ui = w.Create("UICamera").AddComponent<Camera>();
        var main = w.Create("Main Camera").AddComponent<Camera>();
        // The second run repeats the request for the same main camera, so a stack that accepted
        // duplicates would hold ui twice.
        for (var run = 0; run < 2; run++)
        {
            w.Create("dress" + run).AddComponent<DressUpCamera>()._camera = main;
            w.Step();
        }
        Assert.Equal([ui], main.Stack);
    }

    [Fact]
    public void AMissingCameraIsReportedAndNothingChanges()
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        var main = w.Create("Main Camera").AddComponent<Camera>();
        w.Create("dress").AddComponent<DressUpCamera>()._camera = main;
        w.Create("unset").AddComponent<DressUpCamera>();
        w.Step();
        // No UICamera exists here, and "unset" also lacks _camera; the two components together log
        // two warnings.
        Assert.Empty(main.Stack);
        Assert.Equal(2, log.Count(LogType.Warning));
    }
}

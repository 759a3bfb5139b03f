using TestSupport;

namespace EndToEnd.Tests.Desktop;

/// <summary>A test that opens a real window: fails, saying so, when there is no display to open it on.</summary>
[Xunit.Sdk.XunitTestCaseDiscoverer("TestSupport.RealPartDiscoverer", "TestSupport")]
public sealed class DisplayFactAttribute : RealPartFactAttribute
{
    public DisplayFactAttribute() : base(RealPart.Display) { }
}

/// <summary>A table of real-window cases: skipped, saying why, when there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: real-window tests need an X display (./test starts Xvfb when it can)";
    }
}

using TestSupport;

namespace EndToEnd.Tests.Desktop;

/// <summary>A test that opens a real window: fails, saying so, when there is no display to open it on.</summary>
[Xunit.Sdk.XunitTestCaseDiscoverer("TestSupport.RealPartDiscoverer", "TestSupport")]
public sealed class DisplayFactAttribute : RealPartFactAttribute
{
    public DisplayFactAttribute() : base(RealPart.Display) { }
}

/// <summary>A table of real-window cases: each fails, saying so, when there is no display.</summary>
[Xunit.Sdk.XunitTestCaseDiscoverer("TestSupport.RealPartTheoryDiscoverer", "TestSupport")]
public sealed class DisplayTheoryAttribute : RealPartTheoryAttribute
{
    public DisplayTheoryAttribute() : base(RealPart.Display) { }
}

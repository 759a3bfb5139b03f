using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>The real programs and services the tests use instead of stand-ins.</summary>
public enum RealPart { Display, FtpServer, Nginx, Xdotool, ImageMagick }

/// <summary>
/// Whether a real part is here. A test whose part is missing fails, naming it and the package that
/// brings it: scripts/setup installs them all, so a missing one is a machine fault, never a skip.
/// </summary>
public static class RealParts
{
    public static string? Missing(RealPart part) => part switch
    {
        RealPart.Display => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? Say("an X display (DISPLAY is unset)", "xvfb; ./test starts a private one") : null,
        RealPart.FtpServer => File.Exists("/usr/lib/python3/dist-packages/pyftpdlib/__init__.py") ? null : Say("the FTP server", "python3-pyftpdlib"),
        RealPart.Nginx => NginxPath == null ? Say("nginx", "nginx-light") : null,
        RealPart.Xdotool => File.Exists("/usr/bin/xdotool") ? null : Say("xdotool", "xdotool"),
        RealPart.ImageMagick => File.Exists(ImageMagickPath) ? null : Say("ImageMagick", "imagemagick"),
        _ => throw new ArgumentOutOfRangeException(nameof(part)),
    };

    public static readonly string? NginxPath = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Debian's ImageMagick, not whatever `convert` comes first on PATH.</summary>
    public const string ImageMagickPath = "/usr/bin/convert-im6.q16";

    /// <summary>Fails the calling test when the part is missing.</summary>
    public static void Require(RealPart part)
    {
        if (Missing(part) is { } message) throw new XunitException(message);
    }

    private static string Say(string what, string package) => $"real part missing: {what} (Debian package {package}; scripts/setup installs it)";
}

/// <summary>A test that needs a real part: it fails, saying which, when the part is missing.</summary>
[XunitTestCaseDiscoverer("TestSupport.RealPartDiscoverer", "TestSupport")]
public class RealPartFactAttribute : FactAttribute
{
    public RealPartFactAttribute(RealPart part) => Part = part;

    public RealPart Part { get; }
}

public sealed class RealPartDiscoverer : IXunitTestCaseDiscoverer
{
    private readonly IMessageSink _sink;

    public RealPartDiscoverer(IMessageSink diagnosticMessageSink) => _sink = diagnosticMessageSink;

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        var display = options.MethodDisplayOrDefault();
        var displayOptions = options.MethodDisplayOptionsOrDefault();
        var missing = attribute is IReflectionAttributeInfo { Attribute: RealPartFactAttribute f } ? RealParts.Missing(f.Part) : null;
        yield return missing != null
            ? new ExecutionErrorTestCase(_sink, display, displayOptions, method, missing)
            : new XunitTestCase(_sink, display, displayOptions, method);
    }
}

/// <summary>A theory that needs a real part: each run fails, saying which, when the part is missing.</summary>
[XunitTestCaseDiscoverer("TestSupport.RealPartTheoryDiscoverer", "TestSupport")]
public class RealPartTheoryAttribute : TheoryAttribute
{
    public RealPartTheoryAttribute(RealPart part) => Part = part;

    public RealPart Part { get; }
}

public sealed class RealPartTheoryDiscoverer : IXunitTestCaseDiscoverer
{
    private readonly IMessageSink _sink;
    private readonly TheoryDiscoverer _theories;

    public RealPartTheoryDiscoverer(IMessageSink diagnosticMessageSink)
    {
        _sink = diagnosticMessageSink;
        _theories = new TheoryDiscoverer(diagnosticMessageSink);
    }

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        var missing = attribute is IReflectionAttributeInfo { Attribute: RealPartTheoryAttribute t } ? RealParts.Missing(t.Part) : null;
        return missing != null
            ? [new ExecutionErrorTestCase(_sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, missing)]
            : _theories.Discover(options, method, attribute);
    }
}

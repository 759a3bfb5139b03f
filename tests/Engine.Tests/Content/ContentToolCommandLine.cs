/*
 * Runs the content tool's command line inside the test process and checks its exit codes and
 * messages. Code 0 goes with help, 2 with a command line that is refused, and 1 with a build or
 * serve that fails while working. Run is the single way in: it captures both output streams and
 * fails the test if a stack trace shows up in either. The tables hold the cases, and the build
 * tests write a small manifest through Manifest first.
 */
using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>The content tool's command line: help for each command, and every mistake refused with its message and no stack trace.</summary>
public sealed class ContentToolCommandLine : IDisposable
{
    private readonly TempFolder _tmp = new("content-cli-");

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The tables are static and cannot know this instance's temporary folder, so they write {tmp}
    /// and it is replaced here.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ContentTool.Program.Run(args.Select(a => a.Replace("{tmp}", _tmp.Path, StringComparison.Ordinal)).ToArray(), stdout, stderr);
        // A printed .NET stack frame starts with this text, so an unhandled exception dumped to
        // the user is caught in every test that calls Run.
        Assert.DoesNotContain("   at ", stdout.ToString() + stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static TheoryData<string[], string[]> Help => new()
    {
        { new[] { "--help" }, new[] { "build", "serve" } },
        { new[] { "build", "--help" }, new[] { "--out <DIR> (REQUIRED)", "--content <DIR>", "--module <FILE>", "--key <FILE>" } },
        { new[] { "serve", "-h" }, new[] { "--root <DIR> (REQUIRED)", "--port <N>", "[default: 8080]", "--log <FILE>" } },
    };

    [Theory, MemberData(nameof(Help))]
    public void EachCommandHasHelp(string[] args, string[] mentions)
    {
        var r = Run(args);
        Assert.Equal(0, r.Code);
        foreach (var m in mentions) Assert.Contains(m, r.Out);
    }

    /// <summary>
    /// Each row gives a label for the failure message, the arguments and a part of the expected
    /// error text.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "a mistyped option", new[] { "build", "--contnet", "/nope", "--out", "{tmp}/out" }, "'--contnet' for 'build' (did you mean --content?)" },
        { "no output folder", new[] { "build" }, "Option '--out' is required." },
        { "an empty output folder", new[] { "build", "--out", "" }, "--out: an empty path" },
        { "a content folder that is not there", new[] { "build", "--out", "{tmp}/out", "--content", "{tmp}/none" }, "--content: no folder" },
        { "a port that is a word", new[] { "serve", "--root", "{tmp}", "--port", "abc" }, "--port: 'abc' is not a port number (0 to 65535)" },
        { "a port out of range", new[] { "serve", "--root", "{tmp}", "--port", "99999" }, "--port: '99999' is not a port number" },
        { "a root that is not there", new[] { "serve", "--root", "{tmp}/none" }, "--root: no folder" },
        { "an unknown command", new[] { "publish" }, "'publish'" },
        { "no command", Array.Empty<string>(), "Required command was not provided." },
    };

    [Theory, MemberData(nameof(Refused))]
    public void MistakesAreRefusedWithExitCode2(string because, string[] args, string message)
    {
        var r = Run(args);
        Assert.True(r.Code == 2, $"{because}: exit {r.Code}: {r.Err}");
        Assert.Contains(message, r.Err);
        // The rows that name an output folder put it here; a refusal has to come before the folder
        // is created.
        Assert.False(Directory.Exists(_tmp.File("out")), "nothing is built");
    }

    [Fact]
    public void ServeFailuresAreErrorsWithExitCode1()
    {
        // Port 0 lets the system choose a free port. The listener holds it until the test ends, so
        // serve cannot bind it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var inUse = Run("serve", "--root", "{tmp}", "--port", port);
        Assert.Equal(1, inUse.Code);
        Assert.Contains($"serve: cannot listen on 127.0.0.1:{port}", inUse.Err);

        // With port 0 the listening part cannot clash, which leaves the log as the cause. Folders
        // cannot be created under /proc, so this path fails even for root.
        var badLog = Run("serve", "--root", "{tmp}", "--port", "0", "--log", "/proc/self/no/access.log");
        Assert.Equal(1, badLog.Code);
        Assert.Contains("serve: the access log /proc/self/no/access.log cannot be written", badLog.Err);
    }

    /// <summary>
    /// Writes a content folder with a single local bundle and returns its path. The arguments go
    /// into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private string Manifest(string catalog, string address)
    {
        var content = _tmp.File("content");
        Directory.CreateDirectory(content);
        // With two dollar signs a single brace is plain JSON and double braces insert a value.
        File.WriteAllText(Path.Combine(content, "manifest.json"), $$"""
            { "catalog": "{{catalog}}", "bundles": [ { "name": "startres", "local": true, "assets": [
              { "address": "{{address}}", "text": "x" },
              { "address": "Assets/hotfix/ProjectFix.dll.bytes", "type": "bytes", "module": true } ] } ] }
            """);
        return content;
    }

    public static TheoryData<string, string, string, string?, string> BuildRefusals => new()
    {
        // because, catalog id, asset address, module (null: a real assembly), message
        { "a catalog id the player cannot name a file after", "../main", "Assets/a.txt", null, "catalog id '../main' refused" },
        { "an entry name that leaves its folder", "main", "Assets/../../evil.txt", null, "asset address 'Assets/../../evil.txt' in bundle 'startres' refused" },
        { "a rooted entry name", "main", "/etc/evil", null, "asset address '/etc/evil'" },
        { "a module that is not an assembly", "main", "Assets/a.txt", "not a module", "is not a .NET assembly" },
    };

    [Theory, MemberData(nameof(BuildRefusals))]
    public void TheBuildRefusesWhatThePlayerWouldRefuse(string because, string catalog, string address, string? module, string message)
    {
        var content = Manifest(catalog, address);
        // The tool's own assembly is a real .NET assembly that is sure to be at hand, so rows
        // without a module fail for their own reason.
        var modulePath = typeof(ContentTool.Program).Assembly.Location;
        // The assignment inside the call points modulePath at the fake file while writing it.
        if (module != null) File.WriteAllText(modulePath = _tmp.File("fake.dll"), module);
        var r = Run("build", "--out", "{tmp}/out", "--content", content, "--module", modulePath);
        Assert.True(r.Code == 1, $"{because}: exit {r.Code}: {r.Err}");
        Assert.Contains(message, r.Err);
        // The check is on the laid-out folder inside the output folder, not on the output folder
        // itself.
        Assert.False(Directory.Exists(_tmp.File("out/StreamingAssets")), "nothing is laid out");
    }

    [Theory]
    [InlineData("not PEM", "hello\n", "not a PEM EC private key")]
    [InlineData("a device", null, "is not a regular file")]
    public void ASigningKeyThatIsNotAPemKeyIsAnError(string because, string? text, string message)
    {
        // Reading this device never reaches an end, so the tool has to see that it is not a
        // regular file before it tries to read the key.
        var key = "/dev/zero";
        if (text != null) File.WriteAllText(key = _tmp.File("key.pem"), text);
        // Manifest and module are valid here, so the key is the one thing that can fail the build.
        var r = Run("build", "--out", "{tmp}/out", "--content", Manifest("main", "Assets/a.txt"), "--module", typeof(ContentTool.Program).Assembly.Location, "--key", key);
        Assert.True(r.Code == 1, $"{because}: exit {r.Code}: {r.Err}");
        Assert.Contains($"signing key {key}: {message}", r.Err);
    }
}

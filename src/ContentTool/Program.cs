namespace ContentTool;

public static class Program
{
    private const string Usage = """
        usage:
          content build --out DIR [--content DIR] [--module FILE] [--key FILE]
              builds the packaged folder (DIR/StreamingAssets) and the remote folder (DIR/remote)
              from the manifest in the content folder. The signing key comes from --key, the
              environment (CONTENT_SIGNING_KEY as PEM text, or CONTENT_SIGNING_KEY_FILE), or a
              throwaway demo key kept in DIR/keys.
          content serve --root DIR [--port N] [--log FILE]
              serves DIR over HTTP on 127.0.0.1 with range requests and an access log.
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            var options = Options.Parse(args.Skip(1));
            switch (args[0])
            {
                case "build":
                    var result = new ContentBuild(
                        options.Required("out"),
                        options.Get("content") ?? RepoPaths.ContentFolder(),
                        options.Get("module") ?? RepoPaths.FindModule(),
                        options.Get("key"),
                        Console.Out, Console.Error).Run();
                    return result;
                case "serve":
                    var port = int.Parse(options.Get("port") ?? "8080", System.Globalization.CultureInfo.InvariantCulture);
                    using (var server = ContentServer.Start(options.Required("root"), port, options.Get("log")))
                    {
                        Console.WriteLine($"serving {server.Root} at {server.BaseUrl} (Ctrl+C stops)");
                        server.WaitForShutdown();
                    }
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown command '{args[0]}'\n{Usage}");
                    return 2;
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message + "\n" + Usage);
            return 2;
        }
    }
}

internal sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

internal sealed class Options
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static Options Parse(IEnumerable<string> args)
    {
        var o = new Options();
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var a = e.Current;
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unexpected argument '{a}'");
            if (!e.MoveNext()) throw new UsageException($"{a} needs a value");
            o._values[a[2..]] = e.Current;
        }
        return o;
    }

    public string? Get(string name) => _values.GetValueOrDefault(name);
    public string Required(string name) => Get(name) ?? throw new UsageException($"--{name} is required");
}

internal static class RepoPaths
{
    public static string? Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Resident.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Resident.slnx"))) return d.FullName;
        return null;
    }

    public static string ContentFolder() => Path.Combine(Root() ?? Directory.GetCurrentDirectory(), "content");

    /// <summary>The newest built sample module, if any.</summary>
    public static string? FindModule()
    {
        var root = Root();
        var bin = root == null ? null : Path.Combine(root, "src", "GameModule", "bin");
        if (bin == null || !Directory.Exists(bin)) return null;
        return Directory.EnumerateFiles(bin, "ProjectFix.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
    }
}

namespace TestSupport;

/// <summary>This repository's folders as the tests see them; the tools themselves are always told their inputs.</summary>
public static class Repository
{
#if DEBUG
    public const string Configuration = "Debug";
#else
    public const string Configuration = "Release";
#endif

    public static string Root { get; } = FindRoot();

    public static string ContentFolder => Path.Combine(Root, "content");

    /// <summary>The sample module of this build's configuration (the test projects build it first).</summary>
    public static string SampleModule => Path.Combine(Root, "src", "GameModule", "bin", Configuration, "net10.0", "ProjectFix.dll");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Resident.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}

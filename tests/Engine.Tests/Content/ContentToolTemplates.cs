/*
 * Runs the content tool's build command in process on small generated content folders and checks
 * the exit code, the messages and whether output was laid out. Content writes a fresh folder and
 * its manifest, Build runs the tool on it and captures both streams, and the tests compare the
 * result with rows of expected text. Exit code 1 means faults in the templates, 2 a module that is
 * needed but missing, and 0 a finished build. All builds of one test share the temp folder's
 * "out", which Dispose removes with the rest.
 */
using System.Text.Json.Nodes;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>
/// The content tool reads every template with the player's reader and refuses, one line per fault, what the
/// player could not load; the module's marked components are known from its metadata, and the module is named,
/// never guessed.
/// </summary>
public sealed class ContentToolTemplates : IDisposable
{
    private readonly TempFolder _tmp = new("content-templates-");

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The fields are spliced in as raw JSON members, so a caller writes the quotes itself; an
    /// empty string gives an empty fields object.
    /// </summary>
    private static string Component(string type, string fields = "") => $$"""{ "type": "{{type}}", "fields": { {{fields}} } }""";

    /// <summary>
    /// The root object carries the given name and components, and always has one child called
    /// "view". That child is what reference tests aim at: "view" resolves, "views" does not.
    /// </summary>
    private static string Template(string name, params string[] components) =>
        $$"""{ "name": "{{name}}", "components": [ {{string.Join(", ", components)}} ], "children": [ { "name": "view", "components": [ { "type": "UiRect" } ] } ] }""";

    // A content folder: one picture, one text, the templates given, and the module when asked for.
    private string Content(IEnumerable<(string Address, string Json)> templates, bool packsModule = false, string? modulePath = null)
    {
        // A random suffix lets one test make several content folders side by side in the same temp
        // folder.
        var content = _tmp.File("content-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(content, "t"));
        File.Copy(Path.Combine(Repository.ContentFolder, "textures", "ext_tile.png"), Path.Combine(content, "t", "tile.png"));
        // These two addresses are the only non-template assets: the texture satisfies a picture
        // field, and the text is there to be named where a picture belongs.
        var assets = new JsonArray
        {
            new JsonObject { ["address"] = "Assets/tile.png", ["type"] = "texture", ["file"] = "t/tile.png" },
            new JsonObject { ["address"] = "Assets/notes.txt", ["type"] = "text", ["text"] = "notes" },
        };
        // The counter names both the file and its manifest entry and moves on only in the second
        // use, so the first template is t/0.json, the name the fault lines are checked against.
        var i = 0;
        foreach (var (address, json) in templates)
        {
            File.WriteAllText(Path.Combine(content, "t", $"{i}.json"), json);
            assets.Add(new JsonObject { ["address"] = address, ["type"] = "template", ["file"] = $"t/{i++}.json" });
        }
        // Unlike the other assets, the module entry has neither text nor file: it only says that
        // the bundle packs the module, so the tool must learn from elsewhere which DLL that is.
        if (packsModule) assets.Add(new JsonObject { ["address"] = "Assets/hotfix/ProjectFix.dll.bytes", ["type"] = "bytes", ["module"] = true });
        var manifest = new JsonObject { ["catalog"] = "main", ["bundles"] = new JsonArray(new JsonObject { ["name"] = "art", ["local"] = true, ["assets"] = assets }) };
        // The key is left out, not written as null, when no path is given, so the manifest then
        // does not name a module at all.
        if (modulePath != null) manifest["modulePath"] = modulePath;
        File.WriteAllText(Path.Combine(content, "manifest.json"), manifest.ToJsonString());
        return content;
    }

    /// <summary>
    /// A null module leaves the --module option off the command line, so only the manifest can name
    /// one.
    /// </summary>
    private (int Code, string Out, string Err) Build(string content, string? module)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var args = new List<string> { "build", "--out", _tmp.File("out"), "--content", content };
        if (module != null) args.AddRange(["--module", module]);
        var code = ContentTool.Program.Run(args.ToArray(), stdout, stderr);
        // A stack trace prints its frames with this prefix. Checking here covers every run, so an
        // unhandled exception dumped to either stream fails a test even if the exit code happens
        // to match.
        Assert.DoesNotContain("   at ", stdout.ToString() + stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Expected texts that end in a colon and a space pin only the place of the fault and leave the
    /// wording of the cause open. The self-naming row relies on the test storing its template at
    /// Assets/sign.prefab.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTemplates => new()
    {
        // because, the template's one component, the line's place and cause
        { "a mistyped component type", Component("Imagee"), "object 'sign', component Imagee: unknown component type 'Imagee' (did you mean Image?)" },
        { "a mistyped field", Component("Image", "\"Colr\": { \"R\": 1 }"), "object 'sign', component Image, field Colr: Image has no settable field 'Colr' (did you mean Color?)" },
        { "a value of the wrong kind", Component("Label", "\"FontSize\": \"big\""), "object 'sign', component Label, field FontSize: " },
        { "a reference that resolves nowhere in the tree", Component("ScrollView", "\"Content\": { \"ref\": \"views\" }"), "object 'sign', component ScrollView, field Content: 'sign': reference 'views' finds no object under 'sign'" },
        { "a picture at an address the catalog lacks", Component("Image", "\"Sprite\": \"Assets/tlie.png\""), "object 'sign', component Image, field Sprite: asset 'Assets/tlie.png' is in no bundle of the manifest" },
        { "a picture field naming a text", Component("Image", "\"Sprite\": \"Assets/notes.txt\""), "field Sprite: asset 'Assets/notes.txt' is a text, not a Sprite" },
        { "a module component's mistyped field", Component("HomeRow", "\"Idnex\": 2"), "object 'sign', component HomeRow, field Idnex: HomeRow has no settable field 'Idnex' (did you mean Index?)" },
        { "a module component's value of the wrong kind", Component("HomeRow", "\"Index\": \"second\""), "component HomeRow, field Index: " },
        { "a module component's inherited field of the wrong kind", Component("HomeRow", "\"Enabled\": 3"), "component HomeRow, field Enabled: " },
        { "a template naming itself", Component("UIPressScaleAction", "\"InfluenceObject\": \"Assets/sign.prefab\""), "template cycle: Assets/sign.prefab -> Assets/sign.prefab" },
    };

    [Theory, MemberData(nameof(BrokenTemplates))]
    public void EachBrokenTemplateIsRefusedWithExitCode1AndOneLineNamingItsPlace(string because, string component, string line)
    {
        var content = Content([("Assets/sign.prefab", Template("sign", component))]);
        // The module is named for every row, so HomeRow is a known type and its rows fail on the
        // field rather than on the component.
        var r = Build(content, Repository.SampleModule);
        Assert.True(r.Code == 1, $"{because}: exit {r.Code}: {r.Err}");
        // Only fault lines may start with this prefix. The closing count is asserted separately,
        // and would break the single-fault check if it carried the prefix too.
        var faults = r.Err.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        var fault = Assert.Single(faults);
        Assert.StartsWith("error: t/0.json (template 'Assets/sign.prefab' in bundle 'art'): ", fault);
        Assert.Contains(line, fault);
        Assert.Contains("1 fault in the templates; the player would not load them", r.Err);
        // Faults must stop the build before the output layout is written, so a refused build
        // leaves no half-made StreamingAssets behind.
        Assert.False(Directory.Exists(_tmp.File("out/StreamingAssets")), "nothing is laid out");
    }

    [Fact]
    public void EveryFaultHasItsLineAndAPairThatNamesEachOtherIsOneCycle()
    {
        var content = Content([
            ("Assets/a.prefab", Template("a", Component("UIPressScaleAction", "\"InfluenceObject\": \"Assets/b.prefab\""), Component("Imagee"))),
            ("Assets/b.prefab", Template("b", Component("UIPressScaleAction", "\"InfluenceObject\": \"Assets/a.prefab\""), Component("Label", "\"FontSzie\": 3"))),
        ]);
        // No module is needed here, because the components used correctly, UIPressScaleAction and
        // Label, are known without one.
        var r = Build(content, null);
        Assert.Equal(1, r.Code);
        var faults = r.Err.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        // The three are Imagee in a, FontSzie in b and one cycle. Reporting the cycle from both of
        // its ends would make four, and stopping at the first fault would make one.
        Assert.Equal(3, faults.Count);
        Assert.Contains(faults, l => l.Contains("unknown component type 'Imagee'"));
        Assert.Contains(faults, l => l.Contains("field FontSzie: Label has no settable field 'FontSzie' (did you mean FontSize?)"));
        Assert.Single(faults, l => l.Contains("template cycle: Assets/a.prefab -> Assets/b.prefab -> Assets/a.prefab"));
    }

    [Fact]
    public void TheModulesMarkedComponentsAreKnownOnlyWhenTheModuleIsNamed()
    {
        // The same template is built twice, so the module is the only thing that differs. Its
        // other parts are valid on purpose: the picture is in the manifest and "view" is the child
        // that Template adds.
        var sign = Template("sign", Component("HomeRow", "\"Index\": 2"), Component("Image", "\"Sprite\": \"Assets/tile.png\""),
            Component("ScrollView", "\"Content\": { \"ref\": \"view\" }"));
        var built = Build(Content([("Assets/sign.prefab", sign)]), Repository.SampleModule);
        Assert.True(built.Code == 0, built.Err);
        // The output must identify the module by path, four-part assembly version and a hash of 64
        // lowercase hex digits, so a log shows which DLL was used.
        Assert.Matches(@"module: .*ProjectFix\.dll \(ProjectFix \d+\.\d+\.\d+\.\d+, SHA-256 [0-9a-f]{64}\)", built.Out);

        var unnamed = Build(Content([("Assets/sign.prefab", sign)]), null);
        Assert.Equal(1, unnamed.Code);
        Assert.Contains("component HomeRow: unknown component type 'HomeRow'", unnamed.Err);
    }

    /// <summary>
    /// The message is looked for in the error stream when the code is 2 and in standard output when
    /// it is 0. SAMPLE is replaced by the test with a path to the sample module.
    /// </summary>
    public static TheoryData<string, bool, string?, bool, int, string> Modules => new()
    {
        // because, packs the module, manifest's modulePath, --module given, exit code, message
        { "the manifest packs the module and none is named", true, null, false, 2, "no module is named: give --module FILE, or \"modulePath\" in manifest.json" },
        { "a module path in the manifest that is not there", true, "../nowhere/ProjectFix.dll", false, 2, "nowhere/ProjectFix.dll does not exist" },
        { "a module path in the manifest", true, "SAMPLE", false, 0, "module: " },
        { "--module over the manifest's path", true, "../nowhere/ProjectFix.dll", true, 0, "module: " },
        { "no module packed and none named", false, null, false, 0, "catalog " },
    };

    [Theory, MemberData(nameof(Modules))]
    public void TheModuleIsNamedNeverGuessed(string because, bool packs, string? manifestPath, bool option, int code, string message)
    {
        var content = Content([], packs, manifestPath);
        if (manifestPath == "SAMPLE")
        {
            // The path is relative to the content folder, whose random name exists only after
            // Content has run, so it is patched in afterwards. Forward slashes keep a Windows path
            // valid inside the JSON string without escaping.
            var manifest = Path.Combine(content, "manifest.json");
            File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("SAMPLE", Path.GetRelativePath(content, Repository.SampleModule).Replace('\\', '/'), StringComparison.Ordinal));
        }
        var r = Build(content, option ? Repository.SampleModule : null);
        Assert.True(r.Code == code, $"{because}: exit {r.Code}: {r.Err}");
        Assert.Contains(message, code == 0 ? r.Out : r.Err);
        // This is stricter than for template faults: without its module the build must end before
        // it creates even the output folder itself.
        if (code == 2) Assert.False(Directory.Exists(_tmp.File("out")), "nothing is built");
    }

    [Fact]
    public void TheSampleContentStillBuilds()
    {
        // Guards against checks so strict that they refuse the repository's real content, which
        // the generated folders above would not reveal.
        var r = Build(Repository.ContentFolder, Repository.SampleModule);
        Assert.True(r.Code == 0, r.Err);
        Assert.DoesNotContain("error", r.Err);
    }
}

/*
 * Packs signed content in which four templates are broken and one is sound, runs the real player
 * on it, and judges the run by its standard output. The pack is made in the test with a fresh key,
 * and the player is given the matching public key, so the faulty templates get past the signature
 * check and fail only when they are instantiated. The hotfix bundle carries the TemplateProbe
 * module, whose [Probe] lines show what loaded and how far the game ran. The order of those lines
 * matters as much as their presence.
 */
using System.Text;
using Content.Pipeline;
using EndToEnd.Tests.Desktop;
using Engine.Modules;
using TestSupport;

namespace EndToEnd.Tests.Launcher;

/// <summary>
/// Signed content that the content tool would refuse (as a publisher's older tool or a hand-made bundle could
/// ship it) reaches the real player, whose module instantiates its templates: a template naming itself, one of a
/// pair naming each other, and one with a mistyped component type. Each load fails with one logged line naming
/// the address and the cause, a sound template beside them loads, and the game keeps running to its last frame.
/// </summary>
public sealed class BrokenTemplateRunTests
{
    /// <summary>
    /// The doubled dollar sign keeps single braces as JSON text and fills in only the double-braced
    /// names. Both values go in unescaped, so they must hold no quotes or backslashes. The target
    /// is another template's address, which is how one template comes to need another.
    /// </summary>
    private static string Press(string name, string target) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "UIPressScaleAction", "fields": { "InfluenceObject": "{{target}}" } } ] }""";

    private static AssetSpec Template(string address, string json) => new(address, "template", Encoding.UTF8.GetBytes(json), ["probe"]);

    [DisplayFact]
    public void ThePlayerLogsEachFailedLoadAndKeepsRunning()
    {
        using var temp = new TempFolder("broken-templates-");
        // The probe project's output is also called ProjectFix.dll, so it takes the place of the
        // real module at the address used below. It must have been built in the same
        // configuration, or reading it throws.
        var module = Path.Combine(Repository.Root, "tests", "TemplateProbe", "bin", Repository.Configuration, "net10.0", "ProjectFix.dll");
        var code = new List<AssetSpec> { new("Assets/hotfix/ProjectFix.dll.bytes", "bytes", File.ReadAllBytes(module), ["data"]) };
        code.AddRange(AotMetadataImages.AssemblyNames.Select(n => new AssetSpec("Assets/hotfix/" + AotMetadataImages.FileName(n), "bytes", AotMetadataImages.Build(n), ["data"])));
        using var key = CatalogSigning.NewKey();
        var packed = ContentPackager.Pack("main", [
            new BundleSpec("hotfix", code, Local: true),
            new BundleSpec("probe", [
                Template("Assets/probe/self.prefab", Press("self", "Assets/probe/self.prefab")),
                Template("Assets/probe/a.prefab", Press("a", "Assets/pair/b.prefab")),
                Template("Assets/pair/b.prefab", Press("b", "Assets/probe/a.prefab")),
                Template("Assets/probe/typo.prefab", """{ "name": "typo", "components": [ { "type": "Imagee" } ] }"""),
                Template("Assets/probe/zgood.prefab", """{ "name": "good", "components": [ { "type": "UiRect" }, { "type": "Image" } ] }"""),
            ], Local: true),
        ], key);
        var streaming = temp.File("StreamingAssets");
        ContentPackager.WriteLayout(packed, streaming, null);

        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent") };
        // The update path is off, so the player uses the local bundles written above. 150 frames
        // leave room for the frame 120 line checked below.
        var r = PlayerProcess.Run(temp.Path, env, "--frames", "150", "--Folders:StreamingAssets=" + streaming,
            "--StartUp:m_OpenHotUpdate=false", "--Content:PublicKey=" + CatalogSigning.PublicKeyOf(key));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        Assert.DoesNotContain("Stack overflow", r.Stdout + r.Stderr);
        var lines = r.Stdout.Split('\n');
        var failures = lines.Where(l => l.Contains("content: ", StringComparison.Ordinal) && l.Contains(" failed: ", StringComparison.Ordinal)).ToList();
        // Four templates are broken but three lines are expected: b.prefab shows up only inside
        // the cycle reported for a.prefab.
        Assert.True(failures.Count == 3, "three failed loads, each said once:\n" + string.Join("\n", failures) + "\n" + r.Stdout);
        Assert.Contains(failures, l => l.Contains("instantiate Assets/probe/self.prefab failed: ") && l.Contains("template cycle: Assets/probe/self.prefab -> Assets/probe/self.prefab"));
        Assert.Contains(failures, l => l.Contains("instantiate Assets/probe/a.prefab failed: ") && l.Contains("template cycle: Assets/probe/a.prefab -> Assets/pair/b.prefab -> Assets/probe/a.prefab"));
        Assert.Contains(failures, l => l.Contains("instantiate Assets/probe/typo.prefab failed: ") && l.Contains("unknown component type 'Imagee' (did you mean Image?)"));
        // Gives the index of the first line holding the text, or -1 if there is none. An order
        // check therefore proves its left side present, while its right side needs a check of its
        // own.
        int At(string s) => Array.FindIndex(lines, l => l.Contains(s, StringComparison.Ordinal));
        Assert.True(At("[Probe] Assets/probe/zgood.prefab: loaded") > 0, r.Stdout);
        Assert.True(At("[Probe] Assets/probe/self.prefab: not loaded") > 0, r.Stdout);
        Assert.True(At("[Probe] running, frame 120") > At("[Probe] Assets/probe/self.prefab: not loaded"), "the game runs on after the failures");
        Assert.True(At("[Probe] Game.Exit") > At("[Probe] running, frame 120"), "and quits through its quit path");
    }
}

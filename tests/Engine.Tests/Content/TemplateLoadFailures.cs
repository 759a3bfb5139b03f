/*
 * Checks that templates which cannot be built fail their load cleanly, and that nesting right at
 * the limit still works. Fixture puts good and broken templates in one local bundle; Linking
 * writes a template that refers to another by address, and Deep writes objects nested within one
 * file. The Broken table pairs each address with the cause expected both in the single logged
 * error and in the handle's exception. Two limits are probed: ContentSystem.MaxNesting for
 * templates linked across assets, and ObjectTreeReader.MaxDepth for objects inside one tree.
 */
using Content.Pipeline;
using Engine.Content;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Serialization;
using Engine.Testing;
using TestSupport.Content;

namespace Engine.Tests.Content;

/// <summary>A component whose field names another template, as a press effect names the object it scales.</summary>
public sealed class Linker : Behaviour
{
    /// <summary>
    /// Written in a template as an address string; the load fills in the template found there. Null
    /// marks the end of a chain.
    /// </summary>
    public GameObject? Other;
    public int Count;
}

/// <summary>
/// Templates that cannot be built fail their load with the reason, logged once whether or not the caller reads
/// the handle, and never take the process down: cycles and chains are caught before they recurse without end.
/// </summary>
public sealed class TemplateLoadFailures
{
    /// <summary>
    /// A null target gives a plain template with Count 1 and no link. Text in extra goes in raw
    /// after the first field, so it has to bring its own leading comma.
    /// </summary>
    private static string Linking(string name, string? other, string extra = "") =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "Linker", "fields": { {{(other == null ? "\"Count\": 1" : $"\"Other\": \"{other}\"")}}{{extra}} } } ] }""";

    private static ContentFixture Fixture()
    {
        // Types must be registered before any template is read, or Linker and Image would
        // themselves fail as unknown components.
        ComponentRegistry.Register<Linker>();
        Engine.Ui.UiComponents.Register();
        // Links run from 0 to MaxNesting + 1 and the last has no target. Starting at link 0 the
        // chain is therefore MaxNesting + 2 long, two over the limit, and starting at link 2 it is
        // exactly MaxNesting.
        var chain = Enumerable.Range(0, ContentSystem.MaxNesting + 2)
            .Select(i => ContentFixture.Template($"Assets/chain/{i}.prefab", Linking($"c{i}", i == ContentSystem.MaxNesting + 1 ? null : $"Assets/chain/{i + 1}.prefab")));
        return new ContentFixture(new BundleSpec("core", [
            ContentFixture.Template("Assets/self.prefab", Linking("self", "Assets/self.prefab")),
            ContentFixture.Template("Assets/a.prefab", Linking("a", "Assets/b.prefab")),
            ContentFixture.Template("Assets/b.prefab", Linking("b", "Assets/a.prefab")),
            ContentFixture.Template("Assets/typo.prefab", """{ "name": "typo", "components": [ { "type": "Imagee" } ] }"""),
            ContentFixture.Template("Assets/field.prefab", """{ "name": "field", "components": [ { "type": "Linker", "fields": { "Cuont": 2 } } ] }"""),
            ContentFixture.Template("Assets/kind.prefab", """{ "name": "kind", "components": [ { "type": "Linker", "fields": { "Count": "many" } } ] }"""),
            ContentFixture.Template("Assets/nopicture.prefab", """{ "name": "pic", "components": [ { "type": "Image", "fields": { "Sprite": "Assets/none.png" } } ] }"""),
            ContentFixture.Template("Assets/badpicture.prefab", """{ "name": "pic", "components": [ { "type": "Image", "fields": { "Sprite": "Assets/bad.png" } } ] }"""),
            ContentFixture.Template("Assets/notjson.prefab", "{ \"name\": "),
            ContentFixture.Template("Assets/deep.prefab", Deep(40)),
            new AssetSpec("Assets/bad.png", "texture", [1, 2, 3], []),
            ContentFixture.Template("Assets/good.prefab", Linking("good", null)),
            .. chain,
        ], Local: true));
    }

    /// <summary>
    /// Wraps a leaf the given number of times, so the tree has levels + 1 objects and the outermost
    /// is named n followed by levels - 1. Each wrap adds an object and an array to the JSON depth:
    /// Deep(40) reaches 81, past the parser's 64.
    /// </summary>
    private static string Deep(int levels)
    {
        var json = """{ "name": "leaf" }""";
        for (var i = 0; i < levels; i++) json = $$"""{ "name": "n{{i}}", "children": [ {{json}} ] }""";
        return json;
    }

    /// <summary>
    /// A cycle is reported as the path from the requested address to the first one that repeats.
    /// The causes are fragments, matched anywhere in the message.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // because, address, what the one logged line says after the address
        { "a template naming itself", "Assets/self.prefab", "template cycle: Assets/self.prefab -> Assets/self.prefab" },
        { "two templates naming each other", "Assets/a.prefab", "template cycle: Assets/a.prefab -> Assets/b.prefab -> Assets/a.prefab" },
        { "a chain of distinct templates deeper than the limit", "Assets/chain/0.prefab", $"assets nest deeper than {ContentSystem.MaxNesting}" },
        { "a mistyped component type", "Assets/typo.prefab", "unknown component type 'Imagee' (did you mean Image?)" },
        { "a mistyped field", "Assets/field.prefab", "Linker has no settable field 'Cuont' (did you mean Count?)" },
        { "a value of the wrong kind", "Assets/kind.prefab", "field 'Count'" },
        { "a picture at no address", "Assets/nopicture.prefab", "field 'Sprite': asset 'Assets/none.png': no asset at 'Assets/none.png'" },
        { "a picture that does not decode", "Assets/badpicture.prefab", "field 'Sprite': asset 'Assets/bad.png': Assets/bad.png: not a PNG or JPEG file" },
        { "a file that is not JSON", "Assets/notjson.prefab", "template 'Assets/notjson.prefab': not valid JSON" },
        { "objects nested deeper than the parser takes", "Assets/deep.prefab", "The maximum configured depth of 64 has been exceeded" },
        { "an address no catalog holds", "Assets/none.prefab", "no asset at 'Assets/none.prefab'" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void EachFailsItsLoadWithOneLineNamingTheAddressAndTheCause(string because, string address, string cause)
    {
        using var f = Fixture();
        // Capturing has to begin before the load, or its error line could be missed.
        using var log = new LogCapture();
        var h = f.Content.LoadAsset<GameObject>(address);
        var completed = 0;
        h.Completed += _ => completed++;
        // The second step gives a faulty repeat the chance to show: completion and the log line
        // must each still count one.
        f.World.Step(2);

        Assert.True(h.Status == OperationStatus.Failed, $"{because}: {h.Status}");
        Assert.Equal(1, completed);
        var errors = log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();
        // One line even where the fault lies in a nested asset, such as a missing sprite; the line
        // starts with the address that was asked for.
        var line = Assert.Single(errors);
        Assert.StartsWith($"content: load {address} failed: ", line);
        Assert.Contains(cause, line);
        // The handle keeps its exception, with the same reason.
        Assert.Contains(cause, h.OperationException!.Message);
        // Nothing was left half-loaded, and the world goes on: a good template loads after it.
        Assert.False(f.Content.IsLoaded(address));
        // Uses the same fixture, so a failed load that damaged the shared bundle or the content
        // system would show up here.
        var good = f.Content.Instantiate("Assets/good.prefab");
        f.World.Step();
        Assert.Equal("good(Clone)", good.Result!.Name);
    }

    [Fact]
    public void AnInstantiateAndAListLoadSayItTooAndTheLogIsTheSameWhetherTheHandleIsReadOrNot()
    {
        using var f = Fixture();
        using var log = new LogCapture();
        // Both returned handles are dropped unread, so the two log lines cannot depend on a caller
        // looking at the result.
        f.Content.Instantiate("Assets/a.prefab");
        f.Content.LoadAssets<GameObject>(new object[] { "Assets/self.prefab" }, null);
        f.World.Step(2);
        var errors = log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, m => m.StartsWith("content: instantiate Assets/a.prefab failed: ", StringComparison.Ordinal) && m.Contains("template cycle"));
        // A list load gives the number of keys in its prefix, so the address is found only in the
        // cause.
        Assert.Contains(errors, m => m.StartsWith("content: load list of 1 failed: ", StringComparison.Ordinal) && m.Contains("Assets/self.prefab -> Assets/self.prefab"));
    }

    [Fact]
    public void TheLastLinkBeforeTheLimitStillLoads()
    {
        using var f = Fixture();
        // From link 2 on the chain is one shorter than the limit: it builds, each link holding the next.
        var h = f.Content.LoadAsset<GameObject>("Assets/chain/2.prefab");
        f.World.Step();
        var root = h.Result!;
        var depth = 0;
        // Walks the links by hand; from link 2 to link MaxNesting + 1 that is exactly MaxNesting
        // objects.
        for (var go = root; go != null; go = go.GetComponent<Linker>()!.Other) depth++;
        Assert.Equal(ContentSystem.MaxNesting, depth);
        // Only the root was loaded by the test, so releasing it must also unload the templates it
        // pulled in.
        h.Release();
        Assert.False(f.Content.IsLoaded("Assets/chain/3.prefab"));
    }

    [Fact]
    public void ATreeBuiltInCodeDeeperThanTheLimitIsRefusedNotRecursedInto()
    {
        using var world = new HeadlessWorld();
        // Deep(MaxDepth - 1) makes MaxDepth objects, the most allowed. The raised parser limit
        // lets this JSON through, so that the reader's own check is the one being tested.
        var node = System.Text.Json.Nodes.JsonNode.Parse(Deep(ObjectTreeReader.MaxDepth - 1), documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 1000 })!;
        Assert.Equal("n" + (ObjectTreeReader.MaxDepth - 2), ObjectTreeReader.BuildTemplate(node, "ok").Name);
        // One more parent makes MaxDepth + 1 objects. Adding it in code avoids the parser
        // altogether.
        node = new System.Text.Json.Nodes.JsonObject { ["name"] = "top", ["children"] = new System.Text.Json.Nodes.JsonArray(node) };
        var e = Assert.Throws<SceneFormatException>(() => ObjectTreeReader.BuildTemplate(node, "deep"));
        Assert.Contains($"objects nest deeper than {ObjectTreeReader.MaxDepth}", e.Message);
    }
}

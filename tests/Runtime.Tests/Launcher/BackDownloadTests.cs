using Content.Pipeline;
using Engine.Content;
using Engine.Storage;
using Engine.Testing;
using TestSupport.Content;

namespace Runtime.Tests.Launcher;

public sealed class BackDownloadTests : IDisposable
{
    private ContentFixture? _content;
    private FolderServer? _server;
    private LogCapture? _log;
    private readonly uint _output = Log.LogOutput;

    // The sample module starts the downloader too; each test begins with a fresh process state.
    public BackDownloadTests() => BackDownload.ResetForTests();

    public void Dispose()
    {
        Log.LogOutput = _output;
        BackDownload.ResetForTests();
        _log?.Dispose();
        _content?.Dispose();
        _server?.Dispose();
    }

    private void Serve(string[] packs, bool withOther = true, params string[] localPacks)
    {
        var bundles = new List<BundleSpec>();
        foreach (var p in packs)
            bundles.Add(new BundleSpec(p + "_assets", new[] { ContentFixture.Text($"Assets/{p}/a.txt", new string('x', 2000), p) }, Local: localPacks.Contains(p)));
        if (withOther)
            bundles.Add(new BundleSpec("orther_assets", new[]
            {
                ContentFixture.Text("Assets/orther/a.txt", "a", "orther"),
                ContentFixture.Text("Assets/orther/b.txt", "b", "orther"),
            }));
        bundles.Add(new BundleSpec("base", new[] { ContentFixture.Text("Assets/base.txt", "base", "ext0") }));
        _content = new ContentFixture(s =>
        {
            _server = new FolderServer(Path.Combine(Path.GetDirectoryName(Folders.PersistentDataPath)!, "remote"));
            s.RemoteUrl = _server.BaseUrl;
        }, bundles.ToArray());
        _log = new LogCapture();
        Log.LogOutput = 1;
    }

    private List<string> Chain() => _log!.Messages
        .Select(m => m.Contains("[info]") ? m[(m.IndexOf("[info]", StringComparison.Ordinal) + 6)..m.LastIndexOf(" frame:", StringComparison.Ordinal)] : "")
        .Where(m => m.Length > 0).ToList();

    private bool Finished() => _log!.Contains("全部资源下载完成") || _log.Contains("没有其他资源");

    public static TheoryData<string, string[], string[]> Labels => new()
    {
        { "no numbered pack: straight to the other keys", Array.Empty<string>(), Array.Empty<string>() },
        { "only the start-up pack", new[] { "ext5" }, Array.Empty<string>() },
        { "the start-up pack is skipped, the rest fetched in order", new[] { "ext5", "ext7", "ext9" }, new[] { "ext7", "ext9" } },
        { "without the start-up pack nothing is skipped", new[] { "ext6", "ext7" }, new[] { "ext6", "ext7" } },
    };

    [Theory, MemberData(nameof(Labels))]
    public void FetchesThePacksAboveTheStartUpSetThenTheOthers(string because, string[] packs, string[] fetched)
    {
        Serve(packs);
        BackDownload.Start();
        Assert.True(_content!.World.StepUntilReal(Finished, TimeSpan.FromSeconds(10)), because);
        var chain = Chain();
        var expected = fetched.Select(f => "download packet:" + f)
            .Concat(new[] { "全部小包下载完成", "现在下载其他资源", "其他资源个数为:2", "全部资源下载完成" });
        Assert.True(expected.SequenceEqual(chain), $"{because}: {string.Join(" | ", chain)}");
        foreach (var p in packs)
        {
            var bundle = _content.Bundle(p + "_assets");
            Assert.True(fetched.Contains(p) == _content.Content.Cache.Contains(bundle.Name, bundle.Hash), $"{because}: {p} cached");
        }
        Assert.True(_content.Content.Cache.Contains("orther_assets", _content.Bundle("orther_assets").Hash));
    }

    [Fact]
    public void APackWithNothingToFetchIsLoggedAndSkipped()
    {
        Serve(new[] { "ext6", "ext8" }, true, "ext6");
        BackDownload.Start();
        Assert.True(_content!.World.StepUntilReal(Finished, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "download packet:ext6", "download packet:ext8" }, Chain().Take(2));
        Assert.Equal(0, _server!.Count("/" + _content.Bundle("ext6_assets").Url));
        Assert.Equal(1, _server.Count("/" + _content.Bundle("ext8_assets").Url));
    }

    [Fact]
    public void NoOtherKeysEndsTheChainAndASecondStartDoesNothing()
    {
        Serve(new[] { "ext6" }, withOther: false);
        BackDownload.Start();
        BackDownload.Start();
        Assert.True(_content!.World.StepUntilReal(Finished, TimeSpan.FromSeconds(10)));
        _content.World.Step(5);
        Assert.Equal(new[] { "download packet:ext6", "全部小包下载完成", "现在下载其他资源", "没有其他资源" }, Chain());
    }
}

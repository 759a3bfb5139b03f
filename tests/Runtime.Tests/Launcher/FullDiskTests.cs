using Engine.Content;
using Engine.Storage;
using TestSupport;

namespace Runtime.Tests.Launcher;

/// <summary>The update panel with its bundle cache on a real 2 MB disk that has no room for the download.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly LauncherWorld _w = new();
    private readonly SmallDisk _disk = new(2 << 20);

    public FullDiskTests() => Preferences.SetString("HasShowPrivace", "1");

    public void Dispose()
    {
        _w.Dispose();
        _disk.Dispose();
    }

    [Fact]
    public void ADownloadWithNoRoomSaysSoLeavesNothingAndCanStillGoOn()
    {
        var s = _w.Serve();
        // The content system again, its cache on the small disk.
        ContentSystem.Initialize(Folders.StreamingAssetsPath, _disk.Path, s.Settings).WaitForCompletion();
        // Room for the seeded packaged bundles, not for the 300 KB pack.
        using (var f = new FileStream(_disk.File("ballast"), FileMode.Create))
        {
            var block = new byte[4096];
            while (new DriveInfo(_disk.Path).AvailableFreeSpace > 200 * 1024) f.Write(block);
        }
        _w.Load();
        var ask = _w.WaitForDialog("检测到更新内容");
        Assert.NotNull(ask);
        var before = _disk.UsedBytes;
        _w.Press(ask!);
        var full = _w.WaitForDialog("存储空间不足");
        Assert.NotNull(full);
        Assert.Equal(FrameLangMgr.GetFrameLangText(125), _w.StartUp.HotUpdate!.StatusText!.Text);
        Assert.DoesNotContain(_disk.Files().Keys, k => k.Contains("ext1_assets", StringComparison.Ordinal));
        Assert.True(_disk.UsedBytes <= before, $"the disk grew from {before} to {_disk.UsedBytes} bytes");
        _w.Press(full!, confirm: false);
        Assert.True(_w.StepUntilReal(() => _w.GameStarted), "going on starts the game with what is at hand");
    }
}

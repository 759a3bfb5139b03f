using Content.Pipeline;
using Engine.Content;
using Engine.Platform;
using Engine.Testing;
using TestSupport.Content;

namespace Runtime.Tests.Launcher;

public sealed class CommonToolPackTests : IDisposable
{
    private readonly ContentFixture _content;

    public CommonToolPackTests()
    {
        _content = new ContentFixture(
            new BundleSpec("shared", new[] { ContentFixture.Text("a", "a", "ext5", "data"), ContentFixture.Text("b", "b", "ext5") }),
            new BundleSpec("six", new[] { ContentFixture.Text("c", "c", "ext6") }));
        // A second catalog, as a content update can add one: it shares "a" and adds "d" under ext5.
        var extra = ContentPackager.Pack("extra", new[]
        {
            new BundleSpec("more", new[] { ContentFixture.Text("d", "d", "ext5"), ContentFixture.Text("a", "a", "ext7") }),
        }, _content.Key);
        _content.Content.SwapIn(new ResourceLocator(extra.Catalog, extra.CatalogHash));
    }

    public void Dispose() => _content.Dispose();

    public static TheoryData<string, string[], string[]> Lists => new()
    {
        { "a label no catalog defines", new[] { "ext99" }, Array.Empty<string>() },
        { "a shared location once, at its first position", new[] { "ext5", "data" }, new[] { "a", "b", "d" } },
        { "locators first, then keys in the order given", new[] { "ext6", "ext5" }, new[] { "c", "a", "b", "d" } },
        { "a key only the second catalog knows", new[] { "ext7" }, new[] { "a" } },
        { "an address is a key too", new[] { "b", "ext99", "c" }, new[] { "b", "c" } },
    };

    [Theory, MemberData(nameof(Lists))]
    public void ExtPacketList(string because, string[] labels, string[] keys)
    {
        var got = CommonTool.GetExtPacketList(labels.ToList()).Select(l => l.PrimaryKey).ToArray();
        Assert.True(keys.SequenceEqual(got), $"{because}: {string.Join(",", got)}");
    }

    [Theory]
    [InlineData("ext5", true)]
    [InlineData("ext7", true)]
    [InlineData("ext99", false)]
    [InlineData("EXT5", false)]
    public void ExtPacketExist(string label, bool exists) => Assert.Equal(exists, CommonTool.bExtPacketExist(label));
}

public sealed class CommonToolModuleTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly uint _output = Log.LogOutput;
    private readonly DeviceFacts _facts = Device.Facts;

    public CommonToolModuleTests()
    {
        Log.LogOutput = 1;
        ModuleAssets.Source = ModuleFiles.Source(ModuleFiles.Packed());
        var loader = new TessarAssembly();
        var started = false;
        loader.Started += () => started = true;
        loader.Init();
        Assert.True(_world.StepUntil(() => started, 60));
        StartUp.assembly = loader;
    }

    public void Dispose()
    {
        Device.Facts = _facts;
        Log.LogOutput = _output;
        StartUp.ResetForTests();
        ModuleAssets.Source = null;
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void LanguageDefineAsksTheModule()
    {
        Assert.Equal("开始游戏", CommonTool.GetLanguageDefine(1));
        Assert.Equal("#77", CommonTool.GetLanguageDefine(77));
    }

    [Theory]
    [InlineData(16000, 8, EDeviceLevel.High)]
    [InlineData(4000, 4, EDeviceLevel.Mid)]
    [InlineData(2000, 8, EDeviceLevel.Low)]
    public void DeviceLevelComesFromTheSheet(int memory, int cores, EDeviceLevel level)
    {
        Device.Facts = new DeviceFacts { DeviceModel = "Bench 1", SystemMemorySizeMb = memory, ProcessorCount = cores, ProcessorFrequencyMhz = 2400, GraphicsDeviceVendorId = 4318 };
        Assert.Equal(level, CommonTool.GetDeviceLevel());
        var lines = _log.Messages.Where(m => m.Contains("SystemInfo.")).ToList();
        Assert.Equal(10, lines.Count);
        Assert.Contains("[info]SystemInfo.deviceModel 设备型号: Bench 1", lines[0]);
        Assert.Contains($"SystemInfo.systemMemorySize 内存: {memory}", lines[3]);
        Assert.Contains("SystemInfo.graphicsDeviceVersion GPU_ID: 4318", lines[7]);
        Assert.Contains("SystemInfo.processorFrequency 主频: 2400", lines[9]);
    }

    [Fact]
    public void WithoutAModuleTheCallsFailClearly()
    {
        StartUp.ResetForTests();
        var e = Assert.Throws<InvalidOperationException>(() => CommonTool.GetLanguageDefine(1));
        Assert.Contains("not loaded", e.Message);
    }

    [Fact]
    public void JsonMapsOntoPublicFields()
    {
        var n = CommonTool.GetJsonObject<CommonTool.NoticeSDKJsonData>(
            """{"Id":7,"Title":"维护","StartTime":1700000000000,"IsTop":1,"LanguageText":["a","b"],"Other":3}""");
        Assert.Equal((7, "维护", 1700000000000L, 1), (n.Id, n.Title, n.StartTime, n.IsTop));
        Assert.Equal(new[] { "a", "b" }, n.LanguageText);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => CommonTool.GetJsonObject<CommonTool.NoticeSDKJsonData>("{not json"));
    }
}

using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Desktop;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Bench.Desktop;

/// <summary>
/// One frame's worth of text: 1,000 labels of Latin and Chinese at two sizes, drawn and flushed to the
/// GPU. Peer: the same frame with an empty atlas, so every glyph is rasterized and uploaded first.
/// Needs a display (run under Xvfb).
/// </summary>
[MemoryDiagnoser]
public class TextDrawBench
{
    private const int Labels = 1000;
    private global::Engine.Scene.World? _world;
    private DesktopBackend? _window;
    private FontFace[] _faces = Array.Empty<FontFace>();
    private GlyphAtlas? _warm;
    private GlyphAtlas? _fresh;
    private string[] _texts = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        var options = new WindowOptions { Width = 750, Height = 1334, Title = "text bench" };
        // The window reports its size to a world's screen.
        _world = global::Engine.Scene.World.Create();
        _window = DesktopBackend.Open(options);
        _faces = new[] { FontFace.Load(options.LatinFont), FontFace.Load(options.FallbackFont) };
        // About 150 distinct Chinese characters, as a launcher's texts and tips would hold.
        const string hanzi = "资源更新中正在检查版本下载完成失败重试网络连接错误请稍后再试确定取消提示信息加载游戏服务器维护公告活动奖励领取任务成就背包商城设置语言音效音乐账号登录退出注册密码用户协议隐私政策同意拒绝继续返回开始选择关卡地图城市建筑居民工厂农场道路公园学校医院商店银行港口机场车站仓库能源水电金币钻石经验等级升级解锁购买出售交易市场订单";
        var rng = new Random(7);
        _texts = new string[Labels];
        for (var i = 0; i < Labels; i++)
        {
            var sb = new StringBuilder();
            sb.Append("Item ").Append(i).Append(' ');
            for (var k = 0; k < 6; k++) sb.Append(hanzi[rng.Next(hanzi.Length)]);
            _texts[i] = sb.ToString();
        }
        _warm = new GlyphAtlas(_faces);
        DrawAll(_warm);
    }

    [IterationSetup(Target = nameof(FirstFrameWithEmptyAtlas))]
    public void NewAtlas() => _fresh = new GlyphAtlas(_faces);

    // Gives the warm case the same one-call iterations as its peer, so the two compare.
    [IterationSetup(Target = nameof(FrameWithWarmAtlas))]
    public void KeepAtlas() { }

    [IterationCleanup(Target = nameof(FirstFrameWithEmptyAtlas))]
    public void DropAtlas() => _fresh?.Dispose();

    [Benchmark(Baseline = true)]
    public void FirstFrameWithEmptyAtlas() => DrawAll(_fresh!);

    [Benchmark]
    public void FrameWithWarmAtlas() => DrawAll(_warm!);

    private void DrawAll(GlyphAtlas atlas)
    {
        for (var i = 0; i < _texts.Length; i++)
        {
            var px = i % 2 == 0 ? 24 : 32;
            atlas.Draw(_texts[i], new Vector2(10 + i % 3 * 240, i % 40 * 33), px, Raylib_cs.Color.White, bold: false);
        }
        Rlgl.DrawRenderBatchActive();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _warm?.Dispose();
        foreach (var f in _faces) f.Dispose();
        _window?.Dispose();
        _world?.Dispose();
    }
}

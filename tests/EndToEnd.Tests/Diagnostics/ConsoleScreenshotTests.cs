using Engine.Desktop;
using Engine.Logging;
using Engine.Rendering;
using Engine.Serialization;
using Engine.Testing;
using EndToEnd.Tests.Desktop;

namespace EndToEnd.Tests.Diagnostics;

/// <summary>The open log console drawn in a real window at the reference size, saved and read back.</summary>
public sealed class ConsoleScreenshotTests
{
    [DisplayFact]
    public void TheOpenConsoleShowsBarRowsSelectionDetailAndFooter()
    {
        // Kept beside the test binaries so a run leaves the picture to look at.
        var shot = Path.Combine(AppContext.BaseDirectory, "console-750x1334.png");
        File.Delete(shot);
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { Draw(shot); }
            catch (Exception e) { failure = e; }
        }) { Name = "window" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the window thread did not finish");
        if (failure != null) throw new Xunit.Sdk.XunitException("on the window thread: " + failure);

        using var p = new Pixels(shot);
        Assert.Equal((750, 1334), (p.Width, p.Height));
        // Bar: the dark strip with icons across the top 64 pixels.
        Assert.True(p.IsNear(3, 32, (52, 58, 70), 30) || p.IsNear(3, 32, (92, 110, 140), 30), "bar background");
        Assert.True(p.CountUnlike(0, 0, 750, 64, (52, 58, 70)) > 2000, "bar icons");
        // Rows: light even and odd rows with dark text.
        Assert.True(p.IsNear(740 - 70, 64 + 32 * 3 + 2, (236, 238, 242), 20) || p.IsNear(740 - 70, 64 + 32 * 3 + 2, (222, 226, 233), 20), "a list row");
        Assert.True(p.CountUnlike(40, 64, 650, 1000, (236, 238, 242)) > 5000, "row texts");
        // The selected row is dark blue.
        var selectedY = 64 + 32 * 4 + 16;
        Assert.True(p.IsNear(600, selectedY, (44, 90, 160), 20), "selected row");
        // Detail pane below three quarters and the footer at the bottom hold text.
        Assert.True(p.CountUnlike(0, 1001, 680, 1300, (236, 238, 242)) > 500, "detail text");
        Assert.True(p.CountUnlike(0, 1302, 750, 1334, (236, 238, 242)) > 200, "footer");
    }

    private static void Draw(string shot)
    {
        using var headless = new HeadlessWorld(750, 1334);
        using var g = DesktopBackend.Open(new WindowOptions { Width = 750, Height = 1334, Title = "console", Resizable = false });
        Graphics.Backend = g;
        EngineLog.Console.Silent = true;
        DiagnosticsComponents.Register();
        SceneLoader.LoadText("""{ "name": "Main", "objects": [ { "name": "LogManager", "components": [ { "type": "LogComponent" } ] } ] }""", "launcher.json");
        var host = headless.World.Find("LogManager")!.GetComponent<LogComponent>()!;
        host.Open(true);
        for (var i = 0; i < 40; i++)
        {
            switch (i % 5)
            {
                case 0: EngineLog.Log($"Player {i} entered the farm"); break;
                case 1: EngineLog.Log($"资源加载完成 第{i}个"); break;
                case 2: EngineLog.LogWarning($"Low disk space, {i} MB left"); break;
                case 3: EngineLog.Log($"订单 {i}: 餐厅收入 +120 金币"); break;
                default: EngineLog.LogError($"Recipe {i} failed to load\nmissing texture crops/{i}.png\n资源缺失"); break;
            }
        }
        headless.Step();
        var list = host.GetChild<LogList>()!;
        list.ScrollPosition = System.Numerics.Vector2.Zero;
        host.Model!.SelectLog = host.Model.CurrentLog[4]; // the multi-line error
        for (var i = 0; i < 3; i++)
        {
            g.BeginFrame(new Color(0.1f, 0.1f, 0.1f));
            headless.Step();
            if (i == 2) Assert.True(g.SaveScreenshot(shot));
            g.EndFrame();
        }
    }
}

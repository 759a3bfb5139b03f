/*
 * Opens the tips dialog in a real window, compares a screenshot with the template's colours and
 * layout, and confirms it with a real mouse click. The window and its world live on a second
 * thread, which blocks in the loop until it is asked to quit. The test thread reaches that world
 * through OnWindow, which queues work for the Driver component to run during a frame. Setup
 * signals its end through an event, and the finally block stops the loop and joins the thread
 * whether or not the checks passed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Content.Pipeline;
using Engine.Content;
using Engine.Desktop;
using Engine.Events;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using EndToEnd.Tests.Desktop;
using TestSupport;

namespace EndToEnd.Tests.Ui;

/// <summary>
/// The tips dialog from its packaged template in a real window: a screenshot with its Chinese texts and
/// buttons where the template puts them, then a click on confirm sent as real X mouse events.
/// </summary>
public sealed class TipsDialogWindowTests
{
    private const string Title = "tips dialog test";
    private const int W = 750, H = 1334;

    /// <summary>Runs queued work on the window thread each frame and quits when asked.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Filled by the test thread and drained by the window thread. Being static, it outlives a
        /// test run, so the test clears it before starting.
        /// </summary>
        public static readonly ConcurrentQueue<Action> Work = new();
        /// <summary>
        /// Written by the test thread and read by the window thread each frame, hence volatile.
        /// </summary>
        public static volatile bool Stop;
        protected internal override void OnUpdate()
        {
            while (Work.TryDequeue(out var a)) a();
            // Checked after the queue is drained, so work queued before the stop request still
            // runs.
            if (Stop) World.Current.RequestQuit();
        }
    }

    /// <summary>
    /// Runs f on the window thread and hands its result to the test thread, which blocks for up to
    /// 20 s. It needs a Driver in a running loop; called from the window thread itself, it would
    /// wait for a frame that cannot come.
    /// </summary>
    private static T OnWindow<T>(Func<T> f)
    {
        // Continuations run elsewhere, so completing the task does not pull the waiting side's
        // code onto the window thread.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Driver.Work.Enqueue(() =>
        {
            // An exception travels back through the task and is rethrown by Wait, so a failing
            // query fails the test instead of ending the window loop.
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(20)), "the window thread did not answer");
        return done.Task.Result;
    }

    // Asks the window thread until the condition holds; false when the time ran out first.
    private static bool WaitOnWindow(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        // The condition is asked before the clock is read, so it gets at least one try even with a
        // zero timeout. A window thread that stops answering fails OnWindow's assertion rather
        // than giving false.
        while (!OnWindow(condition))
        {
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    private static string TemplateJson()
    {
        // Climbs from the test's output folder towards the root until a parent holds the template,
        // so the depth of the build folder does not matter. Parent is null at the root, which ends
        // the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "templates", "tips_dialog.json");
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException("content/templates/tips_dialog.json");
    }

    [DisplayFact]
    public void ShowsTheDialogAndConfirmsOnARealClick()
    {
        RealParts.Require(RealPart.Xdotool);
        using var temp = new TempFolder("tips-window-");
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "tips-dialog.png");
        File.Delete(shot);
        // Both statics may hold values from an earlier run in this process; a Stop left true would
        // close the new window on its first update.
        Driver.Stop = false;
        Driver.Work.Clear();
        var confirmed = 0;
        var cancelled = 0;
        Exception? failure = null;
        var started = new ManualResetEventSlim();

        var thread = new Thread(() =>
        {
            var world = World.Create();
            try
            {
                using var key = CatalogSigning.NewKey();
                var packed = ContentPackager.Pack("main", new[]
                {
                    new BundleSpec("startres", new[] { new AssetSpec(CommonTool.TipsDialogAddress, "template", System.Text.Encoding.UTF8.GetBytes(TemplateJson()), new[] { "startres" }) }, Local: true),
                }, key);
                ContentPackager.WriteLayout(packed, temp.File("streaming"), temp.File("remote"));
                UiComponents.Register();
                ContentSystem.Initialize(temp.File("streaming"), temp.File("persistent"), new ContentSettings { PublicKey = CatalogSigning.PublicKeyOf(key) }).WaitForCompletion();

                using var backend = DesktopBackend.Open(new WindowOptions { Width = W, Height = H, Resizable = false, Title = Title });
                using var loop = new DesktopLoop(world, backend, audio: false) { ClearColor = new Color(0.2f, 0.3f, 0.45f) };
                world.CreateObject("driver").AddComponent<Driver>();
                var root = world.CreateObject("UIRoot");
                root.AddComponent<Canvas>();
                root.AddComponent<CanvasScaler>();
                root.AddComponent<GraphicRaycaster>();
                var panel = world.CreateObject("HotUpdatePanel", root.Transform).AddComponent<UiRect>();
                panel.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                var es = world.CreateObject("EventSystem");
                es.AddComponent<EventSystem>();
                es.AddComponent<StandardInputModule>();
                // The cancel callback comes before the confirm callback here. Swapping them would
                // turn the expected (1, 0) at the end into (0, 1).
                CommonTool.openTisDialogPanel(panel.Transform, string.Format(FrameLangMgr.GetFrameLangText(116), "12.5"),
                    () => cancelled++, () => confirmed++, isClose: true, isShowTips: true);
                // Signalled before Run, because Run blocks until the quit request. Work queued in
                // between waits for the first update.
                started.Set();
                loop.Run();
            }
            catch (Exception e) { failure = e; }
            finally
            {
                // Also reached when setup throws: failure is stored first, so the test thread
                // wakes at once and reports it instead of waiting 30 s. After a normal run the
                // second Set changes nothing. The loop and the backend are already disposed here,
                // before the world is.
                started.Set();
                ContentSystem.ResetForTests();
                world.Dispose();
            }
        }) { Name = "window" };
        thread.Start();
        var ended = false;
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the window did not start");
            Assert.Null(failure);
            // Wait for the dialog, then a few more frames so it has been drawn.
            Assert.True(WaitOnWindow(() => World.Current.FindComponent<TipsPanel>() != null, TimeSpan.FromSeconds(20)), "the dialog did not open within 20 s");
            Thread.Sleep(300);
            // The five rectangles are read in one queued action, so they describe the same frame.
            var (yes, no, title, body, wifi) = OnWindow(() =>
            {
                var p = World.Current.FindComponent<TipsPanel>()!;
                Rect At(string path) => UiGeometry.WindowBounds(p.Transform.Find(path)!.GameObject.GetComponent<UiRect>()!, p.GameObject.GetComponentInParent<Canvas>()!);
                return (At("tips/btns/yes_btn"), At("tips/btns/no_btn"), At("tips/title"), At("tips/body_text"), At("tips/downloadText"));
            });
            Assert.True(OnWindow(() => Graphics.Backend.SaveScreenshot(shot)), "screenshot saved");

            using (var px = new Pixels(shot))
            {
                (byte, byte, byte) Bytes(float r, float g, float b) => ((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255));
                var paper = Bytes(0.97f, 0.95f, 0.9f);
                // Samples lie a few pixels inside a corner, clear of the edge and the centred
                // text. Bytes turns the template's fractions into bytes, here (219, 143, 64).
                Assert.True(px.IsNear((int)title.X + 8, (int)title.Y + 8, Bytes(0.86f, 0.56f, 0.25f)), $"title bar, found {px.At((int)title.X + 8, (int)title.Y + 8)}");
                Assert.True(px.IsNear((int)yes.X + 6, (int)yes.Y + 6, Bytes(0.3f, 0.65f, 0.36f)), $"confirm button, found {px.At((int)yes.X + 6, (int)yes.Y + 6)}");
                Assert.True(px.IsNear((int)no.X + 6, (int)no.Y + 6, Bytes(0.62f, 0.6f, 0.58f)), $"cancel button, found {px.At((int)no.X + 6, (int)no.Y + 6)}");
                Assert.True(no.X < yes.X, "cancel on the left, confirm on the right");
                // Glyphs are found by counting pixels that differ from the background, so missing
                // text gives a count near zero and fails.
                Assert.True(px.CountUnlike((int)title.X, (int)title.Y, (int)title.XMax, (int)title.YMax, Bytes(0.86f, 0.56f, 0.25f)) > 150, "title glyphs");
                Assert.True(px.CountUnlike((int)body.X, (int)body.Y, (int)body.XMax, (int)body.YMax, paper) > 800, "message glyphs");
                Assert.True(px.CountUnlike((int)wifi.X, (int)wifi.Y, (int)wifi.XMax, (int)wifi.YMax, paper) > 100, "WiFi line glyphs");
                Assert.True(px.CountUnlike((int)yes.X, (int)yes.Y, (int)yes.XMax, (int)yes.YMax, Bytes(0.3f, 0.65f, 0.36f)) > 80, "confirm label glyphs");
                // Outside the dialog the blocker darkens the window's clear colour.
                var corner = px.At(5, 5);
                // The clear colour alone would give about R 51 and B 115, so both limits fail if
                // the shade is missing.
                Assert.True(corner.R < 40 && corner.B < 90, $"modal shade, found {corner}");
            }

            var window = XInput.Xdotool("search", "--sync", "--name", Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // The position is relative to the window, the same space as the bounds used on the
            // screenshot.
            XInput.Xdotool("mousemove", "--sync", "--window", window, ((int)yes.Center.X).ToString(), ((int)yes.Center.Y).ToString());
            // The pauses let frames pass between move, press and release, so the input module can
            // see them as separate states.
            Thread.Sleep(200);
            XInput.Xdotool("mousedown", "1");
            Thread.Sleep(200);
            XInput.Xdotool("mouseup", "1");
            Assert.True(WaitOnWindow(() => World.Current.FindComponent<TipsPanel>() == null, TimeSpan.FromSeconds(10)), "the dialog did not close within 10 s of the click");
            // The counters change on the window thread, so they are read there too.
            Assert.Equal((1, 0), OnWindow(() => (confirmed, cancelled)));
        }
        finally
        {
            Driver.Stop = true;
            // The result is asserted after the finally block, so a slow shutdown cannot hide an
            // earlier failed check.
            ended = thread.Join(TimeSpan.FromSeconds(30));
        }
        Assert.True(ended, "the window thread did not end within 30 s of being asked to");
        Assert.Null(failure);
    }

}

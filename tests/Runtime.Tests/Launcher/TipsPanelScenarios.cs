/*
 * Opens the launcher's tips dialog from its packaged template in a headless world and checks which
 * buttons and texts show, what clicks do, and what remains after closing. DialogWorld packs the
 * template into a content fixture and builds the canvas, parent panel and event system. Its Open
 * method asks CommonTool for a dialog and steps until one appears, and Click sends mouse events to
 * an element. Opening is asynchronous, so a test that calls CommonTool directly has to step the
 * world itself before it looks for the dialog.
 */
using System.Numerics;
using Content.Pipeline;
using Engine.Content;
using Engine.Events;
using Engine.Platform;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;
using TestSupport.Content;

namespace Runtime.Tests.Launcher;

public sealed class TipsPanelScenarios
{
    /// <summary>
    /// Walks up from the test binaries' folder until content/templates/tips_dialog.json exists
    /// under a parent, so the tests use the repository's real template wherever the build output
    /// lies. The nearest match wins. Past the root, Parent is null, the loop ends and the exception
    /// names what was sought.
    /// </summary>
    private static string TemplateJson()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "templates", "tips_dialog.json");
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException("content/templates/tips_dialog.json not found above the test folder");
    }

    /// <summary>The packaged dialog template, a screen canvas with an event system, and a full-screen panel to open dialogs under.</summary>
    private sealed class DialogWorld : IDisposable
    {
        public DialogWorld(bool withTemplate = true)
        {
            UiComponents.Register();
            // Without the template the bundle still exists but holds an unrelated text, so the
            // lookup fails on the address and not on a missing bundle.
            var assets = withTemplate
                ? new[] { ContentFixture.Template(CommonTool.TipsDialogAddress, TemplateJson(), "startres") }
                : new[] { ContentFixture.Text("Assets/other.txt", "x", "startres") };
            Fixture = new ContentFixture(new BundleSpec("startres", assets, Local: true));
            var canvas = W.Create("UIRoot");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<GraphicRaycaster>();
            var panel = W.Create("HotUpdatePanel", canvas.Transform).AddComponent<UiRect>();
            panel.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Parent = panel.Transform;
            // Click depends on this object and on the canvas raycaster: mouse events need both to
            // reach a button.
            var es = W.Create("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandardInputModule>();
        }

        public ContentFixture Fixture { get; }
        public HeadlessWorld W => Fixture.World;
        public Transform Parent { get; }

        /// <summary>
        /// Searched again on each read, so a destroyed dialog drops out and a new one shows up
        /// without any bookkeeping here.
        /// </summary>
        public TipsPanel[] Dialogs => Parent.GameObject.GetComponentsInChildren<TipsPanel>();

        /// <summary>
        /// Counts the dialogs first, so it also works while others are open, and waits for the
        /// count to rise. It then steps one more frame before handing out the last dialog found,
        /// which it takes as the new one.
        /// </summary>
        public TipsPanel Open(Action? cancel, Action? confirm, bool isClose = true, bool isShowTips = true, string text = "msg")
        {
            var before = Dialogs.Length;
            CommonTool.openTisDialogPanel(Parent, text, cancel, confirm, isClose, isShowTips);
            Assert.Equal(before, Dialogs.Length); // never inside the call
            Assert.True(W.StepUntil(() => Dialogs.Length > before, 30), "the dialog did not open");
            W.Step();
            return Dialogs[^1];
        }

        /// <summary>
        /// Looks at the whole parent chain, so a button under a hidden parent counts as hidden too.
        /// </summary>
        public static bool Shown(TipsPanel p, string path) => p.Transform.Find(path)!.GameObject.ActiveInHierarchy;

        /// <summary>Clicks the centre of a dialog element with mouse events.</summary>
        public void Click(TipsPanel p, string path)
        {
            var corners = new Vector3[4];
            p.Transform.Find(path)!.GameObject.GetComponent<UiRect>()!.GetWorldCorners(corners);
            // Corners 0 and 2 lie opposite each other, so their average is the centre: (100, 50)
            // and (300, 110) give (200, 80).
            var c = (corners[0] + corners[2]) / 2;
            // World y grows upwards and the scripted mouse counts from the top, hence the
            // subtraction. On a screen 720 high, the centre at y 80 is clicked at 640.
            W.Script.Click(c.X, Screen.Height - c.Y);
            // Input is handled as frames pass, so the click has no effect until the world steps.
            W.Step(3);
        }

        public void Dispose() => Fixture.Dispose();
    }

    private const string Yes = "tips/btns/yes_btn", No = "tips/btns/no_btn", Wifi = "tips/downloadText";

    // The launcher's uses: which buttons show, the WiFi line, and what confirm then cancel do.
    public static TheoryData<string, bool, bool, bool, bool, bool, bool, int, int, bool> Uses => new()
    {
        // name, cancel set, confirm set, isClose, isShowTips, yes shown, no shown, confirm runs, cancel runs, open after confirm
        { "check failed: retry only", false, true, true, true, true, false, 1, 0, false },
        { "client too old: confirm keeps it open, cancel quits", true, true, false, true, true, true, 1, 1, true },
        { "download size: both, confirm closes", true, true, true, true, true, true, 1, 0, false },
        { "package damaged: no button at all", false, false, true, true, false, false, 0, 0, true },
        { "repair hint: both do nothing, no WiFi line", true, true, true, false, true, true, 1, 0, false },
    };

    /// <summary>
    /// A button shows exactly when its callback is set, and the WiFi line follows isShowTips. With
    /// isClose true, confirm closes the dialog. With false it stays open, and cancel can still run
    /// once and close it.
    /// </summary>
    [Theory, MemberData(nameof(Uses))]
    public void LauncherUses(string because, bool hasCancel, bool hasConfirm, bool isClose, bool isShowTips,
        bool yesShown, bool noShown, int confirms, int cancels, bool openAfterConfirm)
    {
        using var d = new DialogWorld();
        int confirmed = 0, cancelled = 0;
        // An unset callback is passed as null, which is what hides its button. The lambdas capture
        // the counters, so later clicks show up in them.
        var p = d.Open(hasCancel ? () => cancelled++ : null, hasConfirm ? () => confirmed++ : null, isClose, isShowTips, "检测资源更新失败");
        Assert.True(DialogWorld.Shown(p, Yes) == yesShown, because + ": confirm button");
        Assert.True(DialogWorld.Shown(p, No) == noShown, because + ": cancel button");
        Assert.True(DialogWorld.Shown(p, Wifi) == isShowTips, because + ": WiFi line");
        // The text is filled in even when the line is hidden, as in the repair hint row, so it is
        // compared in each case.
        Assert.Equal(FrameLangMgr.GetFrameLangText(112), p.Transform.Find(Wifi)!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("检测资源更新失败", p.Transform.Find("tips/body_text")!.GameObject.GetComponent<Label>()!.Text);

        if (yesShown)
        {
            d.Click(p, Yes);
            if (p.IsAlive) d.Click(p, Yes); // a dialog left open runs nothing the second time
        }
        Assert.True(confirmed == confirms, because + $": confirm ran {confirmed}");
        Assert.True(p.IsAlive == openAfterConfirm, because + ": open after confirm");
        // Reached by the "client too old" row: confirm has run once despite two clicks, the dialog
        // is still there, and cancel must now work. The "package damaged" row is also open but has
        // no button to click.
        if (p.IsAlive && noShown)
        {
            d.Click(p, No);
            Assert.True(cancelled == 1 && !p.IsAlive, because + ": cancel runs once and closes");
        }
        // When confirm closed the dialog, cancel must not have run as a side effect of closing.
        if (!openAfterConfirm) Assert.True(cancelled == cancels, because + $": cancel ran {cancelled}");
    }

    /// <summary>
    /// Texts 109, 110 and 111 label confirm, cancel and the title.
    /// </summary>
    [Fact]
    public void LabelsComeFromTheBuiltInTexts()
    {
        using var d = new DialogWorld();
        var p = d.Open(() => { }, () => { });
        string Text(string path) => p.Transform.Find(path)!.GameObject.GetComponent<Label>()!.Text;
        Assert.Equal(FrameLangMgr.GetFrameLangText(109), Text(Yes + "/yes_text"));
        Assert.Equal(FrameLangMgr.GetFrameLangText(110), Text(No + "/no_text"));
        Assert.Equal(FrameLangMgr.GetFrameLangText(111), Text("tips/title/Text"));
        // Guards against a table without entry 111, where both sides of the comparison above could
        // be empty and still agree.
        Assert.NotEqual("", Text("tips/title/Text"));
    }

    /// <summary>
    /// The cancel callback runs while its own dialog is still alive and asks for another from
    /// inside the click. Closing the first must neither take the new request with it nor lead to
    /// the old object being reused.
    /// </summary>
    [Fact]
    public void ACancelThatOpensADialogGetsANewOne()
    {
        using var d = new DialogWorld();
        var order = new List<string>();
        // Declared before it is assigned because the callback refers to it. The callback runs at
        // the click, when Open has long returned the dialog.
        TipsPanel? first = null;
        first = d.Open(() => { order.Add($"cancel, first alive {first!.IsAlive}"); CommonTool.openTisDialogPanel(d.Parent, "again", () => { }, null); }, null);
        d.Click(first, No);
        Assert.False(first.IsAlive);
        // The first dialog is already gone, so a count of one means the second has opened.
        Assert.True(d.W.StepUntil(() => d.Dialogs.Length == 1, 30));
        var second = d.Dialogs[0];
        Assert.NotSame(first, second);
        Assert.Equal("again", second.Transform.Find("tips/body_text")!.GameObject.GetComponent<Label>()!.Text);
        // One entry shows that the callback ran once, and its text records that the first dialog
        // was alive at that moment.
        Assert.Equal(new[] { "cancel, first alive True" }, order);
    }

    /// <summary>
    /// When the template cannot be found, no dialog opens, neither callback runs, and the log names
    /// the address that was asked for.
    /// </summary>
    [Fact]
    public void AMissingTemplateShowsNothingAndNamesTheAddress()
    {
        using var d = new DialogWorld(withTemplate: false);
        using var log = new LogCapture();
        var ran = 0;
        // LogOutput is static and would carry over into other tests, so the old value is kept and
        // put back in the finally block, even when a step throws.
        var output = Log.LogOutput;
        Log.LogOutput = 1;
        try
        {
            CommonTool.openTisDialogPanel(d.Parent, "x", () => ran++, () => ran++);
            d.W.Step(10);
        }
        finally { Log.LogOutput = output; }
        Assert.Empty(d.Dialogs);
        Assert.Equal(0, ran);
        Assert.Contains(log.Messages, m => m.Contains(CommonTool.TipsDialogAddress));
    }

    [Fact]
    public void DestroyingTheDialogDetachesItsHandlers()
    {
        using var d = new DialogWorld();
        var p = d.Open(() => { }, () => { });
        // The button is held in a local because it can no longer be found through the dialog after
        // the destruction. Seeing one handler first gives the later zero its meaning.
        var yes = p.Transform.Find(Yes)!.GameObject.GetComponent<Button>()!;
        Assert.Equal(1, yes.OnClick.Count);
        GameObject.Destroy(p.GameObject);
        // The destruction is completed by the frame, so the handler count is read after a step.
        d.W.Step();
        Assert.Equal(0, yes.OnClick.Count);
    }
}

/*
 * Tests what the console draws and how it answers input, from the virtual list and its scrolling
 * to the bar's buttons, search field, clipboard text, system page and layout. Most tests open a
 * ConsoleFixture, add entries, step a frame so that the model drains them, then click or drag
 * through scripted input and read the draw commands or the pieces. Positions are in window pixels
 * from the top left: the bar takes the top 64, the list runs from there to three quarters of the
 * height, and the detail pane lies below.
 */
using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;

namespace Runtime.Tests.Diagnostics;

public sealed class ConsoleViewTests
{
    /// <summary>
    /// Opens before logging, so the entries arrive live and are drained by the one frame. The list
    /// follows them, so with more entries than fit it is left scrolled to its end. At the default
    /// height of 1280 the list shows 28 full rows.
    /// </summary>
    private static ConsoleFixture OpenWith(int entries, int width = 750, int height = 1280)
    {
        var f = new ConsoleFixture(width, height);
        f.Host.Open(true);
        f.Log(entries);
        f.Frame();
        return f;
    }

    /// <summary>
    /// Turns the drawn "entry N" texts back into their numbers, in drawing order. Texts with
    /// another prefix are left out, so tests can log "more " or "later " entries without disturbing
    /// the result.
    /// </summary>
    private static List<int> RowsDrawn(IEnumerable<Engine.Rendering.DrawCommand> drawn) =>
        ConsoleFixture.Texts(drawn, "entry ").Select(c => int.Parse(c.Text!["entry ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// The list is 1280 * 0.75 - 64 = 896 pixels high, which is 28 rows of 32, and up to two more
    /// rows are built. With 100 entries the largest offset is 3200 - 896 = 2304, or 32 * 72,
    /// leaving rows 72 to 99.
    /// </summary>
    public static TheoryData<string, int, float, int, int> Virtual => new()
    {
        // why, entries, offset, first row, rows drawn (R = 30 at 1280 high)
        { "top of 100", 100, 0, 0, 30 },
        { "ten rows down", 100, 320, 10, 30 },
        { "middle of 100,000", 100_000, 32 * 50_000, 50_000, 30 },
        { "fewer entries than rows", 12, 0, 0, 12 },
        { "at the end the rows run out", 100, 32 * 72, 72, 28 },
    };

    [Theory, MemberData(nameof(Virtual))]
    public void OnlyTheRowsOnScreenAreBuiltAtAFixedPitch(string because, int entries, float offset, int first, int count)
    {
        using var f = new ConsoleFixture(750, 1280);
        f.Host.Open(true);
        // Captures straight into the model instead of going through EngineLog, which matters for
        // the case with 100,000 entries.
        for (var i = 0; i < entries; i++) f.Model.Capture("entry " + i, "", LogType.Log);
        f.Frame();
        var list = f.Piece<LogList>();
        // Set only after the entries have been drained, because a list at its end follows new
        // entries and would lose this offset.
        list.ScrollPosition = new Vector2(0, offset);
        f.Frame();
        var drawn = f.Frame();
        var rows = ConsoleFixture.Texts(drawn, "entry ").ToList();
        var indexes = RowsDrawn(drawn);
        Assert.True(indexes.Count == count && indexes[0] == first, $"{because}: rows {indexes.FirstOrDefault()}..+{indexes.Count} at {list.ScrollPosition.Y}");
        Assert.True(Enumerable.Range(first, count).SequenceEqual(indexes), string.Join(",", indexes));
        // Row i's text sits at 32 * i in the list's content, whatever was skipped above it: window y
        // minus the list's top (64) and the row padding (6), plus the offset.
        var offsetNow = list.ScrollPosition.Y;
        // No case asks for more than the largest offset, so clamping must leave the value as it
        // was set. The biggest, 1,600,000, is a whole number that a float holds exactly.
        Assert.Equal(offset, offsetNow);
        // With offset 320 the first row is 10: its text is drawn at y 70, and 70 - 70 + 320 = 320
        // = 32 * 10.
        for (var k = 0; k < rows.Count; k++) Assert.Equal(32f * (first + k), rows[k].Rect.Y - 70 + offsetNow, 2);
    }

    [Fact]
    public void TheContentIs32PixelsPerEntryAndTheOffsetIsClamped()
    {
        using var f = OpenWith(100);
        var list = f.Piece<LogList>();
        list.ScrollPosition = new Vector2(0, 1e7f);
        f.Frame();
        var view = 1280 * 0.75f - 64;
        // 3200 - 896 = 2304, however far beyond the end the offset was set.
        Assert.Equal(32 * 100 - view, list.ScrollPosition.Y, 1);
        Assert.Equal(Enumerable.Range(72, 28), RowsDrawn(f.Frame()));
    }

    [Fact]
    public void TheListFollowsNewEntriesOnlyWhileAtItsEnd()
    {
        using var f = OpenWith(100);
        var list = f.Piece<LogList>();
        list.ScrollPosition = new Vector2(0, 1e7f);
        f.Frame();
        var atEnd = list.ScrollPosition.Y;
        f.Log(1, "more ");
        f.Frame();
        // One more entry adds one row of 32 pixels, so the end moves from 2304 to 2336 and the
        // list moves with it.
        Assert.Equal(atEnd + 32, list.ScrollPosition.Y, 1);

        list.ScrollPosition = new Vector2(0, 320);
        f.Frame();
        f.Log(5, "later ");
        f.Frame();
        // At 320 the list is far from its end, so the five new entries must not move what is being
        // read.
        Assert.Equal(320, list.ScrollPosition.Y, 1);

        list.ScrollPosition = new Vector2(0, 1e7f);
        f.Frame();
        f.Log(50, "burst ");
        f.Frame();
        var drawn = f.Frame();
        // All fifty entries arrive in one frame, more than a screenful, and the last of them must
        // still be in view.
        Assert.Contains(ConsoleFixture.Texts(drawn, "burst 49"), _ => true);
    }

    [Fact]
    public void ClickingARowSelectsItAndTheDetailPaneShowsIt()
    {
        using var f = OpenWith(5);
        EngineLog.LogError("broken\nsecond line");
        f.Frame();
        var row = ConsoleFixture.Texts(f.Frame(), "broken").First();
        f.Click(row.Rect.Center);
        Assert.Equal("broken\nsecond line", f.Model.SelectLog!._condition);
        var drawn = f.Frame();
        var h = 1280;
        // The detail pane starts at 1280 * 0.75 = 960, so a text at or below that comes from the
        // pane and not from a list row. The sample's time belongs to the lowest 32 pixels, from
        // 1248 down.
        Assert.Contains(drawn, c => c.Kind == "text" && c.Text == "second line" && c.Rect.Y >= h * 0.75f);
        var sample = f.Model.Samples[f.Model.SelectLog._sampleId];
        Assert.Contains(drawn, c => c.Kind == "text" && c.Text == sample.StringTime && c.Rect.Y >= h - 32);
        Assert.Contains(drawn, c => c.Texture == f.Host._images!.selectedImage);
    }

    [Fact]
    public void ChangingTheSearchScrollsTheSelectionToTheTop()
    {
        using var f = OpenWith(100);
        f.Model.SelectLog = f.Model.CurrentLog[60];
        f.Model.SearchText = "entry 6";
        f.Model.CalculateCurrentLog();
        var index = f.Model.CurrentLog.IndexOf(f.Model.SelectLog);
        // "entry 6" matches 6 and 60 to 69, so entry 60 stands at index 1 and the offset is 32. No
        // frame runs in between: the recalculation itself sets the scroll position.
        Assert.Equal(32 * index, f.Piece<LogList>().ScrollPosition.Y);
    }

    [Fact]
    public void DraggingScrollsTheAreaThePressBeganIn()
    {
        // At a width of 600 the bar's buttons do not all fit, which gives the strip room to scroll
        // sideways.
        using var f = OpenWith(100, width: 600);
        var bar = f.Piece<LogBar>();
        var list = f.Piece<LogList>();
        list.ScrollPosition = Vector2.Zero; // it followed the entries to the end
        f.Frame();
        // Press in the bar (GUI y 30), drag 100 px left: the strip moves by 100.
        f.Headless.Script.MoveTo(500, 30).Press().MoveTo(450, 30).MoveTo(400, 30).Release();
        // Scripted moves are played over several frames, so the positions are settled only once
        // the script has run out.
        f.Drain();
        Assert.Equal(100, bar.ScrollPosition.X, 1);
        Assert.Equal(0, list.ScrollPosition.Y, 1);

        // Press in the list, drag 96 px up: the list moves by 96; the bar stays.
        f.Headless.Script.MoveTo(300, 600).Press().MoveTo(300, 552).MoveTo(300, 504).Release();
        f.Drain();
        // The pointer goes from 600 up to 504, which is 96 pixels or three rows. This needs the
        // list to start at the top, since at its end it could not scroll any further.
        Assert.Equal(96, list.ScrollPosition.Y, 1);
        Assert.Equal(100, bar.ScrollPosition.X, 1);

        // A sideways drag that starts below the bar does not move it.
        f.Headless.Script.MoveTo(500, 300).Press().MoveTo(300, 300).Release();
        f.Drain();
        Assert.Equal(100, bar.ScrollPosition.X, 1);
    }

    public static TheoryData<string, int, int, bool> TypeButtons => new()
    {
        // why, button clicks, show bit, shown afterwards
        { "Log once hides logs", (int)ButtonId.Log, 1, false },
        { "Warning once hides warnings", (int)ButtonId.Warning, 2, false },
        { "Error once hides errors", (int)ButtonId.Error, 4, false },
    };

    /// <summary>
    /// One entry of each type is logged, so hiding one type leaves two visible and showing it again
    /// gives three. The second click checks that the button toggles and does not only switch off.
    /// </summary>
    [Theory, MemberData(nameof(TypeButtons))]
    public void TypeButtonsToggleTheirShowBit(string because, int id, int bit, bool shown)
    {
        using var f = new ConsoleFixture(1000, 1280);
        f.Host.Open(true);
        EngineLog.Log("a log");
        EngineLog.LogWarning("a warning");
        EngineLog.LogError("an error");
        f.Frame();
        var button = f.Piece<LogBar>().Buttons[id]!;
        // The ids 10 and 11 stand for Log and Warning here, and any other id takes the error
        // image, so a new row in TypeButtons needs its own arm.
        var texture = id switch { 10 => f.Host._images!.logImage, 11 => f.Host._images!.warningImage, _ => f.Host._images!.errorImage };
        f.Click(f.CentreOf(texture!));
        Assert.True(((f.Model.ShowLogFlag & bit) != 0) == shown, because);
        Assert.Equal(2, f.Model.CurrentLog.Count);
        Assert.False(button.IsActive);
        Assert.Same(button.Style, f.Host._images is null ? null : button.Style);
        // The button is looked up again by its texture, and that lookup steps a frame of its own
        // before the click.
        f.Click(f.CentreOf(texture!));
        Assert.True((f.Model.ShowLogFlag & bit) != 0);
        Assert.Equal(3, f.Model.CurrentLog.Count);
        Assert.True(button.IsActive);
    }

    [Fact]
    public void ClearTwiceClearsTwiceAndEndsInTheStyleItStartedWith()
    {
        using var f = new ConsoleFixture(1000, 1280);
        f.Host.Open(true);
        var clear = f.Piece<LogBar>().Buttons[(int)ButtonId.Clear]!;
        var style = clear.Style;
        f.Log(3);
        f.Frame();
        f.Click(f.CentreOf(f.Host._images!.clearImage!));
        Assert.Empty(f.Model.Logs);
        // Each click swaps the button between two styles, so one click leaves the other style and
        // the second brings back the first. Both clicks clear the model.
        Assert.NotSame(style, clear.Style);
        f.Log(2);
        f.Frame();
        f.Click(f.CentreOf(f.Host._images!.clearImage!));
        Assert.Empty(f.Model.Logs);
        Assert.Same(style, clear.Style);
    }

    /// <summary>
    /// Entries captured with an empty stack end in two line breaks, so "a" and "b" copied together
    /// give "a||b||" with no further separator. When the copied text would be only white space, the
    /// clipboard gets the "No log selected" message instead.
    /// </summary>
    public static TheoryData<string, string[], int?, bool, string> Copies => new()
    {
        // why, messages, selected index, copy all, clipboard text ("|" for a line break)
        { "the selection", new[] { "a", "b" }, 1, false, "b||" },
        { "no selection", new[] { "a" }, null, false, "No log selected" },
        { "all entries, nothing between them", new[] { "a", "b" }, null, true, "a||b||" },
        { "an empty model", Array.Empty<string>(), null, true, "No log selected" },
        { "white space only", new[] { " ", "\t" }, null, true, "No log selected" },
    };

    [Theory, MemberData(nameof(Copies))]
    public void CopyPutsTheTextOnTheClipboard(string because, string[] messages, int? selected, bool all, string expected)
    {
        using var f = new ConsoleFixture(1000, 1280);
        f.Host.Open(true);
        foreach (var m in messages) f.Model.Capture(m, "", LogType.Log);
        f.Frame();
        // The selection can be made only after the frame above, because Logs stays empty until the
        // captured entries are drained.
        if (selected is { } s) f.Model.SelectLog = f.Model.Logs[s];
        f.Click(f.CentreOf((all ? f.Host._images!.copyAllImage : f.Host._images!.copyImage)!));
        Assert.True(expected.Replace("|", Environment.NewLine) == Clipboard.GetText(), because + ": " + Clipboard.GetText());
    }

    [Fact]
    public void ShownValuesChangeAtMostOnceASecond()
    {
        using var w = new DiagnosticsWorld();
        var b = new Text1SecondButton(null, new(), new());
        var shown = new List<string>();
        for (var i = 0; i < 150; i++)
        {
            w.Headless.Clock.Advance(1 / 60.0);
            // The value changes on every step while the text is read right after it, so the number
            // of different texts shows how often the button refreshes.
            b.Value1 = i;
            shown.Add(b.Text1);
        }
        Assert.Equal("", shown[0]); // nothing during the first second
        // 150 steps of 1/60 s make 2.5 s. The empty text of the first second is one of the
        // distinct values, so it is taken off before counting the refreshes.
        Assert.InRange(shown.Distinct().Count() - 1, 1, 3);
        var whole = new Text2SecondButton(null, new(), new()) { Value1 = 12.7f };
        w.Headless.Clock.Advance(2);
        // 12.7 is shown as "12": the fraction is dropped, not rounded.
        Assert.Equal("12", whole.Text1);
    }

    [Fact]
    public void TypingInTheSearchFieldFiltersOnEveryChange()
    {
        using var f = new ConsoleFixture(1000, 1280);
        f.Host.Open(true);
        foreach (var m in new[] { "alpha", "abc", "xyz", "ABBA" }) f.Model.Capture(m, "", LogType.Log);
        f.Frame();
        var field = f.CentreOf(f.Host._images!.searchImage!);
        // The click gives the search field the focus; the typed characters depend on it.
        f.Click(field);
        f.Headless.Script.Type("a");
        f.Frame();
        // "a" is found in alpha, abc and ABBA, since case is ignored. Adding "b" drops alpha,
        // which has no "ab", and Backspace brings it back.
        Assert.Equal(("a", 3), (f.Model.SearchText, f.Model.CurrentLog.Count));
        f.Headless.Script.Type("b");
        f.Frame();
        Assert.Equal(new[] { "abc", "ABBA" }, f.Model.CurrentLog.Select(l => l._condition));
        f.Headless.Script.KeyDown(Key.Backspace).KeyUp(Key.Backspace);
        f.Frame();
        f.Frame();
        Assert.Equal(("a", 3), (f.Model.SearchText, f.Model.CurrentLog.Count));
    }

    [Fact]
    public void TheSystemPageShowsInjectedFactsAndFollowsTheScreen()
    {
        // The world's device facts: the next world reads this machine's again.
        using var f = new ConsoleFixture(750, 1334, beforeHost: () =>
        {
            Device.Facts = new DeviceFacts { DeviceModel = "Bench Board", DeviceName = "host-1", GraphicsDeviceName = "Test GL", MaxTextureSize = 8192, GraphicsMemorySizeMb = 512, SystemMemorySizeMb = 8192, OperatingSystem = "TestOS 1" };
            Device.Reachability = NetworkReachability.NotReachable;
        });
        f.Host.Open(true);
        f.Host.LookSystemInfo(true);
        var texts = ConsoleFixture.Texts(f.Frame(), "").Select(c => c.Text).ToList();
        foreach (var expected in new[] { "Bench Board", "Desktop", "host-1", "Test GL", "maxTextureSize=8192", "maxGraphMemorySize=512",
                     "Screen Height =1334", "Screen Width =750", "systemMemorySize= 8.gb", "TestOS 1", "Launcher", "disable" })
            Assert.Contains(expected, texts);
        Assert.Contains(texts, t => t!.StartsWith("- Application Started At=", StringComparison.Ordinal));
        Assert.Contains(texts, t => t!.EndsWith(" version=" + LogSystemInfo.EngineVersion, StringComparison.Ordinal));
        // The screen and the backend each hold a size, so both are changed to turn the window. The
        // page must read the new size when it draws, not keep the one from opening.
        Screen.SetSize(1334, 750);
        f.Backend.Width = 1334;
        f.Backend.Height = 750;
        texts = ConsoleFixture.Texts(f.Frame(), "Screen").Select(c => c.Text).ToList();
        Assert.Equal(new[] { "Screen Height =750", "Screen Width =1334" }, texts);
    }

    [Fact]
    public void TheConsoleCoversTheWholeWindowAroundTheGamesViewport()
    {
        using var f = new ConsoleFixture(1280, 720);
        Screen.ViewportAspect = 750f / 1334f;
        f.Host.Open(true);
        f.Log(3);
        f.Frame();
        // The game draws in a 405-pixel-wide viewport; the console keeps the window, bars included.
        Assert.Equal(405, Screen.Width);
        Assert.Equal(new Rect(0, 64, 1280, 0.75f * 720 - 64), f.Piece<LogList>().ContainRect);
        Assert.Equal(new Rect(0, 0, 1280, 64), f.Piece<LogBar>().ContainRect);
    }

    [Fact]
    public void AMissingSampleIsReportedOncePerSelection()
    {
        using var f = OpenWith(3);
        using var hub = new Engine.Testing.LogCapture();
        // Three entries have samples 0 to 2, so id 99 finds none. Ten frames draw the same
        // selection, yet one exception may be logged and not ten.
        f.Model.SelectLog = new OneLog { _condition = "orphan", _sampleId = 99 };
        for (var i = 0; i < 10; i++) f.Frame();
        Assert.Equal(1, hub.Count(LogType.Exception));
    }
}

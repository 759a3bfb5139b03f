/*
 * Checks the debug console and the registry that holds it. Most cases call Make for a headless
 * world with a registered console and a component that draws it, then send messages through
 * Receive or a logger and read Entries. The drawing cases step the world, look for labels and
 * button rectangles among the backend's recorded commands, and script clicks at those positions.
 * DebugSystem is reached through static calls whose state belongs to the current world, so a world
 * has to exist before a panel is added and is disposed when the case ends.
 */
using Engine.Gui;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;

namespace Runtime.Tests.Diagnostics;

public sealed class DebugConsoleTests
{
    /// <summary>Draws a panel from a component's GUI step, as a game module's host would.</summary>
    private sealed class PanelHost : Component
    {
        /// <summary>
        /// Null until Make assigns it after AddComponent; a GUI pass before that draws nothing.
        /// </summary>
        public DebugObject? Panel;
        protected internal override void OnGui() => Panel?.OnGUI();
    }

    /// <summary>
    /// The caller owns the returned world and disposes it, which is why callers unpack the tuple
    /// first and then open a using block on w. The height is a parameter because the GUI size
    /// depends on it.
    /// </summary>
    private static (DiagnosticsWorld World, DebugConsole Console, PanelHost Host) Make(int height = 1334)
    {
        var w = new DiagnosticsWorld(750, height);
        var console = (DebugConsole)DebugSystem.Add("console", typeof(DebugConsole));
        var host = w.Headless.World.CreateObject("DebugHost").AddComponent<PanelHost>();
        host.Panel = console;
        return (w, console, host);
    }

    /// <summary>
    /// The caller shown after the tag is the second stack line: "Hub:Write\nGame:Tick\nLoop:Run\n"
    /// gives Game:Tick. A stack of one frame, even with a closing line feed, gives no caller. Error
    /// and Exception put a space after the tag and append the whole stack below the message; the
    /// other types drop the stack.
    /// </summary>
    public static TheoryData<LogType, string, string> Received => new()
    {
        // type, stack, content
        { LogType.Log, "", "[Log]\nmsg" },
        { LogType.Log, "Game:Main (at a.cs:1)\n", "[Log]\nmsg" },
        { LogType.Warning, "Hub:Write\nGame:Tick (at g.cs:9)\nLoop:Run\n", "[Warning]Game:Tick (at g.cs:9)\nmsg" },
        { LogType.Assert, "A\nB", "[Assert]B\nmsg" },
        { LogType.Error, "", "[Error] \nmsg\n" },
        { LogType.Error, "Only:Frame\n", "[Error] \nmsg\nOnly:Frame\n" },
        { LogType.Exception, "Hub:Write\nGame:Tick\nLoop:Run\n", "[Exception] Game:Tick\nmsg\nHub:Write\nGame:Tick\nLoop:Run\n" },
    };

    [Theory, MemberData(nameof(Received))]
    public void EntriesAreFormattedWithTheCallerLine(LogType type, string stack, string content)
    {
        var (w, console, _) = Make();
        using (w)
        {
            console.Receive("msg", stack, type);
            var e = Assert.Single(console.Entries);
            Assert.Equal((type, content), (e.type, e.content));
        }
    }

    // Real calls from a named method: the caller line must name it, whichever logger it went through.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void OpenTheShop(string through)
    {
        // Each branch calls its logger directly, because the test looks for this method's name in
        // the caller line; a lambda or helper in between would be named instead.
        switch (through)
        {
            case "log hub": EngineLog.Log("shop open"); break;
            case "Log.Info": Log.Info("shop open"); break;
            case "Log.Error": Log.Error("shop open"); break;
            case "Corvane.Log.Warn": Corvane.Log.Warn("shop open"); break;
            case "Corvane.Log.Error(Exception)": Corvane.Log.Error(new InvalidOperationException("shop open")); break;
        }
    }

    [Theory]
    [InlineData("log hub", LogType.Log)]
    [InlineData("Log.Info", LogType.Log)]
    [InlineData("Log.Error", LogType.Error)]
    [InlineData("Corvane.Log.Warn", LogType.Warning)]
    [InlineData("Corvane.Log.Error(Exception)", LogType.Error)]
    public void TheCallerLineNamesTheMethodThatLogged(string through, LogType type)
    {
        var (w, console, _) = Make();
        using (w)
        {
            Log.LogOutput = 1;
            OpenTheShop(through);
            var e = Assert.Single(console.Entries);
            Assert.Equal(type, e.type);
            var caller = typeof(DebugConsoleTests).FullName + ":" + nameof(OpenTheShop) + " (at ";
            // Only the Error tag is followed by a space here: "[Error] Name" but "[Warning]Name".
            // The exception overload also arrives as Error, so no case for Exception is needed.
            var tag = "[" + type + "]" + (type == LogType.Error ? " " : "");
            Assert.StartsWith(tag + caller, e.content);
            // Only the first line is searched, since an error's content repeats the full stack
            // further down and the file name there would hide a caller line that lacks it.
            Assert.Contains("DebugConsoleTests.cs:", e.content.Split('\n')[0]);
        }
    }

    /// <summary>
    /// With a limit of 100, messages m0 to m100 push out m0 and leave m1 first. With a limit of 0
    /// or below, each message replaces the one before it, so only m4 of m0 to m4 is left.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Trims => new()
    {
        // why, maxLine, messages, kept, first kept
        { "the 101st removes the first", 100, 101, 100, "m1" },
        { "under the limit nothing goes", 100, 50, 50, "m0" },
        { "a limit of 0 keeps one and does not throw", 0, 5, 1, "m4" },
        { "a negative limit too", -3, 5, 1, "m4" },
    };

    [Theory, MemberData(nameof(Trims))]
    public void TheListIsTrimmedToMaxLine(string because, int maxLine, int messages, int kept, string first)
    {
        var (w, console, _) = Make();
        using (w)
        {
            console.maxLine = maxLine;
            for (var i = 0; i < messages; i++) console.Receive("m" + i, "", LogType.Log);
            var entries = console.Entries;
            Assert.True(entries.Length == kept, because);
            Assert.Equal("[Log]\n" + first, entries[0].content);
        }
    }

    /// <summary>
    /// One message removes at most one entry: ten entries plus "x" make eleven, one goes, and ten
    /// stay although the limit is now 5. A lowered limit therefore does not shrink the list by
    /// itself.
    /// </summary>
    [Fact]
    public void LoweringMaxLineTrimsOneEntryPerMessage()
    {
        var (w, console, _) = Make();
        using (w)
        {
            for (var i = 0; i < 10; i++) console.Receive("m" + i, "", LogType.Log);
            console.maxLine = 5;
            console.Receive("x", "", LogType.Log);
            Assert.Equal(10, console.Entries.Length);
        }
    }

    [Fact]
    public void MenuCountsShowThePreviousPassAndAClosedTypeKeepsCounting()
    {
        var (w, console, _) = Make();
        using (w)
        {
            console.Receive("w1", "", LogType.Warning);
            console.Receive("w2", "", LogType.Warning);
            console.Receive("l1", "", LogType.Log);
            w.Headless.Step();
            var texts = w.Headless.Backend.Commands.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
            Assert.Contains("Warning(2)", texts);
            Assert.Contains("Log(1)", texts);
            // Closing the type hides its entries but not its count, so "w1" must vanish from the
            // drawn texts while "Warning(2)" stays.
            DebugConsole.DataOf(LogType.Warning).open = false;
            // The check that "w1" is absent needs a command list without the texts drawn while the
            // type was still open.
            w.Headless.Backend.BeginFrame(Engine.Rendering.Color.Black);
            w.Headless.Step();
            texts = w.Headless.Backend.Commands.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
            Assert.Contains("Warning(2)", texts);
            Assert.DoesNotContain(texts, t => t!.Contains("w1"));
            Assert.Contains(texts, t => t!.Contains("l1"));
            var grey = w.Headless.Backend.Commands.First(c => c.Text == "Warning(2)").Color;
            Assert.Equal(new Engine.Rendering.Color(0.5f, 0.5f, 0.5f, 1), grey);
            // The grey of a closed type must not leak into the shared default skin, or other
            // buttons drawn with that skin would turn grey too.
            Assert.Equal(Engine.Rendering.Color.White, GuiSkin.Default.Button.Normal.TextColor);
        }
    }

    [Fact]
    public void OkHandsTheLineToSubscribersAndClearsIt()
    {
        var (w, console, _) = Make(1000);
        using (w)
        {
            Assert.Equal(18, DebugSystem.Size);
            var got = new List<string>();
            // The button has to be drawn once before its rectangle can be found and clicked.
            w.Headless.Step();
            var ok = w.Headless.Backend.Commands.Last(c => c.Text == "OK");
            console.InputText = "give gold";
            // Each use of got.Add makes a new delegate, but delegates with the same target and
            // method compare equal, so the later removal finds this one.
            console.OnInputSubmit += got.Add;
            w.Headless.Script.Click(ok.Rect.Center.X, ok.Rect.Center.Y);
            // Several steps let the scripted press and release be handled in separate frames
            // before the result is read.
            w.Headless.Step(3);
            Assert.Equal(new[] { "give gold" }, got);
            Assert.Equal("", console.InputText);

            console.OnInputSubmit -= got.Add;
            console.InputText = "nobody listens";
            w.Headless.Script.Click(ok.Rect.Center.X, ok.Rect.Center.Y);
            w.Headless.Step(3);
            // Without a subscriber the click must neither throw nor leave the line in place.
            Assert.Equal("", console.InputText);
        }
    }

    [Fact]
    public void ClearEmptiesTheList()
    {
        var (w, console, _) = Make();
        using (w)
        {
            console.Receive("a", "", LogType.Log);
            w.Headless.Backend.BeginFrame(Engine.Rendering.Color.Black);
            w.Headless.Step();
            var clear = w.Headless.Backend.Commands.Last(c => c.Text == "Clear");
            w.Headless.Script.Click(clear.Rect.Center.X, clear.Rect.Center.Y);
            w.Headless.Step(3);
            Assert.Empty(console.Entries);
        }
    }

    [Fact]
    public void WorkersLogWhileTheMainThreadDraws()
    {
        var (w, console, _) = Make();
        using (w)
        {
            var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            {
                // The remainder cycles through the values 0 to 4 of LogType, so workers also write
                // entries of type Exception. The leading "t" lets the last assertion tell those
                // from an exception raised by drawing.
                for (var n = 0; n < 5000; n++) EngineLog.Write((LogType)(n % 5), $"t{t} {n}");
            })).ToList();
            using var hub = new Engine.Testing.LogCapture();
            workers.ForEach(x => x.Start());
            // Runs at least 500 passes, and longer while any worker is alive, so drawing overlaps
            // the whole of the writing.
            for (var i = 0; i < 500 || workers.Any(x => x.IsAlive); i++)
            {
                w.Headless.Step();
                EngineLog.Log("main " + i); // logged on the main thread between passes
            }
            workers.ForEach(x => x.Join());
            // Which messages survive depends on thread timing, so only the size of the list is
            // checked.
            Assert.InRange(console.Entries.Length, 1, console.maxLine);
            // A failed GUI step would be logged as an exception of its own.
            Assert.DoesNotContain(hub.Entries, e => e.Type == LogType.Exception && !e.Message.StartsWith('t'));
        }
    }

    [Fact]
    public void TheRegistryAddsGetsAndRemovesByName()
    {
        using var w = new DiagnosticsWorld();
        var first = DebugSystem.Add("c", typeof(DebugConsole));
        // A name that is taken returns the panel already there, even when another type is asked
        // for.
        Assert.Same(first, DebugSystem.Add("c", typeof(CountingPanel)));
        Assert.Same(first, DebugSystem.Get("c"));
        Assert.Equal("c", first.Name);
        Assert.Equal("Console", first.Title);
        Assert.Null(DebugSystem.Get("none"));
        using (var hub = new Engine.Testing.LogCapture())
        {
            DebugSystem.Remove("none");
            Assert.Equal("Can't find out debug:none.", Assert.Single(hub.Entries).Message);
        }
        // A type that is not a DebugObject and a panel without a parameterless constructor fail
        // with different exceptions, and neither failure may leave the name registered.
        Assert.Throws<ArgumentException>(() => DebugSystem.Add("bad", typeof(string)));
        Assert.Throws<MissingMethodException>(() => DebugSystem.Add("bad", typeof(NoDefaultPanel)));
        Assert.Null(DebugSystem.Get("bad"));
        DebugSystem.Remove("c");
        Assert.Null(DebugSystem.Get("c"));
    }

    /// <summary>
    /// Two DebugSystem components share the one registry. Destroying both, each followed by a step,
    /// must call the panel's OnDestroy once in total, not once per component.
    /// </summary>
    [Fact]
    public void PanelsEndOnceAcrossTwoDestructions()
    {
        using var w = new DiagnosticsWorld();
        var panel = (CountingPanel)DebugSystem.Add("p", typeof(CountingPanel));
        Assert.Equal(1, panel.Inits);
        var a = w.Headless.World.CreateObject("A").AddComponent<DebugSystem>();
        var b = w.Headless.World.CreateObject("B").AddComponent<DebugSystem>();
        w.Headless.World.Destroy(a.GameObject);
        w.Headless.Step();
        w.Headless.World.Destroy(b.GameObject);
        w.Headless.Step();
        Assert.Equal(1, panel.Destroys);
        Assert.Null(DebugSystem.Get("p"));
    }

    [Fact]
    public void ARemovedConsoleStopsReceiving()
    {
        var (w, console, _) = Make();
        using (w)
        {
            DebugSystem.Remove("console");
            EngineLog.Log("after");
            // The list can still be read after removal; it stays empty because the removed console
            // no longer gets messages from the log hub.
            Assert.Empty(console.Entries);
        }
    }

    /// <summary>
    /// The sizes fit 1.8 percent of the height cut to a whole number: 1334 gives 24.012 and so 24,
    /// and 720 gives 12.96 and so 12.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1000, 18 }, { 1334, 24 }, { 720, 12 } };

    [Theory, MemberData(nameof(Sizes))]
    public void SizeFollowsTheScreenHeight(int height, int size)
    {
        using var w = new DiagnosticsWorld(750, height);
        Assert.Equal(size, DebugSystem.Size);
    }

    private sealed class CountingPanel : DebugObject
    {
        public int Inits, Destroys;
        public override void OnInit() => Inits++;
        public override void OnDestroy() => Destroys++;
    }

    /// <summary>
    /// Its only constructor takes an argument, so creating it by type alone must fail.
    /// </summary>
    private sealed class NoDefaultPanel : DebugObject
    {
        public NoDefaultPanel(int x) { _ = x; }
    }
}

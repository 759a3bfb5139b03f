/*
 * Checks the run log, the text file that LogFileController writes for each run: which entries are
 * accepted, when they reach the disk, how they are laid out and read back, and how old files are
 * pruned. The first use of LogFileController.I opens the file and prunes the folder, so cases
 * prepare the folder before touching it. Capture adds an entry directly, EngineLog goes through
 * the log hub, and ReadLogFromFile flushes before it parses. Cases that ask what is already on
 * disk use ReadShared, which does not flush.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Storage;
using Engine.Testing;
using TestSupport;

namespace Runtime.Tests.Diagnostics;

public sealed class RunLogTests
{
    /// <summary>
    /// The order is that of the names in Filters, because the types found are joined in this order
    /// and compared as one string.
    /// </summary>
    private static readonly LogType[] AllTypes = { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception };

    /// <summary>
    /// The filter is not a plain ranking: Error lets through only Error, not even Exception, while
    /// Assert and Exception behave exactly like Warning.
    /// </summary>
    public static TheoryData<LogType, string> Filters => new()
    {
        { LogType.Log, "Error Assert Warning Log Exception" },
        { LogType.Warning, "Error Assert Warning Exception" },
        { LogType.Error, "Error" },
        { LogType.Assert, "Error Assert Warning Exception" },
        { LogType.Exception, "Error Assert Warning Exception" },
    };

    [Theory, MemberData(nameof(Filters))]
    public void TheFilterDecidesWhichTypesReachTheFile(LogType filter, string written)
    {
        using var w = new DiagnosticsWorld();
        var run = LogFileController.I;
        run.SetFilterType(filter);
        foreach (var t in AllTypes) run.Capture("m-" + t, "stack\n", t);
        run.ReadLogFromFile(); // flushes
        var text = DiagnosticsWorld.ReadShared(run.LogPath!);
        var found = string.Join(" ", AllTypes.Where(t => text.Contains("m-" + t + "\n", StringComparison.Ordinal)));
        Assert.Equal(written, found);
        // IsSkip must agree with what the file shows: true for each type that was not written.
        foreach (var t in AllTypes) Assert.Equal(!written.Contains(t.ToString()), run.IsSkip(t));
    }

    /// <summary>
    /// Error, Warning and Exception force a flush; Log and Assert wait. Ten waiting logs stay in
    /// memory, and the eleventh takes all of them to disk.
    /// </summary>
    public static TheoryData<string, LogType[], bool> Flushes => new()
    {
        { "error flushes at once", new[] { LogType.Error }, true },
        { "warning flushes at once", new[] { LogType.Warning }, true },
        { "exception flushes at once", new[] { LogType.Exception }, true },
        { "assert waits", new[] { LogType.Assert }, false },
        { "ten logs wait", Enumerable.Repeat(LogType.Log, 10).ToArray(), false },
        { "the eleventh log flushes", Enumerable.Repeat(LogType.Log, 11).ToArray(), true },
    };

    [Theory, MemberData(nameof(Flushes))]
    public void EntriesAreFlushedAsTheRuleSays(string because, LogType[] types, bool onDisk)
    {
        using var w = new DiagnosticsWorld();
        var run = LogFileController.I;
        for (var i = 0; i < types.Length; i++) run.Capture("entry" + i, "s\n", types[i]);
        // Reads the file while the run log still holds it open. ReadLogFromFile would flush first
        // and make each case pass as written.
        var text = DiagnosticsWorld.ReadShared(run.LogPath!);
        // The last entry decides, since a flush covers what was captured before it. The line feed
        // after the name makes the match cover the whole message line.
        Assert.True(text.Contains("entry" + (types.Length - 1) + "\n", StringComparison.Ordinal) == onDisk, because);
    }

    [Fact]
    public void AnEntryHasTheHeaderMessageStackAndEndLine()
    {
        using var w = new DiagnosticsWorld();
        BaseLogChild.SceneName = "Main";
        var run = LogFileController.I;
        // With a meter attached that has measured nothing, the header has "Fps:0"; without one the
        // field is empty.
        run._fpsComponent = new FpsController();
        run.Capture("Low disk", "ignored for warnings\n", LogType.Warning);
        run.Capture("Broke", "A:B (at x.cs:1)\nC:D (at y.cs:2)\n", LogType.Error);
        var lines = DiagnosticsWorld.ReadShared(run.LogPath!).Split('\n');
        Assert.Matches(@"^Warning:\d{4}_\d\d_\d\d_\d\d_\d\d_\d\d:GC:\d+\.\d\d:Fps:0:SceneName:Main$", lines[0]);
        // The warning's stack is dropped, so its entry has three lines: header, message and end
        // line.
        Assert.Equal(new[] { "Low disk", "--->" }, lines[1..3]);
        Assert.StartsWith("Error:", lines[3]);
        // The stack ends in a line feed and the writer adds another, hence the empty line before
        // "--->". The last empty item comes from splitting after the final line feed.
        Assert.Equal(new[] { "Broke", "A:B (at x.cs:1)", "C:D (at y.cs:2)", "", "--->", "" }, lines[4..]);
        Assert.Equal(Path.GetFileName(run.LogPath!), Path.GetFileName(run.LogPath!).Trim());
        Assert.Matches(@"^\d{4}_\d\d_\d\d_\d\d_\d\d_\d\d\.txt$", Path.GetFileName(run.LogPath!));
        // The raw bytes are needed because a StreamReader swallows a byte order mark. A mark,
        // which starts with 0xEF in UTF-8, would put extra bytes before the first header.
        var bytes = File.ReadAllBytes(run.LogPath!);
        Assert.NotEqual(0xEF, bytes[0]);
    }

    /// <summary>
    /// The file has no mark between message and stack: the first line after the header reads back
    /// as the message and the rest, up to the end line, as the stack. A message of "one\ntwo" with
    /// the stack "S:s\n" therefore comes back as "one" and "two\nS:s\n".
    /// </summary>
    public static TheoryData<string, string, string, LogType, string, string> RoundTrips => new()
    {
        // why, message, stack, type, message read back, stack read back
        { "a log keeps no stack", "hello", "X:Y\n", LogType.Log, "hello", "" },
        { "stack ending in a line feed", "boom", "A:a\nB:b\n", LogType.Error, "boom", "A:a\nB:b\n" },
        { "multi-line message of a log: the rest reads as stack text", "one\ntwo\nthree", "", LogType.Log, "one", "two\nthree" },
        { "multi-line message of an error, lines joined by line feeds", "one\ntwo", "S:s\n", LogType.Exception, "one", "two\nS:s\n" },
        { "a carriage return stays part of the line", "a\rb", "", LogType.Warning, "a\rb", "" },
        { "Chinese text", "获取场景名异常", "栈:帧\n", LogType.Assert, "获取场景名异常", "栈:帧\n" },
        { "a 3,000-character entry", new string('x', 3000), new string('y', 500), LogType.Error, new string('x', 3000), new string('y', 500) },
        { "a line longer than the read buffer", new string('z', 70_000), "", LogType.Warning, new string('z', 70_000), "" },
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void EntriesReadBackAsWritten(string because, string message, string stack, LogType type, string readMessage, string readStack)
    {
        using var w = new DiagnosticsWorld();
        using var errors = new LogCapture();
        var run = LogFileController.I;
        // The entries before and after show that the reader stays in step: if the tested entry
        // were read too short or too long, the count or the last message would be wrong.
        run.Capture("before", "", LogType.Log);
        run.Capture(message, stack, type);
        run.Capture("after", "", LogType.Log);
        var read = run.ReadLogFromFile();
        Assert.True(read.Count == 3, because);
        Assert.Equal(readMessage, read[1].log._condition);
        Assert.Equal(readStack, read[1].log._stacktrace);
        Assert.Equal(type, read[1].log._logType);
        Assert.Equal("after", read[2].log._condition);
        // Capture does not pass through the hub, so an error seen here would be one the reader
        // reported itself.
        Assert.Equal(0, errors.Count(LogType.Error));
    }

    [Fact]
    public void HeadersFollowTheClockTheHeapAndTheScene()
    {
        using var w = new DiagnosticsWorld();
        var run = LogFileController.I;
        BaseLogChild.SceneName = "City";
        // Reads the disk without flushing, so it is called only after ReadLogFromFile has pushed
        // out the waiting logs.
        string[] Headers() => DiagnosticsWorld.ReadShared(run.LogPath!).Split('\n').Where(l => l.StartsWith("Log:", StringComparison.Ordinal)).ToArray();
        run.Capture("first", "", LogType.Log);
        BaseLogChild.SceneName = "Harbour";
        run.Capture("moved", "", LogType.Log);
        // Into the next second: the entry carries the second it was written in.
        Thread.Sleep(1010 - DateTime.Now.Millisecond);
        // The sleep lasts between 11 and 1010 ms and ends about 10 ms into a new second, which
        // leaves nearly all of that second for the next capture to carry the same time.
        var second = DateTime.Now.ToString(LogFileController.DATE_FORMAT, CultureInfo.InvariantCulture);
        run.Capture("later", "", LogType.Log);
        // 64 << 20 bytes are 64 MB. The array is filled so that the memory is really used, and the
        // pause after it allows for a heap figure that is not renewed for each entry.
        var ballast = new byte[64 << 20];
        Array.Fill(ballast, (byte)1);
        Thread.Sleep(150);
        run.Capture("heavier", "", LogType.Log);
        // Nothing reads the array after the fill, so without this call the collector could free it
        // before the "heavier" entry is measured.
        GC.KeepAlive(ballast);
        run.ReadLogFromFile();
        var h = Headers();
        Assert.EndsWith(":SceneName:City", h[0]);
        Assert.EndsWith(":SceneName:Harbour", h[1]);
        Assert.Equal(second, h[2].Split(':')[1]);
        // Split at ':' a header gives type, time, "GC", memory, "Fps", rate, "SceneName" and
        // scene, so the memory is item 3.
        float Heap(string header) => float.Parse(header.Split(':')[3], CultureInfo.InvariantCulture);
        // Asks for 50 MB of growth rather than 64, which leaves room for other garbage being freed
        // in the meantime.
        Assert.True(Heap(h[3]) - Heap(h[2]) > 50, $"heap {Heap(h[2])} MB, then {Heap(h[3])} MB after 64 MB more");
    }

    [Fact]
    public void HeaderFieldsReadBack()
    {
        using var w = new DiagnosticsWorld();
        var run = LogFileController.I;
        BaseLogChild.SceneName = "City";
        run.Capture("no meter", "", LogType.Log);
        var e = Assert.Single(run.ReadLogFromFile());
        Assert.Contains(":Fps::SceneName:City\n", DiagnosticsWorld.ReadShared(run.LogPath!));
        // An empty rate field reads back as 0, and as the text "0", instead of making the header
        // fail.
        Assert.Equal(0, e.sample._fps);
        Assert.Equal("0", e.sample._fpsText);
        Assert.Equal("City", e.sample._sceneName);
        Assert.True(e.sample._memory > 0);
        Assert.InRange(e.sample._time, 0, 5);
    }

    /// <summary>
    /// The last value is the number of errors reported. A header with the wrong number of fields is
    /// passed over silently, while one with eight fields whose type, time or memory cannot be
    /// parsed reports one error.
    /// </summary>
    public static TheoryData<string, string, int> Damaged => new()
    {
        // A scene name with ':' gives nine fields: that entry's lines are skipped up to the next header.
        { "scene name with a colon", "Log:2024_03_05_14_07_09:GC:1.00:Fps:5:SceneName:a:b\nlost\n--->\n", 0 },
        // A message line "--->" ends the entry early; a forged header then fails to parse, and the
        // reader resynchronises at the next end line instead of dropping the rest of the file.
        { "message line ---> and a forged header", "Error:2024_03_05_14_07_09:GC:1.00:Fps:5:SceneName:S\nfirst\n--->\nX:bad:GC:1:Fps:1:SceneName:S\nstack\n\n--->\n", 1 },
        { "unknown type name", "Fatal:2024_03_05_14_07_09:GC:1.00:Fps:5:SceneName:S\nm\n--->\n", 1 },
        { "unparseable memory", "Log:2024_03_05_14_07_09:GC:lots:Fps:5:SceneName:S\nm\n--->\n", 1 },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void ADamagedEntryDoesNotHideTheRest(string because, string damaged, int errorsReported)
    {
        using var w = new DiagnosticsWorld();
        // The damage sits between two good entries: one is placed in the file beforehand, and the
        // run log appends the other because it opens an existing file of the same name.
        PrecreateRunLogs(w, "Log:2024_03_05_14_07_09:GC:1.00:Fps:5:SceneName:S\nfirst good\n--->\n" + damaged);
        var run = LogFileController.I;
        run.Capture("last good", "", LogType.Log);
        using var errors = new LogCapture();
        var read = run.ReadLogFromFile();
        var messages = read.Select(e => e.log._condition).ToList();
        // Only the first and last messages are compared, because the forged header case also
        // yields the entry "first" in between.
        Assert.True(messages.First() == "first good" && messages.Last() == "last good", because + ": " + string.Join("|", messages));
        Assert.DoesNotContain("lost", messages);
        Assert.Equal(errorsReported, errors.Count(LogType.Error));
    }

    [Fact]
    public void AFileEndingInsideAnEntryKeepsTheEntriesBeforeItAndReportsOneError()
    {
        using var w = new DiagnosticsWorld();
        var run = LogFileController.I;
        run.Capture("kept", "", LogType.Warning);
        // The run log has to close its file before the test can append to it.
        run.Quit();
        // The entry has a header and a message but no "--->", as if the process had stopped in the
        // middle of writing.
        File.AppendAllText(run.LogPath!, "Log:2024_03_05_14_07_09:GC:1.00:Fps:5:SceneName:S\nunfinished\n");
        using var errors = new LogCapture();
        var read = run.ReadLogFromFile();
        Assert.Equal("kept", Assert.Single(read).log._condition);
        Assert.Equal(1, errors.Count(LogType.Error));
    }

    /// <summary>
    /// Eight threads write 5,000 entries each while the main thread keeps reading. No entry may be
    /// lost or torn, and the entries of one thread must keep their order; the order between threads
    /// is free.
    /// </summary>
    [Fact]
    public void ManyThreadsWriteWhileTheMainThreadReads()
    {
        using var w = new DiagnosticsWorld();
        var run = LogFileController.I;
        using var errors = new LogCapture();
        const int threads = 8, each = 5000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Every seventh entry is a warning and flushes at once, so forced flushes and waiting
            // entries mix under load.
            for (var i = 0; i < each; i++) EngineLog.Write(i % 7 == 0 ? LogType.Warning : LogType.Log, $"t{t} n{i}");
        })).ToList();
        workers.ForEach(x => x.Start());
        var reads = 0;
        while (workers.Any(x => x.IsAlive))
        {
            run.ReadLogFromFile();
            reads++;
        }
        workers.ForEach(x => x.Join());
        var all = run.ReadLogFromFile();
        Assert.Equal(threads * each, all.Count);
        // Holds the number expected next from each thread. "t3 n17" is accepted only when next[3]
        // is 17, so a lost, repeated or swapped entry fails here.
        var next = new int[threads];
        foreach (var e in all)
        {
            var parts = e.log._condition.Split(' ');
            var t = int.Parse(parts[0][1..], CultureInfo.InvariantCulture);
            Assert.Equal("n" + next[t], parts[1]);
            next[t]++;
        }
        // Guards against an empty success: if the workers had ended before the loop began, nothing
        // would have been read while they wrote.
        Assert.True(reads > 0);
        Assert.DoesNotContain(errors.Entries, x => x.Message.StartsWith("run log", StringComparison.Ordinal));
    }

    [Fact]
    public void ARestartInTheSameSecondKeepsTheEarlierRunsEntries()
    {
        using var w = new DiagnosticsWorld();
        var earlier = "Log:2024_03_05_14_07_09:GC:1.00:Fps:5:SceneName:S\nearlier run\n--->\n";
        // The file already exists when the run log opens, so it must be extended, not overwritten.
        PrecreateRunLogs(w, earlier);
        var run = LogFileController.I;
        run.Capture("this run", "", LogType.Warning);
        var text = DiagnosticsWorld.ReadShared(run.LogPath!);
        Assert.StartsWith(earlier, text);
        Assert.Equal(new[] { "earlier run", "this run" }, run.ReadLogFromFile().Select(e => e.log._condition));
    }

    [Fact]
    public void PruningKeepsTheNewestFiles()
    {
        using var w = new DiagnosticsWorld();
        Directory.CreateDirectory(w.DocFolder);
        // A day in the past makes each prepared file older than the run log that is about to be
        // created.
        var baseTime = DateTime.UtcNow.AddDays(-1);
        // Names in an order unlike their ages, so a listing in name order would delete the wrong ones.
        var ages = new Dictionary<string, int> { ["a.txt"] = 1, ["b.txt"] = 5, ["c.txt"] = 0, ["d.txt"] = 3, ["e.txt"] = 4, ["f.txt"] = 2 };
        foreach (var (name, age) in ages)
        {
            var p = Path.Combine(w.DocFolder, name);
            File.WriteAllText(p, name);
            File.SetLastWriteTimeUtc(p, baseTime.AddMinutes(age));
        }
        // This first use creates the new file and prunes the folder, so the listing has to come
        // after it.
        var run = LogFileController.I;
        var left = Directory.GetFiles(w.DocFolder).Select(Path.GetFileName).Order().ToList();
        // Of the six old files the four newest stay, and the new run log makes five. The two with
        // the lowest ages, c.txt and a.txt, are the oldest and go.
        Assert.Equal(5, left.Count);
        Assert.DoesNotContain("c.txt", left);
        Assert.DoesNotContain("a.txt", left);
        Assert.Contains(Path.GetFileName(run.LogPath!), left);
    }

    [Fact]
    public void PruningGoesByWriteTimeNotByTheTimeInTheName()
    {
        using var w = new DiagnosticsWorld();
        Directory.CreateDirectory(w.DocFolder);
        var baseTime = DateTime.UtcNow.AddDays(-1);
        // The times in the names run against the write times: the file log's rule would delete the first two.
        var names = Enumerable.Range(1, 6).Select(d => $"2020_01_0{d}_10_00_00.txt").ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            var p = Path.Combine(w.DocFolder, names[i]);
            File.WriteAllText(p, names[i]);
            // The first name gets the latest write time: index 0 is six minutes after the base and
            // index 5 only one. The last two names are thus the oldest files, and names[..4] must
            // survive.
            File.SetLastWriteTimeUtc(p, baseTime.AddMinutes(names.Length - i));
        }
        var run = LogFileController.I;
        var left = Directory.GetFiles(w.DocFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(names[..4].Append(Path.GetFileName(run.LogPath!)).Order(StringComparer.Ordinal), left);
    }

    [Fact]
    public void FourFilesOrFewerAreLeftAlone()
    {
        using var w = new DiagnosticsWorld();
        Directory.CreateDirectory(w.DocFolder);
        for (var i = 0; i < 4; i++) File.WriteAllText(Path.Combine(w.DocFolder, $"old{i}.txt"), "x");
        _ = LogFileController.I;
        // The four old files plus the run log just created.
        Assert.Equal(5, Directory.GetFiles(w.DocFolder).Length);
    }

    [Fact]
    public void AWriteFailureClosesTheRunLogOnceAndNeverLogs()
    {
        using var w = new DiagnosticsWorld();
        // The run log on a real disk that is then filled to the last byte.
        using var disk = new SmallDisk(256 << 10);
        // The folder must be changed before the first use of LogFileController.I, which opens its
        // file there.
        Folders.PersistentDataPath = disk.Path;
        var run = LogFileController.I;
        // Shows that the file opened while there was room, so the later failure comes from
        // writing, not from opening.
        Assert.True(run.IsWriting);
        Fill(disk);
        using var hub = new LogCapture();
        var stderr = new StringWriter();
        // Console.Error is shared by the whole process, so the old writer is kept and restored
        // even if a call throws.
        var old = Console.Error;
        Console.SetError(stderr);
        try
        {
            // An error flushes at once, so the write meets the full disk during this call. The
            // second error then shows that the closed log stays quiet.
            EngineLog.LogError("first");
            EngineLog.LogError("second");
        }
        finally { Console.SetError(old); }
        Assert.False(run.IsWriting);
        // The failure is reported once on standard error and not through the log, where it would
        // come back to the very writer that has just failed.
        Assert.Equal(1, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.StartsWith("run log", StringComparison.Ordinal)));
        Assert.Equal(new[] { "first", "second" }, hub.Messages);
        // Quit must be harmless after the failure has closed the log, and again when repeated.
        run.Quit();
        run.Quit();
    }

    [Fact]
    public void AfterQuitNothingIsWritten()
    {
        using var w = new DiagnosticsWorld();
        var run = LogFileController.I;
        run.Capture("before", "", LogType.Warning);
        run.Quit();
        run.Capture("after", "", LogType.Warning);
        // The late entry is dropped without an exception, and the closed log can still be read.
        Assert.Equal("before", Assert.Single(run.ReadLogFromFile()).log._condition);
    }

    // The run log may open in any of the next few seconds; each candidate name holds the given text.
    private static void PrecreateRunLogs(DiagnosticsWorld w, string content)
    {
        Directory.CreateDirectory(w.DocFolder);
        var now = DateTime.Now;
        // Covers the current second and the two after it, so the content is found even if the
        // clock moves on before the run log picks its name.
        for (var s = 0; s < 3; s++)
            File.WriteAllText(Path.Combine(w.DocFolder, now.AddSeconds(s).ToString("yyyy_MM_dd_HH_mm_ss", CultureInfo.InvariantCulture) + ".txt"), content);
    }

    private static void Fill(SmallDisk disk)
    {
        // Unbuffered, so the write that finds no room fails here and nothing is left to flush.
        using var ballast = new FileStream(disk.File("ballast"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        // Whole blocks fill the disk quickly but may stop with less than 4,096 bytes free; the
        // second loop takes up that rest one byte at a time. The IOException is the expected way
        // out of both loops, and the file stays behind so that the disk remains full.
        var block = new byte[4096];
        try { while (true) ballast.Write(block); }
        catch (IOException) { }
        try { while (true) ballast.Write(block, 0, 1); }
        catch (IOException) { }
    }
}

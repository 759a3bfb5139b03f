/*
 * Drives Log2FileScript and the Log2FileThread writer behind it in a headless world, then checks
 * the files they leave on disk. The constructor sets the Android platform, which puts the logs in
 * the doc folder under the persistent data path. Start brings up the script, and entries reach the
 * writer through EngineLog or by a direct Push. Tests that read a log's content first destroy the
 * script's object and step the world, so that the writer has finished. The rest covers pruning of
 * earlier logs and a folder that is missing or cannot be written.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using Engine.Testing;
using zk;

namespace Runtime.Tests.Foundation;

public sealed class FileLogTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly string _doc;

    public FileLogTests()
    {
        PlatformDefined.UnionPlatType(ePlatformType.Android);
        _doc = Folders.PersistentDataPath + "/doc/";
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The object stays inactive until configure has run, so the switches hold their values before
    /// the script starts. A writer is created or left out at that moment: with m_IsWrite2File false
    /// at activation, m_Log2File stays null.
    /// </summary>
    private Log2FileScript Start(Action<Log2FileScript>? configure = null)
    {
        var go = _world.Create("StartUp");
        go.SetActive(false);
        var script = go.AddComponent<Log2FileScript>();
        configure?.Invoke(script);
        go.SetActive(true);
        return script;
    }

    /// <summary>
    /// A file that ends in a newline gives one extra empty element: "one\n" becomes "one" and "".
    /// ReadAllText also swallows a byte-order mark, so only a check on the file length can show
    /// that there is none.
    /// </summary>
    private static string[] LinesOf(string path) => File.ReadAllText(path).Split('\n');

    [Fact]
    public void FolderNameAndPlatformWords()
    {
        var script = Start();
        Assert.Equal(_doc, Log2FileThread.GetDocPrefixPath());
        // The time parts are separated by the full-width colon U+FF1A, because Windows does not
        // allow an ASCII colon in a file name. The pruning tests build their names with the same
        // character.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d\uFF1A\d\d\uFF1A\d\d\uFF1A\d{4} log\.txt$"), script.CurLogName);
        Assert.Equal(_doc + script.CurLogName, script.CurOutputRootName);
        Assert.True(File.Exists(script.CurOutputRootName));
        Assert.Equal(0, new FileInfo(script.CurOutputRootName).Length); // no byte-order mark
        Assert.Equal("android", Log2FileThread.GetPlatformStr());
        // Prefix and platform word are worked out again on each call, so a platform change shows
        // at once, while the log already open keeps its path.
        PlatformDefined.UnionPlatType(ePlatformType.Windows_Debug);
        Assert.Equal("windows", Log2FileThread.GetPlatformStr());
        Assert.Equal(Folders.StreamingAssetsPath + "/doc/", Log2FileThread.GetDocPrefixPath());
        PlatformDefined.UnionPlatType(ePlatformType.Editor);
        Assert.Equal(Folders.DataPath + "/../doc/", Log2FileThread.GetDocPrefixPath());
    }

    // entry type, the switch turned off, the lines the file must hold
    public static TheoryData<LogType, string, string[]> Routing => new()
    {
        { LogType.Log, "", new[] { "msg" } },
        { LogType.Log, "log", Array.Empty<string>() },
        { LogType.Warning, "warning", Array.Empty<string>() },
        { LogType.Warning, "", new[] { "msg" } },
        { LogType.Error, "", new[] { "msg", "STACK" } },
        { LogType.Error, "error", new[] { "STACK" } },
        { LogType.Exception, "exception", new[] { "STACK" } },
        { LogType.Assert, "", Array.Empty<string>() },
    };

    /// <summary>
    /// Each switch drops the message but not the stack: an Error with "error" off still leaves its
    /// stack lines. Log and Warning write the message alone, and Assert entries leave nothing in
    /// the file.
    /// </summary>
    [Theory, MemberData(nameof(Routing))]
    public void EntriesAreRoutedByTypeAndSwitch(LogType type, string off, string[] expected)
    {
        var script = Start(s =>
        {
            s.m_Log = off != "log";
            s.m_Warning = off != "warning";
            s.m_Error = off != "error";
            s.m_Exceptioin = off != "exception";
        });
        var path = script.CurOutputRootName;
        // With stacks captured for every type, a Log or Warning row that ends up with a single
        // line proves that the routing left the stack out, not that there was none to write.
        EngineLog.StackForAllTypes = true;
        if (type == LogType.Exception) EngineLog.LogException(Throw());
        else EngineLog.Write(type, "msg");
        GameObject.Destroy(script.GameObject);
        _world.Step();

        var lines = LinesOf(path).Where(l => l.Length > 0).ToList();
        if (expected.Length == 0) { Assert.Empty(lines); return; }
        // m counts the message lines ahead of the stack. For "msg" and "STACK" it is 1, so the
        // search for a frame naming this class starts at the second line; for "STACK" alone it is
        // 0 and starts at the first.
        var m = expected[0] == "msg" ? 1 : 0;
        if (m == 1) Assert.Equal(type == LogType.Exception ? "System.InvalidOperationException: msg" : "msg", lines[0]);
        if (expected.Contains("STACK")) Assert.Contains(lines.Skip(m), l => l.Contains(nameof(FileLogTests), StringComparison.Ordinal));
        else Assert.Single(lines);
    }

    /// <summary>
    /// An exception gets its stack trace only when thrown, so it is thrown and caught here. The
    /// frame of this method is what puts the class name into the trace.
    /// </summary>
    private static Exception Throw()
    {
        try { throw new InvalidOperationException("msg"); }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void SwitchingOffStopsWritingAndOnCreatesNoWriter()
    {
        var script = Start();
        var path = script.CurOutputRootName;
        EngineLog.Log("one");
        script.IsWrite2File = false;
        EngineLog.Log("two");
        GameObject.Destroy(script.GameObject);
        _world.Step();
        Assert.Equal(new[] { "one", "" }, LinesOf(path));

        // Setting IsWrite2File to true later does not make up for a start with the switch off:
        // there is still no writer and no file name, and logging must simply pass by.
        var off = Start(s => s.m_IsWrite2File = false);
        off.IsWrite2File = true;
        Assert.Null(off.m_Log2File);
        Assert.Equal("", off.CurLogName);
        EngineLog.Log("three");
    }

    [Fact]
    public void BurstThenDestroyKeepsEveryLineInOrder()
    {
        var script = Start();
        var path = script.CurOutputRootName;
        const int count = 100_000;
        // The padding runs from 0 to 49 characters, so lines differ in length and a torn or merged
        // line would not match. Pushing is left out of the timing; only the drain on destroy is
        // measured.
        for (var i = 0; i < count; i++) script.m_Log2File!.Push("entry " + i + " " + new string('x', i % 50));
        var watch = Stopwatch.StartNew();
        GameObject.Destroy(script.GameObject);
        _world.Step();
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 2.5);

        var lines = LinesOf(path);
        // The newline after the last entry adds one empty element, hence 100,001.
        Assert.Equal(count + 1, lines.Length);
        Assert.Equal("", lines[^1]);
        for (var i = 0; i < count; i++)
            Assert.True(lines[i] == "entry " + i + " " + new string('x', i % 50), "line " + i + " is " + lines[i]);
    }

    [Fact]
    public void PruningKeepsTheNewestAndTheOpenRunLog()
    {
        Directory.CreateDirectory(_doc);
        var names = new[]
        {
            "2020_01_01_10_00_00.txt", "2020-01-02 10：00：00：0000 log.txt", "2020_01_03_10_00_00.txt",
            "2020-01-04 10：00：00：0000 log.txt", "2020_01_05_10_00_00.txt", "2020-01-06 10：00：00：0000 log.txt",
            "2020_01_07_10_00_00.txt",
        };
        foreach (var n in names) File.WriteAllText(_doc + n, n);
        // This run's run log, oldest by name, held open as the console would.
        using var runLog = new FileStream(_doc + names[0], FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

        var script = Start();
        var left = Directory.GetFiles(_doc).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Seven earlier files shrink to four, and the open one counts among them although it is
        // the oldest, so days 2, 3 and 4 go. Age has to come from the date: in a plain ordinal
        // sort every hyphenated name would come before every underscored one. The open file is
        // shared for deletion, so it survives because pruning skips it, not because deleting
        // fails.
        Assert.Equal(new[] { names[0], names[4], names[5], names[6], script.CurLogName }.Order(StringComparer.Ordinal), left);
        GameObject.Destroy(script.GameObject);
        _world.Step();

        // With four earlier files nothing goes.
        foreach (var f in Directory.GetFiles(_doc))
            if (Path.GetFileName(f) != names[0]) File.Delete(f);
        // Three files are put back beside the open one, which makes exactly four earlier logs, the
        // largest number that is kept whole. The new log is the fifth.
        foreach (var n in names[1..4]) File.WriteAllText(_doc + n, n);
        var again = Start();
        Assert.Equal(5, Directory.GetFiles(_doc).Length);
        Assert.All(names[..4], n => Assert.True(File.Exists(_doc + n), n));
        GameObject.Destroy(again.GameObject);
        _world.Step();
    }

    [Fact]
    public void PruningSparesTheOpenRunLogBehindASymlinkedFolder()
    {
        var real = Path.Combine(Path.GetDirectoryName(Folders.PersistentDataPath)!, "real-persistent");
        Directory.CreateDirectory(real + "/doc");
        var link = Folders.PersistentDataPath + "-link";
        Directory.CreateSymbolicLink(link, real);
        // Set before Start, since the script takes its folder from here. The field _doc still
        // holds the old path, so this test uses its own doc. The open file now has two valid
        // paths, through the link and through the real folder, and must be recognised all the
        // same.
        Folders.PersistentDataPath = link;
        var doc = link + "/doc/";
        var names = Enumerable.Range(1, 6).Select(d => $"2020_01_0{d}_10_00_00.txt").ToArray();
        foreach (var n in names) File.WriteAllText(doc + n, n);
        // The oldest is this run's run log, opened through the link as the run log opens it.
        using var runLog = new FileStream(doc + names[0], FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

        var script = Start();
        Assert.True(File.Exists(doc + names[0]), "the open run log was deleted");
        var left = Directory.GetFiles(doc).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { names[0], names[3], names[4], names[5], script.CurLogName }.Order(StringComparer.Ordinal), left);
        GameObject.Destroy(script.GameObject);
        _world.Step();
    }

    [Fact]
    public void NoFolderMeansNoWriterAndBoundedMemory()
    {
        // A new world: no platform bits, so no folder for the file log.
        using var bare = new HeadlessWorld();
        using var log = new LogCapture();
        var go = bare.Create("StartUp");
        var script = go.AddComponent<Log2FileScript>();
        Assert.Equal("", Log2FileThread.GetDocPrefixPath());
        Assert.Single(log.Entries, e => e.Type == LogType.Error);
        for (var i = 0; i < 1000; i++) EngineLog.Log("dropped " + i);
        Assert.False(script.m_Log2File!.IsWriting);
        Assert.Equal(0, script.m_Log2File.PendingCount);
        // Without a writer each entry is counted and thrown away, so memory does not grow. The
        // error about the missing folder is not part of the 1000.
        Assert.Equal(1000, script.m_Log2File.DroppedCount);
        GameObject.Destroy(script.GameObject);
        bare.Step();
        Assert.False(script.IsAlive);
    }

    [Fact]
    public void UnwritableFolderAndAWriteFailureLeaveTheGameRunning()
    {
        // A file where the folder should be: the folder cannot be made, also as root.
        Directory.CreateDirectory(Folders.PersistentDataPath);
        File.WriteAllText(Folders.PersistentDataPath + "/doc", "in the way");
        var blocked = Start();
        Assert.False(blocked.m_Log2File!.IsWriting);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error);
        GameObject.Destroy(blocked.GameObject);
        _world.Step();
        File.Delete(Folders.PersistentDataPath + "/doc");

        // The folder disappears under a running writer: the worker ends, later entries are dropped.
        var script = Start();
        var writer = script.m_Log2File!;
        // The plain file put in the folder's place keeps the writer from simply creating the
        // folder again.
        Directory.Delete(_doc, recursive: true);
        File.WriteAllText(Folders.PersistentDataPath + "/doc", "in the way");
        EngineLog.Log("lost");
        // The worker notices the failure on its own thread, so the test has to wait for it. The
        // count below is only a lower bound, because "lost" may be included as well.
        Assert.True(SpinWait.SpinUntil(() => !writer.IsWriting, TimeSpan.FromSeconds(5)));
        for (var i = 0; i < 1000; i++) writer.Push("more");
        Assert.Equal(0, writer.PendingCount);
        Assert.True(writer.DroppedCount >= 1000);
        _world.Step();
        GameObject.Destroy(script.GameObject);
        _world.Step();
    }
}

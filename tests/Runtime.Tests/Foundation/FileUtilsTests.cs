/*
 * Checks FileUtils against real files in a temporary folder, and AESEncryption with keys made for
 * the tests. Most file tests build a small tree with Make, call one or more operations and compare
 * what is left on disk, while LogCapture shows which failures are logged and how often. The AES
 * tests set a key in the constructor before any text is encrypted; that key lives only as long as
 * the current HeadlessWorld.
 */
using System.Security.Cryptography;
using Engine.Logging;
using Engine.Testing;
using TestSupport;
using zk;

namespace Runtime.Tests.Foundation;

public sealed class FileUtilsTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly TempFolder _tmp = new();

    public FileUtilsTests()
    {
        Log.LogOutput = 1;
    }

    public void Dispose()
    {
        _log.Dispose();
        _tmp.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Each file holds its own relative path as content. The root is created again at the end so
    /// that it exists even when no files are given; for an existing folder that call does nothing.
    /// </summary>
    private string Make(params string[] files)
    {
        var root = _tmp.File("tree");
        foreach (var f in files)
        {
            var p = Path.Combine(root, f);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, f);
        }
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>
    /// Cuts the root and the slash after it, so root must not end in one. Sorting makes the result
    /// independent of the order in which the file system lists entries.
    /// </summary>
    private static List<string> Names(List<string> paths, string root) =>
        paths.Select(p => p[(root.Length + 1)..]).Order(StringComparer.Ordinal).ToList();

    public static TheoryData<string, string, string[]> Walks => new()
    {
        { "filter", "", new[] { "assetbundles.manifest", "b.txt", "sub/c.txt" } },
        { "exemption", "x", new[] { "assetbundles.manifest", "b.txt", "sub/c.txt", "x.manifest" } },
    };

    /// <summary>
    /// The text in contains lifts the filter for matching files: with "x", x.manifest is listed
    /// too, while y.pdb stays out. The file assetbundles.manifest is listed in both cases, unlike
    /// other manifests.
    /// </summary>
    [Theory, MemberData(nameof(Walks))]
    public void WalkSkipsHiddenAndToolFiles(string because, string contains, string[] expected)
    {
        var root = Make("a.meta", "A.META", "b.txt", "assetbundles.manifest", "x.manifest", ".hidden", "y.pdb",
            ".hiddendir/inner.txt", "sub/c.txt", "sub/d.svn");
        // The link points back to the root, so a walk that followed it would list files again or
        // never end.
        Directory.CreateSymbolicLink(Path.Combine(root, "loop"), root);
        var files = new List<string>();
        FileUtils.GetDirectoryFiles(root, files, contains);
        Assert.True(expected.SequenceEqual(Names(files, root)), because + ": " + string.Join(",", Names(files, root)));
        Assert.All(files, f => Assert.StartsWith(root + "/", f));

        // A missing folder adds nothing and does not throw. The list is not cleared either, so it
        // keeps the earlier results.
        FileUtils.GetDirectoryFiles(_tmp.File("missing"), files);
        Assert.Equal(expected.Length, files.Count);
    }

    [Fact]
    public void DeleteFilesByExtensionAndIgnoreText()
    {
        var root = Make("a.tmp", "keep/b.tmp", "c.txt", "d.meta", "sub/e.tmp");
        // An empty extension and ".meta" both delete nothing: all five files are still there, and
        // GetFilesCount includes d.meta.
        FileUtils.DeleteFiles(root, "");
        FileUtils.DeleteFiles(root, ".meta");
        Assert.Equal(5, FileUtils.GetFilesCount(root));

        // The ignore text is matched against the path and not only the file name, so "keep" spares
        // keep/b.tmp. The same call without it removes that file and leaves c.txt and d.meta.
        FileUtils.DeleteFiles(root, ".tmp", "keep");
        Assert.True(File.Exists(Path.Combine(root, "keep/b.tmp")));
        Assert.False(File.Exists(Path.Combine(root, "a.tmp")));
        FileUtils.DeleteFiles(root, ".tmp");
        Assert.False(File.Exists(Path.Combine(root, "keep/b.tmp")));
        Assert.Equal(2, FileUtils.GetFilesCount(root));
    }

    [Fact]
    public void CopyFilesReplacesOnlyTheLeadingFolderAndStopsAtAnExistingTarget()
    {
        var cwd = Directory.GetCurrentDirectory();
        // The current directory belongs to the whole process, so it is put back even when an
        // assertion fails.
        Directory.SetCurrentDirectory(_tmp.Path);
        try { CopyRelative(); }
        finally { Directory.SetCurrentDirectory(cwd); }
    }

    private static void CopyRelative()
    {
        // The source name "res" turns up again deeper in the tree. Replacing each occurrence in
        // the path would write to out/sub/out instead of out/sub/res.
        Directory.CreateDirectory("res/sub/res");
        File.WriteAllText("res/sub/res/x.txt", "deep");
        File.WriteAllText("res/a.txt", "a");
        FileUtils.CopyFiles("res", "out");
        Assert.Equal("deep", File.ReadAllText("out/sub/res/x.txt"));
        Assert.False(Directory.Exists("out/sub/out"));

        File.WriteAllText("res/z.txt", "z");
        Directory.CreateDirectory("again");
        File.WriteAllText("again/a.txt", "already");
        Assert.ThrowsAny<IOException>(() => FileUtils.CopyFiles("res", "again"));
        Assert.Equal("already", File.ReadAllText("again/a.txt"));
    }

    [Fact]
    public void FolderNamesAndCopies()
    {
        var root = Make("a/b/c/f.txt", "a/.h/g.txt", "notes.xml.bak", "x.xml", "y.txt");
        var dirs = new List<string>();
        FileUtils.GetDirectorys(root, dirs);
        // Only bare folder names are collected, parents before children, and the hidden folder .h
        // is left out.
        Assert.Equal(new[] { "a", "b", "c" }, dirs);

        var xml = _tmp.File("xml") + "/";
        FileUtils.CopyXMLFolderTo(root + "/", xml);
        // A file qualifies when ".xml" occurs anywhere in its name, which is why notes.xml.bak is
        // copied along with x.xml.
        Assert.Equal(new[] { "notes.xml.bak", "x.xml" }, Directory.GetFiles(xml).Select(Path.GetFileName).Order());

        FileUtils.DirectoryCopy(root, _tmp.File("copy"), true);
        Assert.Equal(FileUtils.GetFilesCount(root), FileUtils.GetFilesCount(_tmp.File("copy")));
        // A recursive copy into its own source would keep meeting its own output. The refusal
        // comes before the target folder is created.
        Assert.Throws<IOException>(() => FileUtils.DirectoryCopy(root, Path.Combine(root, "a/inside"), true));
        Assert.False(Directory.Exists(Path.Combine(root, "a/inside")));
        // Without subfolders nothing recurses, so a destination inside the source is fine.
        FileUtils.DirectoryCopy(root, Path.Combine(root, "a/flat"), false);
        Assert.Equal(new[] { "notes.xml.bak", "x.xml", "y.txt" },
            Directory.GetFileSystemEntries(Path.Combine(root, "a/flat")).Select(Path.GetFileName).Order());
        Assert.Throws<IOException>(() => FileUtils.DirectoryCopy(root, root + "/", false));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.DirectoryCopy(_tmp.File("none"), _tmp.File("x"), false));
        Assert.Contains("Source directory does not exist or could not be found: " + _tmp.File("none"), string.Join("\n", _log.Messages));
    }

    [Fact]
    public void RetriedOperationsAndTheirLogs()
    {
        Assert.False(FileUtils.CreateDirectory(""));
        Assert.False(FileUtils.DeleteDirectory(""));
        Assert.False(FileUtils.DeleteFile(""));
        Assert.True(FileUtils.CreateDirectory(_tmp.Path));
        Assert.True(FileUtils.DeleteDirectory(_tmp.File("never-made")));
        Assert.Empty(_log.Entries);

        // A folder in place of the file: deleting it as a file fails every time, also as root.
        Directory.CreateDirectory(_tmp.File("not-a-file"));
        Assert.False(FileUtils.DeleteFile(_tmp.File("not-a-file")));
        // Exactly one error for the failed delete; the three failed attempts to create a folder
        // below then bring the total to 1 + 3 = 4.
        Assert.Single(_log.Entries, e => e.Type == LogType.Error);

        // A file in the way of a folder: each of the three attempts is logged.
        File.WriteAllText(_tmp.File("blocker"), "");
        Assert.False(FileUtils.CreateDirectory(_tmp.File("blocker/sub")));
        Assert.Equal(4, _log.Entries.Count(e => e.Type == LogType.Error));
    }

    [Fact]
    public void TextAndBytesRoundTrip()
    {
        var folder = _tmp.File("new/folder");
        FileUtils.WriteFileText(folder, "t.txt", "文字 text");
        Assert.Equal("文字 text", FileUtils.ReadFileText(folder, "t.txt"));
        Assert.Equal(new byte[] { 0xE6 }, File.ReadAllBytes(folder + "/t.txt")[..1]); // no byte-order mark
        // The earlier text takes 11 bytes in UTF-8 and this one 5, so leftovers would show if the
        // file were not cut to the new length.
        FileUtils.WriteFileText(folder, "t.txt", "short");
        Assert.Equal("short", FileUtils.ReadFileText(folder, "t.txt"));
        // A missing file or folder reads as an empty string without a log entry, whereas a read
        // that fails gives null and logs once. Callers can tell the two apart.
        Assert.Equal("", FileUtils.ReadFileText(folder, "missing.txt"));
        Assert.Equal("", FileUtils.ReadFileText(_tmp.File("nowhere"), "t.txt"));
        Assert.Empty(_log.Entries);
        // Reading this file fails with an I/O error, also as root.
        Assert.Null(FileUtils.ReadFileText("/proc/self", "mem"));
        Assert.Single(_log.Entries);

        FileUtils.WriteFileByte(_tmp.File("b/d.bin"), new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, FileUtils.ReadFileByte(_tmp.File("b/d.bin")));
        Assert.Null(FileUtils.ReadFileByte(_tmp.File("b/none.bin")));
        FileUtils.WriteFileByte("", new byte[] { 1 });
    }

    [Fact]
    public void Md5Digests()
    {
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", FileUtils.GetMD5(""));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", FileUtils.GetMD5("abc"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", FileUtils.GetMD5("abc"u8.ToArray()));
        var big = RandomNumberGenerator.GetBytes(300_000);
        File.WriteAllBytes(_tmp.File("big.bin"), big);
        Assert.Equal(Convert.ToHexString(MD5.HashData(big)), FileUtils.GetFileMD5(_tmp.File("big.bin")));
        Assert.Empty(_log.Entries);
        Assert.Equal("", FileUtils.GetFileMD5(_tmp.File("missing.bin")));
        Assert.Single(_log.Entries, e => e.Type == LogType.Error);
        Assert.Equal("", FileUtils.GetMD5((string)null!));
    }
}

public sealed class AesTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test swaps in a new world; Dispose then cleans up whichever world
    /// is current.
    /// </summary>
    private HeadlessWorld _world = new();

    public AesTests()
    {
        AESEncryption.SetKeyText(TestKey());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Eight random bytes become 16 hex characters, the key length that SetKeyText accepts.
    /// </summary>
    private static string TestKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    public static TheoryData<string> Texts => new() { "", "hello", "中文和 emoji 🐉", new string('x', 1000) };

    [Theory, MemberData(nameof(Texts))]
    public void RoundTrips(string text)
    {
        var cipher = AESEncryption.AESEncrypt(text);
        Assert.Equal(text, AESEncryption.AESDEncrypt(cipher));
        // PKCS#7 pads even an empty text to one full block of 16 bytes, and Base64 turns 16 bytes
        // into 24 characters.
        if (text == "") Assert.Equal(24, cipher.Length);
    }

    [Fact]
    public void KnownCipherTextReadsBack()
    {
        // Made independently (openssl, AES-128-ECB, PKCS#7) with a throwaway key: existing texts must keep reading back.
        AESEncryption.SetKeyText("0123456789abcdef");
        Assert.Equal("Z0x+8454yr2c7JwSWCOmOQ==", AESEncryption.AESEncrypt("hello"));
        Assert.Equal("hello", AESEncryption.AESDEncrypt("Z0x+8454yr2c7JwSWCOmOQ=="));
    }

    [Fact]
    public void BadInputAndBadKeysRaise()
    {
        Assert.Throws<FormatException>(() => AESEncryption.AESDEncrypt("not base64!"));
        var cipher = AESEncryption.AESEncrypt("secret text here");
        AESEncryption.SetKeyText(TestKey());
        // A wrong key normally breaks the padding and raises, but now and then the garbage happens
        // to end in valid padding and decrypts to some other text. Both outcomes are accepted.
        try { Assert.NotEqual("secret text here", AESEncryption.AESDEncrypt(cipher)); }
        catch (CryptographicException) { }

        // These have 5, 17 and 16 characters; the last is refused for its non-ASCII letter, which
        // makes it 17 bytes in UTF-8. The message must not repeat the rejected key.
        foreach (var bad in new[] { "short", "seventeen chars!!", "ünicode-16-chars" })
        {
            var e = Assert.Throws<InvalidOperationException>(() => AESEncryption.SetKeyText(bad));
            Assert.DoesNotContain(bad, e.Message);
        }
        // A new world keeps no key: with none in the environment, the cipher names where to put one.
        _world.Dispose();
        _world = new HeadlessWorld();
        var missing = Assert.Throws<InvalidOperationException>(() => AESEncryption.AESEncrypt("x"));
        Assert.Contains(AESEncryption.KeyEnvironment, missing.Message);
    }
}

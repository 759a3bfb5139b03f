/*
 * Runs the preference store, the bundle cache and the file download against a small real disk, and
 * checks what they return, log and leave behind. xUnit builds a new instance for each test case,
 * so the disk and the log capture in the fields start fresh, and Dispose ends them. Where a fault
 * is injected, the setup comes first, because a read-only disk would refuse the setup as well.
 * File listings or used bytes taken before the operation serve as the baseline for the state after
 * it.
 */
using System.Security.Cryptography;
using Engine.Content;
using Engine.Logging;
using Engine.Net;
using Engine.Storage;
using Engine.Testing;
using TestSupport;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Storage;

/// <summary>A real 2 MB file system, full or read-only: writers report it, keep going and leave nothing behind.</summary>
public sealed class FailingDisk : IDisposable
{
    private readonly SmallDisk _disk = new(2 << 20);
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _disk.Dispose();
    }

    /// <summary>
    /// Writes 64 KB blocks until the file system throws. That IOException is the expected way out
    /// of the endless loop, and the ballast file stays on the disk to keep it full.
    /// </summary>
    private void Fill()
    {
        using var f = new FileStream(_disk.File("ballast"), FileMode.Create);
        var block = new byte[64 * 1024];
        try { while (true) f.Write(block); }
        catch (IOException) { }
    }

    /// <summary>
    /// Theory data is static and has no test instance to work on, so each fault is a delegate that
    /// receives the instance later.
    /// </summary>
    public static TheoryData<string, Action<FailingDisk>> Faults => new()
    {
        { "the disk is full", d => d.Fill() },
        { "the folder is read-only", d => d._disk.MakeReadOnly() },
        { "a folder stands where the file goes", d => Directory.CreateDirectory(d._disk.File("prefs.json")) },
    };

    [Theory, MemberData(nameof(Faults))]
    public void APreferenceSaveThatFailsIsLoggedOnceAndTheValuesStay(string because, Action<FailingDisk> fault)
    {
        var store = new PreferenceStore(_disk.File("prefs.json"));
        fault(this);
        // Listed after the fault, so that the ballast file of the full-disk case belongs to the
        // baseline and the last assertion sees just what Save left.
        var before = _disk.Files();
        store.SetString("localVersion", "3.0.0");
        Assert.False(store.Save(), because);
        store.SetInt("AbInit", 1);
        Assert.False(store.Save(), because);
        Assert.True(store.GetString("localVersion") == "3.0.0" && store.GetInt("AbInit") == 1, because + ": kept in memory");
        // Two saves have failed by now, so a count of one shows that the second failure was not
        // logged again.
        Assert.True(_log.Entries.Count(e => e.Type == LogType.Error && e.Message.Contains("not saved")) == 1, because + ": logged once");
        Assert.Equal(before, _disk.Files());
    }

    [Fact]
    public void ABundleThatDoesNotFitDeletesItsPartAndSaysSo()
    {
        using var temp = new TempFolder();
        // 3 << 20 is 3,145,728 bytes against a disk of 2 << 20, or 2,097,152, so the download must
        // run out of space. The source lies in a separate temporary folder, where it does fit.
        var bytes = new byte[3 << 20];
        new Random(4).NextBytes(bytes);
        File.WriteAllBytes(temp.File("big.bundle"), bytes);
        using var server = new TestSupport.Content.FolderServer(temp.Path);
        var info = new BundleInfo
        {
            Name = "big", Hash = Convert.ToHexStringLower(MD5.HashData(bytes)), Size = bytes.Length,
            Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)), Url = "big.bundle",
        };
        var cache = new BundleCache(_disk.File("BundleCache"), WebTransport.Client);
        var used = _disk.UsedBytes;

        // GetAwaiter().GetResult() rethrows the task's own exception, where Wait() would wrap it
        // in an AggregateException and hide the message checked below.
        var error = Assert.ThrowsAny<Exception>(() => cache.EnsureAsync(info, new Uri(server.BaseUrl + "/big.bundle"), null).GetAwaiter().GetResult());
        Assert.True(DiskSpace.IsFull(error), error.ToString());
        Assert.Contains("no space left", error.Message);
        Assert.Empty(_disk.Files());
        Assert.False(Directory.Exists(_disk.File("BundleCache/big")), "no empty folders left");
        Assert.Equal(used, _disk.UsedBytes);
    }

    [Fact]
    public void ADamagedEntryOnAReadOnlyDiskIsRefusedAndReportedOnce()
    {
        var bytes = new byte[50_000];
        new Random(6).NextBytes(bytes);
        var info = new BundleInfo
        {
            Name = "pack", Hash = Convert.ToHexStringLower(MD5.HashData(bytes)), Size = bytes.Length,
            Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)), Url = "pack.bundle",
        };
        var cache = new BundleCache(_disk.File("BundleCache"), WebTransport.Client);
        var entry = cache.PathOf(info.Name, info.Hash);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        // The hashes in info were taken before this bit flips. The length is still 50,000, so the
        // damage shows in the content and not in the size.
        bytes[100] ^= 1;
        File.WriteAllBytes(entry, bytes);
        _disk.MakeReadOnly();

        // Asked twice on purpose: both calls must refuse the entry, while the log assertion below
        // allows one warning for the two.
        Assert.False(cache.Holds(info));
        Assert.False(cache.Holds(info));
        Assert.True(File.Exists(entry));
        Assert.Single(_log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("cannot be deleted and is not used"));
    }

    [Fact]
    public void AWebDownloadThatDoesNotFitFailsAsDiskFullAndLeavesNoFile()
    {
        using var world = new HeadlessWorld();
        using var server = new ScriptedHttpServer();
        server.Map("/big", HttpReply.Large("", 3 << 20));
        var used = _disk.UsedBytes;
        var request = WebRequest.DownloadToFile(server.Url("/big"), _disk.File("big.bin")).Send();
        // Result and Error have their final values once IsDone is true, so the world is stepped up
        // to that point. The assertion fails if ten seconds pass first.
        Assert.True(world.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(WebRequestErrors.DiskFull, request.Error);
        Assert.Empty(_disk.Files());
        Assert.Equal(used, _disk.UsedBytes);
    }
}

/*
 * Starts a separate download process again and again, kills it at a random moment and checks that
 * a bundle under its final cache name is always whole. The rounds share one cache folder, so a
 * partial file left by one run can be resumed by the next. The local BundleCache only works out
 * the entry's path; the downloads happen in the probe process. A last run at full speed must then
 * complete the bundle.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Content;
using TestSupport;
using TestSupport.Content;

namespace Engine.Tests.Content;

public sealed class KilledDownloads
{
    [Fact]
    public void AProcessKilledMidTransferNeverLeavesATrustedBrokenBundle()
    {
        using var tmp = new TempFolder("resident-kill-");
        var bytes = new byte[1_500_000];
        new Random(11).NextBytes(bytes);
        var remote = Path.Combine(tmp.Path, "remote");
        Directory.CreateDirectory(remote);
        File.WriteAllBytes(Path.Combine(remote, "big.bundle"), bytes);
        var info = new BundleInfo
        {
            Name = "big", Hash = Convert.ToHexStringLower(MD5.HashData(bytes)), Size = bytes.Length,
            Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)), Url = "big.bundle",
        };
        var infoFile = Path.Combine(tmp.Path, "bundle.json");
        File.WriteAllText(infoFile, JsonSerializer.Serialize(info));
        using var server = new FolderServer(remote);
        // At this rate the 1,500,000 bytes take about one second, so kills between 100 and 899 ms
        // tend to land before or during the transfer.
        server.Script("/big.bundle").BytesPerSecond = 1_500_000;
        var cacheRoot = Path.Combine(tmp.Path, "cache");
        var cache = new BundleCache(cacheRoot, new System.Net.Http.HttpClient());
        var entry = cache.PathOf(info.Name, info.Hash);
        var probe = Path.Combine(AppContext.BaseDirectory, "DownloadProbe.dll");
        var rnd = new Random(5);

        for (var round = 0; round < 10; round++)
        {
            using var p = Start(probe, cacheRoot, infoFile, server.BaseUrl + "/big.bundle");
            Thread.Sleep(rnd.Next(100, 900));
            // The process may already have ended by itself, which is a valid round and not an
            // error.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            // No entry means the kill came first; a partial file is left in place for the next
            // round.
            if (!File.Exists(entry)) continue;
            // The run got to the end before the kill: the entry must be whole; start over for the next round.
            Assert.Equal(bytes, File.ReadAllBytes(entry));
            File.Delete(entry);
        }
        // Without this the test could pass with no run ever continuing an interrupted transfer.
        Assert.True(server.RangeRequests > 0, "no run was cut mid-transfer and resumed");

        // Removes the rate limit so that the final run can finish well within its 30 seconds.
        server.Scripts.Clear();
        using (var last = Start(probe, cacheRoot, infoFile, server.BaseUrl + "/big.bundle"))
        {
            Assert.True(last.WaitForExit(30_000));
            Assert.Equal(0, last.ExitCode);
        }
        Assert.Equal(bytes, File.ReadAllBytes(entry));
        Assert.False(File.Exists(entry + ".part"));
    }

    /// <summary>
    /// Passing the arguments as a list keeps paths with spaces whole without any quoting.
    /// </summary>
    private static Process Start(string probe, string cache, string info, string url)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { probe, cache, info, url }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}

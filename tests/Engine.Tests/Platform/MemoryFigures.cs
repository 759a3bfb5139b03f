/*
 * Compares the engine's process memory figures with what Linux reports in /proc/self/status, then
 * checks that they grow with a large allocation whose pages have been touched.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class MemoryFigures
{
    /// <summary>
    /// Takes the number after the field's colon, in kB as the kernel writes it, so callers multiply
    /// by 1024.
    /// </summary>
    private static long StatusKb(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0]);
        throw new InvalidOperationException(field + " not in /proc/self/status");
    }

    [Fact]
    public void ProcessFiguresAreTheRealSizesAndFollowALargeAllocation()
    {
        Thread.Sleep(300); // past the figures' cache age, whatever read them before
        var resident = Memory.EngineAllocated;
        var rss = StatusKb("VmRSS") * 1024;
        Assert.True(resident > 0, "resident size reads 0");
        Assert.True(Memory.EngineReserved >= resident, "committed below resident");
        // The two readings are taken at different moments, so a factor of two either way is
        // allowed.
        Assert.InRange(resident, rss / 2, rss * 2);

        const int size = 512 << 20;
        var block = GC.AllocateUninitializedArray<byte>(size, pinned: true);
        for (var i = 0; i < size; i += 4096) block[i] = 1; // touch every page so it becomes resident
        Thread.Sleep(300);
        var after = Memory.EngineAllocated;
        // Half of the 512 MiB is enough, which leaves room for other memory being given back
        // meanwhile.
        Assert.True(after - resident > size / 2, $"resident {resident} -> {after} after touching {size} bytes");
        Assert.True(Memory.EngineReserved >= after);
        GC.KeepAlive(block);
    }
}

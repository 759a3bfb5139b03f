using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Memory figures in bytes. The managed heap stands for the scripting heap; the process's resident and
/// committed sizes stand for the engine's own totals. Process figures are cached for a quarter second,
/// so overlays may read them every pass; when they cannot be read, the last ones are kept.
/// </summary>
public static class Memory
{
    private static readonly object s_lock = new();
    private static long s_processStamp;
    private static bool s_haveFigures;
    private static long s_resident;
    private static long s_committed;

    /// <summary>Managed bytes in use; forces no collection.</summary>
    public static long ManagedHeapUsed => GC.GetTotalMemory(false);

    /// <summary>Bytes the managed heap holds from the system (used and free).</summary>
    public static long ManagedHeapReserved => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, ManagedHeapUsed);

    /// <summary>A full, blocking collection.</summary>
    public static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Resident bytes of the process.</summary>
    public static long EngineAllocated { get { Refresh(); return s_resident; } }

    /// <summary>Committed (private) bytes of the process.</summary>
    public static long EngineReserved { get { Refresh(); return s_committed; } }

    private static void Refresh()
    {
        var now = Stopwatch.GetTimestamp();
        lock (s_lock)
        {
            // No sentinel stamp: a subtraction from the lowest value overflows and would never refresh.
            if (s_haveFigures && now - s_processStamp < Stopwatch.Frequency / 4) return;
            s_processStamp = now;
            s_haveFigures = true;
            // The figures come from a file of the kernel's: with no descriptor free (a flood of connections)
            // they cannot be read, and the last ones stand until they can.
            try
            {
                using var p = Process.GetCurrentProcess();
                s_resident = p.WorkingSet64;
                s_committed = Math.Max(p.PrivateMemorySize64, s_resident);
            }
            catch (InvalidOperationException) { }
            catch (IOException) { }
        }
    }
}

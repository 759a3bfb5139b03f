using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Storage;

namespace zk;

/// <summary>
/// Appends pushed entries to one file per run from a low-priority thread. Two lists are swapped under
/// one lock, so a push never waits for the disk; the file is opened once per batch. A batch that finds
/// no file descriptor free waits and is tried again. Entries pushed when no writer runs (failed set-up,
/// any other write failure, after disposal) are dropped and counted.
/// </summary>
public sealed class Log2FileThread
{
    /// <summary>Pending entries (new and waiting) beyond this are dropped, so a stalled disk cannot eat the memory.</summary>
    public const int MaxPending = 1 << 20;

    /// <summary>How long disposal keeps writing what is left, so the last lines before a quit survive.</summary>
    public static readonly TimeSpan DrainBudget = TimeSpan.FromMilliseconds(500);

    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(2);
    private static readonly UTF8Encoding s_utf8 = new(false);

    private volatile bool m_Enable;
    private string m_OutPath = "";
    private volatile bool m_Disposed;
    private Thread? m_TaskThread;
    private readonly object m_ThreadListLock = new();
    private List<string> m_AppendList = new();
    private List<string> m_RunList = new();
    private readonly ManualResetEventSlim m_Wake = new(false);
    private volatile bool m_WorkerEnded;
    private int m_Pending;
    private long m_Dropped;
    private long m_DrainDeadline;
    private long m_Written;
    private int m_Held;
    private bool m_Waiting;

    // EMFILE and ENFILE, as the runtime reports them on Linux.
    private const int TooManyOpenFiles = 24;
    private const int TooManyOpenFilesInSystem = 23;

    /// <summary>How often a batch that could not be written is tried again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    public string? LogName { get; private set; }

    public string CurWriteRootName => m_OutPath;

    /// <summary>True while entries are accepted and a worker writes them.</summary>
    public bool IsWriting => m_Enable && !m_Disposed && !m_WorkerEnded && m_TaskThread != null;

    /// <summary>Entries that were never written because no writer could take them.</summary>
    public long DroppedCount => Interlocked.Read(ref m_Dropped);

    public int PendingCount => Volatile.Read(ref m_Pending);

    /// <summary>Entries written to the file so far.</summary>
    public long WrittenCount => Interlocked.Read(ref m_Written);

    public void Setup()
    {
        m_Enable = true;
        var folder = GetDocPrefixPath();
        try
        {
            if (folder.Length == 0) throw new IOException($"no log folder for the platform flags {PlatformDefined.PlatType}");
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            EngineLog.LogError(e.Message);
            m_Enable = false;
            return;
        }

        // The separators are FULLWIDTH COLONs: the name is an external format that uploads and tools rely on.
        var time = DateTime.Now.ToString("yyyy-MM-dd HH：mm：ss：ffff ", CultureInfo.InvariantCulture);
        m_OutPath = (folder + time + "log.txt").Replace('\\', '/');
        Prune(folder);
        LogName = time + "log.txt";

        try
        {
            using (new FileStream(m_OutPath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { }
        }
        catch (Exception e)
        {
            Log.Warning("无写入权限:" + e);
            m_Enable = false;
            return;
        }

        m_TaskThread = new Thread(Run)
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "file log",
        };
        m_TaskThread.Start();
    }

    public void Push(string msg)
    {
        if (!m_Enable || m_Disposed || m_WorkerEnded || m_TaskThread == null)
        {
            Interlocked.Increment(ref m_Dropped);
            return;
        }
        lock (m_ThreadListLock)
        {
            if (m_WorkerEnded || m_AppendList.Count + Volatile.Read(ref m_Held) >= MaxPending)
            {
                Interlocked.Increment(ref m_Dropped);
                return;
            }
            m_AppendList.Add(msg);
            m_Pending = m_AppendList.Count;
        }
    }

    /// <summary>Stops the writer: what is left is written within <see cref="DrainBudget"/>, then the thread is joined.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        Interlocked.Exchange(ref m_DrainDeadline, Stopwatch.GetTimestamp() + (long)(DrainBudget.TotalSeconds * Stopwatch.Frequency));
        m_Disposed = true;
        var thread = m_TaskThread;
        if (thread == null) return;
        m_Wake.Set();
        if (!thread.Join(JoinTimeout)) EngineLog.LogWarning("file log: the writer did not stop within " + JoinTimeout.TotalSeconds + " s");
        m_TaskThread = null;
    }

    private void Run()
    {
        try
        {
            while (!m_Disposed && m_Enable)
            {
                if (Volatile.Read(ref m_Pending) > 0) Take();
                var waiting = m_RunList.Count > 0 && !Write(untilDeadline: false);
                m_Wake.Wait(waiting ? RetryInterval : TimeSpan.FromMilliseconds(64));
            }
            // Disposal: write what is left, within the budget.
            while (m_Enable && !PastDeadline())
            {
                Take();
                if (m_RunList.Count == 0) break;
                if (!Write(untilDeadline: true)) Thread.Sleep(20);
            }
        }
        catch (Exception e)
        {
            // Reported from this thread, so the file log itself (main-thread entries only) never sees it.
            EngineLog.LogError("file log stopped, nothing more is written this run: " + e.Message);
        }
        finally
        {
            m_WorkerEnded = true;
            lock (m_ThreadListLock)
            {
                Interlocked.Add(ref m_Dropped, m_AppendList.Count + m_RunList.Count);
                m_AppendList.Clear();
                m_RunList.Clear();
                m_Pending = 0;
                m_Held = 0;
            }
        }
    }

    // New entries go behind those still waiting from a batch that could not be written.
    private void Take()
    {
        lock (m_ThreadListLock)
        {
            if (m_RunList.Count == 0) (m_AppendList, m_RunList) = (m_RunList, m_AppendList);
            else
            {
                m_RunList.AddRange(m_AppendList);
                m_AppendList.Clear();
            }
            m_Pending = 0;
            m_Held = m_RunList.Count;
        }
    }

    /// <summary>
    /// Writes the batch; false, with the batch kept, when the file cannot be opened because the process or
    /// the system has no descriptor free. That passes (a flood of connections, a burst of open files), so
    /// the batch waits and is tried again; any other failure ends the worker.
    /// </summary>
    private bool Write(bool untilDeadline)
    {
        FileStream file;
        try { file = new FileStream(m_OutPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1 << 16); }
        catch (IOException e) when (e.HResult is TooManyOpenFiles or TooManyOpenFilesInSystem)
        {
            if (!m_Waiting) EngineLog.LogWarning("file log: no file descriptor free; the entries wait and are written once one is");
            m_Waiting = true;
            return false;
        }
        if (m_Waiting) EngineLog.Log("file log: writing again, " + m_RunList.Count + " entries had waited");
        m_Waiting = false;
        using (file)
        using (var writer = new StreamWriter(file, s_utf8, 1 << 16))
        {
            var written = 0;
            for (var i = 0; i < m_RunList.Count; i++)
            {
                writer.Write(m_RunList[i]);
                writer.Write('\n');
                written++;
                if (untilDeadline && (i & 255) == 255 && PastDeadline())
                {
                    Interlocked.Add(ref m_Dropped, m_RunList.Count - i - 1);
                    break;
                }
            }
            writer.Flush();
            Interlocked.Add(ref m_Written, written);
        }
        m_RunList.Clear();
        Volatile.Write(ref m_Held, 0);
        return true;
    }

    private bool PastDeadline() => Stopwatch.GetTimestamp() > Interlocked.Read(ref m_DrainDeadline);

    // ---- folder ---------------------------------------------------------------------------

    /// <summary>The doc folder from the platform flags: editor, then desktop, then phone; "" for none.</summary>
    public static string GetDocPrefixPath()
    {
        var flags = PlatformDefined.PlatType;
        if ((flags & (uint)ePlatformType.Editor) != 0) return Folders.DataPath + "/../doc/";
        if ((flags & 0x46) != 0) return Folders.StreamingAssetsPath + "/doc/";
        if ((flags & 0x18) != 0) return Folders.PersistentDataPath + "/doc/";
        return "";
    }

    public static string GetPlatformStr()
    {
        if (PlatformDefined.IsPlatType(ePlatformType.Windows) || PlatformDefined.IsPlatType(ePlatformType.Windows_Debug)) return "windows";
        if (PlatformDefined.IsPlatType(ePlatformType.OSX)) return "osx";
        if (PlatformDefined.IsPlatType(ePlatformType.Android)) return "android";
        if (PlatformDefined.IsPlatType(ePlatformType.iOS)) return "ios";
        return "";
    }

    // Four earlier files stay, by the file log's rule (see LogFolderPruner).
    private const int KeptFiles = 4;

    private static void Prune(string folder)
    {
        try { LogFolderPruner.ForFileLog(folder, KeptFiles); }
        catch (Exception e)
        {
            // A file that cannot go costs only the limit, never this run's log.
            EngineLog.LogError("file log: pruning " + folder + " failed: " + e.Message);
        }
    }
}

using Engine.Logging;
using Engine.Scene;

namespace zk;

/// <summary>
/// Writes every main-thread engine log entry to this run's file log. The writer exists only when
/// <see cref="m_IsWrite2File"/> was on at creation; destruction drains it and stops its thread.
/// </summary>
public sealed class Log2FileScript : Behaviour
{
    public bool m_IsWrite2File = true;
    public bool m_Log = true;
    public bool m_Warning = true;
    public bool m_Error = true;
    public bool m_Exceptioin = true;
    public Log2FileThread? m_Log2File;

    /// <summary>Sets all five switches; never creates or removes the writer.</summary>
    public bool IsWrite2File
    {
        get => m_IsWrite2File;
        set => m_IsWrite2File = m_Log = m_Warning = m_Error = m_Exceptioin = value;
    }

    public string CurOutputRootName => m_Log2File?.CurWriteRootName ?? "";
    public string CurLogName => m_Log2File?.LogName ?? "";

    protected override void OnCreate()
    {
        if (!m_IsWrite2File) return;
        m_Log2File = new Log2FileThread();
        m_Log2File.Setup();
        EngineLog.MessageReceived += OnLog;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        var writer = m_Log2File;
        if (!m_IsWrite2File || writer == null) return;
        switch (type)
        {
            case LogType.Log:
                if (m_Log) writer.Push(message);
                break;
            case LogType.Warning:
                if (m_Warning) writer.Push(message);
                break;
            case LogType.Error:
                if (m_Error) writer.Push(message);
                writer.Push(stackTrace);
                break;
            case LogType.Exception:
                if (m_Exceptioin) writer.Push(message);
                writer.Push(stackTrace);
                break;
        }
    }

    protected override void OnDestroy()
    {
        m_Log2File?.Dispose();
        m_Log2File = null;
        EngineLog.MessageReceived -= OnLog;
    }
}

/*
 * Collects engine log messages and shows them in a scrolling panel with a toggle button per
 * message type. Receive runs on the logging thread and appends formatted text to a bounded list;
 * OnGUI copies that list under the same lock and draws the copy. Type colours, counts and open
 * flags live in a per-world table shared by consoles, while the list, input text and scroll
 * position belong to one console. OnInit subscribes to the engine log and OnDestroy must follow to
 * unsubscribe, which DebugSystem sees to.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

/// <summary>
/// A debug panel with the latest log messages (any thread), per-type filters with counts, and an input
/// line handed to subscribers.
/// </summary>
public class DebugConsole : DebugObject
{
    public sealed class LogInfo
    {
        public LogType type;
        public string content = "";
    }

    public sealed class LogData
    {
        public Color color;
        /// <summary>
        /// Filled while the message list is drawn and zeroed after the button shows it, so the
        /// number on a button is the total from the previous pass.
        /// </summary>
        public int count;
        public bool open = true;
    }

    private static readonly Color s_yellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color s_grey = new(0.5f, 0.5f, 0.5f, 1);

    // Shared by every console of a world: toggling a type in one affects all.
    private static readonly PerWorld<List<(LogType Type, LogData Data)>> s_LogDataMap = new(() => new()
    {
        (LogType.Log, new LogData { color = Color.White }),
        (LogType.Warning, new LogData { color = s_yellow }),
        (LogType.Assert, new LogData { color = s_yellow }),
        (LogType.Exception, new LogData { color = new Color(1, 0, 0, 1) }),
        (LogType.Error, new LogData { color = new Color(1, 0, 0, 1) }),
    });

    public int maxLine = 100;
    private readonly List<LogInfo> m_LogList = new();
    /// <summary>
    /// Guards m_LogList and _onInputSubmit, which other threads may touch; the input text and
    /// scroll position are used without it.
    /// </summary>
    private readonly object _lock = new();
    private string m_InputText = "";
    private Vector2 m_ScrollPosition;
    private Action<string>? _onInputSubmit;

    public event Action<string>? OnInputSubmit
    {
        add { lock (_lock) _onInputSubmit += value; }
        remove { lock (_lock) _onInputSubmit -= value; }
    }

    public override string Title => "Console";

    internal string InputText { get => m_InputText; set => m_InputText = value; }

    internal LogInfo[] Entries
    {
        get { lock (_lock) return m_LogList.ToArray(); }
    }

    /// <summary>
    /// Throws if the type has no row in the table, so a new log type needs a row there before a
    /// message of that type is drawn.
    /// </summary>
    internal static LogData DataOf(LogType type) => s_LogDataMap.Value.First(x => x.Type == type).Data;

    public override void OnInit() => EngineLog.MessageReceivedThreaded += Receive;

    public override void OnDestroy() => EngineLog.MessageReceivedThreaded -= Receive;

    internal void Receive(string condition, string stackTrace, LogType type)
    {
        var lines = stackTrace.Split('\n');
        // The second stack line stands for the caller: "a\nb\nc" gives "b", and an empty or
        // one-line trace gives an empty caller.
        var caller = lines.Length >= 2 ? lines[1] : "";
        var content = type is LogType.Error or LogType.Exception
            ? string.Format("[{0}] {1}\n{2}\n{3}", type, caller, condition, stackTrace)
            : string.Format("[{0}]{1}\n{2}", type, caller, condition);
        lock (_lock)
        {
            // Count above zero too: a limit of zero or less must not remove from an empty list.
            if (m_LogList.Count >= maxLine && m_LogList.Count > 0) m_LogList.RemoveAt(0);
            // With the limit at 100, the 101st message pushes out the oldest and the list stays at
            // 100.
            m_LogList.Add(new LogInfo { type = type, content = content });
        }
    }

    public override void OnGUI()
    {
        var skin = GuiFrame.Skin;
        var box = skin.FindStyle("Box") ?? skin.Box;

        GuiLayout.BeginHorizontal(box);
        foreach (var (type, data) in s_LogDataMap.Value)
        {
            skin.Button.Normal.TextColor = data.open ? data.color : s_grey;
            if (GuiLayout.Button(string.Format("{0}({1})", type, data.count))) data.open = !data.open;
            data.count = 0;
        }
        GuiLayout.EndHorizontal();
        // The loop leaves the last type's colour on the skin; without this, OK and Clear below
        // would be drawn in it.
        skin.Button.Normal.TextColor = Color.White;

        // Draw from a copy: a message logged while drawing must not change the list under the loop.
        LogInfo[] entries;
        lock (_lock) entries = m_LogList.ToArray();
        m_ScrollPosition = GuiLayout.BeginScrollView(m_ScrollPosition, box);
        foreach (var e in entries)
        {
            var data = DataOf(e.type);
            // Counted before the open test, so a closed type still shows how many messages it
            // holds.
            data.count++;
            if (!data.open) continue;
            skin.Label.Normal.TextColor = data.color;
            GuiLayout.Label(e.content);
        }
        GuiLayout.EndScrollView();
        skin.Label.Normal.TextColor = Color.White;

        GuiLayout.BeginHorizontal(box);
        m_InputText = GuiLayout.TextArea(m_InputText);
        // Four units wide: with a scale of 0.018 and a window 1080 high, Size is 19 and the button
        // 76.
        var width = GuiOption.Width(4 * DebugSystem.Size);
        if (GuiLayout.Button("OK", width))
        {
            Action<string>? handlers;
            // Only the delegate is read under the lock. Handlers run outside it, so a slow one
            // does not block threads that are logging.
            lock (_lock) handlers = _onInputSubmit;
            handlers?.Invoke(m_InputText);
            m_InputText = "";
        }
        else if (GuiLayout.Button("Clear", width))
        {
            lock (_lock) m_LogList.Clear();
        }
        GuiLayout.EndHorizontal();
    }
}

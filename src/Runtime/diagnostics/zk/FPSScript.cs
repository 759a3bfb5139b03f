/*
 * Counts frames and draws the result as one label. OnCreate fixes the rectangle and the device
 * lines, OnFirstFrame starts the repeating UpdateFPS, and OnUpdate adds one to the count that
 * UpdateFPS turns into a rate and resets. OnGui only reads that rate, rebuilds the changing lines
 * and joins them to the fixed ones.
 */
using System.Text;
using Engine.Gui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scene;
using Engine.Timing;

namespace zk;

/// <summary>
/// Shows at the upper left the device memory and graphics interface, a frame rate measured once per
/// interval of game time and coloured by threshold, and the engine's and the managed heap's memory.
/// </summary>
public class FPSScript : Behaviour
{
    private static readonly Color s_green = new(0, 1, 0, 1);
    private static readonly Color s_yellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color s_red = new(1, 0, 0, 1);

    public int m_FrameRate = 60;
    public float frontSize = 0.6f;
    /// <summary>
    /// Both the repeat interval and the divisor in UpdateFPS. OnFirstFrame hands its value over, so
    /// set it before then, and above zero.
    /// </summary>
    private float m_TimeOffset = 1;
    private int m_FrameCount;
    private int m_FPS;
    private long m_PingTime;
    private readonly GuiStyle m_TextStyle = new();
    private Rect m_RectText;
    private float cacheFrontSize = 0.6f;
    private readonly string enterStr = "\n\r";
    /// <summary>
    /// A float divisor keeps the fraction: 1572864 gives 1.5.
    /// </summary>
    private readonly float per_M = 1048576;
    private readonly StringBuilder initInfo = new();
    private readonly StringBuilder updateInfo = new();
    private readonly StringBuilder totalInfo = new();

    internal int FPS => m_FPS;
    internal long PingTime => m_PingTime;
    internal GuiStyle TextStyle => m_TextStyle;
    internal Rect RectText => m_RectText;
    /// <summary>
    /// The text of the latest OnGui call, empty before the first.
    /// </summary>
    internal string Text => totalInfo.ToString();
    internal float TimeOffset { get => m_TimeOffset; set => m_TimeOffset = value; }

    protected override void OnCreate()
    {
        m_FPS = 0;
        // Replaces any size set earlier; a change to frontSize counts only after this.
        frontSize = cacheFrontSize = 0.6f;
        // The UI scales as they are now; the rectangle keeps them.
        float sx = UIID.ScreenScaleX, sy = UIID.ScreenScaleY;
        m_RectText = new Rect(10, 60 * sy, 80 * sx, 30 * sy);
        m_TextStyle.Alignment = TextAnchor.UpperLeft;
        m_TextStyle.FontSize = (int)(0.6f * 40);
        var facts = Device.Facts;
        // Cleared first, so a repeated call does not double the device lines.
        initInfo.Clear();
        initInfo.AppendFormat("DeviceMemory: {0}M", facts.SystemMemorySizeMb).Append(enterStr);
        initInfo.AppendFormat("DeviceGraphicsType:{0}", facts.GraphicsDeviceType).Append(enterStr);
    }

    protected override void OnFirstFrame()
    {
        if (m_FrameRate > 0) SetFrameRate(m_FrameRate);
        Repeat.Every(this, 0, m_TimeOffset, UpdateFPS);
    }

    protected override void OnUpdate() => m_FrameCount += 1;

    internal void UpdateFPS()
    {
        // The interval runs in game time, so the scale turns the count into frames per real
        // second: at scale 2 an interval of 1 lasts half a real second, and 30 frames give 2 * 30
        // / 1 = 60. The cast drops fractions.
        m_FPS = (int)(Time.TimeScale * m_FrameCount / m_TimeOffset);
        m_FrameCount = 0;
    }

    internal void AddFrames(int frames) => m_FrameCount += frames;

    public void SetFrameRate(int fps) => Log.Info("SetFrameRate:" + fps + " rect:" + m_RectText);

    public void SetPingTime(long ping) => m_PingTime = ping;

    /// <summary>
    /// Both limits are exclusive: 21 is green, 20 and 16 are yellow, 15 is red.
    /// </summary>
    internal static Color ColorFor(int fps) => fps > 20 ? s_green : fps > 15 ? s_yellow : s_red;

    protected override void OnGui()
    {
        m_TextStyle.Normal.TextColor = ColorFor(m_FPS);
        // The font size is recomputed only on a change; 0.75 gives 30.
        if (frontSize != cacheFrontSize)
        {
            cacheFrontSize = frontSize;
            m_TextStyle.FontSize = (int)(frontSize * 40);
        }
        float engineUsed = Memory.EngineAllocated / per_M, engineReserved = Memory.EngineReserved / per_M;
        float heapUsed = Memory.ManagedHeapUsed / per_M, heapReserved = Memory.ManagedHeapReserved / per_M;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        updateInfo.Clear();
        updateInfo.Append(enterStr).AppendFormat(inv, "FPS: {0}", m_FPS).Append(enterStr);
        // On each memory line the first number is the used amount and the second the reserved one.
        updateInfo.AppendFormat(inv, "EngineReserved: {0:F2} / {1:F2} M", engineUsed, engineReserved).Append(enterStr);
        updateInfo.AppendFormat(inv, "TovelReserved: {0:F2} / {1:F2} M", heapUsed, heapReserved).Append(enterStr);
        updateInfo.AppendFormat(inv, "TotalReserved: {0:F2} / {1:F2} M", engineUsed + heapUsed, engineReserved + heapReserved).Append(enterStr);
        totalInfo.Clear();
        totalInfo.Append(initInfo).Append(updateInfo);
        GuiFixed.Label(m_RectText, totalInfo.ToString(), m_TextStyle);
    }
}

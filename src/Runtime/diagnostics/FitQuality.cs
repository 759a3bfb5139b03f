using Engine.Gui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;

/// <summary>
/// Sets the target frame rate on its first frame (30, over whatever the start-up chose) and shows a
/// smoothed frame rate with the frame time at the upper right.
/// </summary>
public class FitQuality : Component
{
    private float deltaTime;
    private float fps;
    private float msec;
    private int m_frameRate = 30;

    internal float DeltaTime => deltaTime;
    internal string Text { get; private set; } = "";
    internal Rect LabelRect { get; private set; }
    internal int FontSize { get; private set; }

    public void SetFrameRate(int frameRate) => Time.TargetFrameRate = frameRate;

    public void SetQuality(EDeviceLevel level) { }

    public void SetQualityByFPS() { }

    protected override void OnFirstFrame() => SetFrameRate(m_frameRate);

    protected override void OnUpdate() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGui()
    {
        GuiLayout.Space(50);
        var h = Screen.WindowHeight;
        var style = new GuiStyle
        {
            Alignment = TextAnchor.UpperRight,
            FontSize = h * 2 / 100,
            Normal = { TextColor = new Color(0, 0, 0, 1) },
        };
        // Before the first measured frame there is no rate to show.
        fps = deltaTime > 0 ? 1.0f / deltaTime : 0;
        msec = deltaTime * 1000.0f;
        FontSize = style.FontSize;
        LabelRect = new Rect(0, 105, Screen.WindowWidth, style.FontSize);
        Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.} FPS ({1:0.0} ms)", fps, msec);
        GuiFixed.Label(LabelRect, Text, style);
    }
}

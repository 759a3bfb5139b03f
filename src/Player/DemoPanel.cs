using System.Numerics;
using Engine.Logging;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Player;

/// <summary>A stand-in for the launcher's panel: a centred card with a title, a line of text and a progress bar.</summary>
public sealed class DemoPanel : Behaviour
{
    public string Title = "资源更新中 Resource update";
    public string Message = "正在检查资源版本 Checking the resource version";
    public Color Background = Color.FromBytes(32, 40, 56);
    public Color Panel = Color.FromBytes(236, 240, 245);
    public Color Accent = Color.FromBytes(46, 134, 222);
    public float TitleSize = 44;
    public float TextSize = 28;
    /// <summary>Seconds the bar takes to fill once.</summary>
    public float FillSeconds = 4;

    private float _progress;

    /// <summary>The panel's rectangle in window pixels for the current window size (the GUI covers the whole window).</summary>
    public Rect PanelRect
    {
        get
        {
            var w = Screen.WindowWidth * 0.84f;
            var h = Screen.WindowHeight * 0.3f;
            return new Rect((Screen.WindowWidth - w) / 2, (Screen.WindowHeight - h) / 2, w, h);
        }
    }

    protected override void OnFirstFrame() => EngineLog.Log($"demo panel shown: {Title}");

    protected override void OnUpdate()
    {
        if (FillSeconds > 0) _progress = (_progress + Engine.Timing.Time.DeltaTime / FillSeconds) % 1f;
    }

    protected override void OnGui()
    {
        // The GUI runs each step twice, a layout pass and a draw pass; this draws directly, once.
        if (Engine.Gui.GuiFrame.Pass != Engine.Gui.GuiPass.Draw) return;
        var g = Graphics.Backend;
        g.FillRect(new Rect(0, 0, g.Width, g.Height), Background);
        var r = PanelRect;
        g.FillRect(r, Panel);
        g.DrawRectLines(r, 3, Accent);
        var s = Screen.WindowHeight / 1334f;
        DrawCentred(g, Title, r.Y + r.Height * 0.18f, TitleSize * s, Color.FromBytes(20, 24, 32), bold: true);
        DrawCentred(g, Message, r.Y + r.Height * 0.48f, TextSize * s, Color.FromBytes(60, 66, 80), bold: false);
        var bar = new Rect(r.X + r.Width * 0.1f, r.Y + r.Height * 0.75f, r.Width * 0.8f, 18 * s);
        g.FillRect(bar, Color.FromBytes(200, 206, 214));
        g.PushClip(bar with { Width = bar.Width * _progress });
        g.FillRect(bar, Accent);
        g.PopClip();
    }

    private static void DrawCentred(IGraphicsBackend g, string text, float y, float size, Color color, bool bold)
    {
        var m = g.MeasureText(text, size, bold);
        g.DrawText(text, new Vector2((g.Width - m.X) / 2, y), size, color, bold);
    }
}

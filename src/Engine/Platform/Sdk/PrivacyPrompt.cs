/*
 * Asks the player to agree or refuse, and passes the answer to a callback as true or false. Show
 * stores the callback and hooks two methods into the current world's frame: one reads input, the
 * other draws the overlay. Both do nothing unless a callback is pending, and both take their
 * rectangles from Layout, so clicks are tested against the same geometry that is drawn. Answering
 * clears the pending callback, which closes the dialog while the hooks stay in place for the next
 * question.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Platform.Sdk;

/// <summary>Shows the privacy question and reports the player's answer once.</summary>
public interface IPrivacyPrompt
{
    void Show(Action<bool> answered);
}

/// <summary>
/// The channel SDK's own privacy dialog, drawn over everything else: a short text and two buttons,
/// answered by a click or by Enter / Escape.
/// </summary>
public sealed class PrivacyPrompt : IPrivacyPrompt
{
    public const string Title = "Privacy terms";
    public const string Body = "We keep game progress and crash reports on this device. Agree to continue.";
    public const string AgreeLabel = "Agree";
    public const string RefuseLabel = "Refuse";

    /// <summary>
    /// Doubles as the open flag: non-null from Show until the answer is given.
    /// </summary>
    private Action<bool>? _answered;
    /// <summary>
    /// The world that holds the hooks, kept so that showing the dialog again there does not hook
    /// twice and answer or draw double.
    /// </summary>
    private World? _world;

    public bool IsOpen => _answered != null;

    public void Show(Action<bool> answered)
    {
        // Calling Show while a question is open replaces the callback, and the earlier one is not
        // invoked.
        _answered = answered;
        if (_world == null || !ReferenceEquals(_world, World.Current))
        {
            _world = World.Current;
            _world.Hook(FramePhase.Input, ReadInput);
            _world.Hook(FramePhase.Render, Draw, RenderOrder.Overlay);
        }
    }

    /// <summary>The buttons' rectangles in window pixels, top-left origin.</summary>
    public (Rect Panel, Rect Agree, Rect Refuse) Layout()
    {
        // Drawn over the whole window, like the GUI, whatever the game's viewport.
        float w = Screen.WindowWidth, h = Screen.WindowHeight;
        var panel = new Rect(w * 0.1f, h * 0.35f, w * 0.8f, h * 0.3f);
        var bw = panel.Width * 0.35f;
        var bh = panel.Height * 0.2f;
        // The buttons end a tenth of the panel's height above its bottom edge. In a 1000 by 600
        // window the panel is 800 by 180 at (100, 210), so they are 36 high and start at 336;
        // Agree spans x 180 to 460 and Refuse 540 to 820.
        var by = panel.Y + panel.Height - bh - panel.Height * 0.1f;
        var agree = new Rect(panel.X + panel.Width * 0.1f, by, bw, bh);
        var refuse = new Rect(panel.X + panel.Width * 0.9f - bw, by, bw, bh);
        return (panel, agree, refuse);
    }

    private void ReadInput()
    {
        if (_answered == null) return;
        // Keys come before the mouse and each branch returns, so one frame gives at most one
        // answer; Enter wins over Escape.
        if (Input.Input.GetKeyDown(Input.Key.Enter)) { Answer(true); return; }
        if (Input.Input.GetKeyDown(Input.Key.Escape)) { Answer(false); return; }
        if (!Input.Input.GetMouseButtonDown(0)) return;
        var p = Input.Input.PointerTopLeft;
        var (_, agree, refuse) = Layout();
        if (agree.Contains(p)) Answer(true);
        else if (refuse.Contains(p)) Answer(false);
    }

    private void Answer(bool agreed)
    {
        var cb = _answered;
        // Cleared before the call, so a callback that calls Show again keeps its new question.
        _answered = null;
        cb?.Invoke(agreed);
    }

    private void Draw()
    {
        if (_answered == null) return;
        var g = Graphics.Backend;
        var (panel, agree, refuse) = Layout();
        g.FillRect(new Rect(0, 0, Screen.WindowWidth, Screen.WindowHeight), Color.FromBytes(0, 0, 0, 160));
        g.FillRect(panel, Color.FromBytes(250, 248, 240, 255));
        // Text scales with the panel but stays at 14 or more, a floor reached when the panel is
        // under 175 pixels high.
        var size = Math.Max(14f, panel.Height * 0.08f);
        g.DrawText(Title, new Vector2(panel.X + size, panel.Y + size), size * 1.3f, Color.FromBytes(30, 30, 30, 255), bold: true);
        var bodySize = size * 0.8f;
        var y = panel.Y + size * 3.2f;
        foreach (var line in WrapWords(g, Body, bodySize, panel.Width - 2 * size))
        {
            g.DrawText(line, new Vector2(panel.X + size, y), bodySize, Color.FromBytes(60, 60, 60, 255));
            y += bodySize * 1.3f;
        }
        Button(g, agree, AgreeLabel, Color.FromBytes(70, 160, 90, 255), size);
        Button(g, refuse, RefuseLabel, Color.FromBytes(170, 170, 170, 255), size);
    }

    private static void Button(IGraphicsBackend g, Rect r, string label, Color fill, float size)
    {
        g.FillRect(r, fill);
        var m = g.MeasureText(label, size);
        // Half the spare space goes on each side; a label larger than the button overhangs evenly.
        g.DrawText(label, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2), size, Color.FromBytes(255, 255, 255, 255));
    }

    // Breaks at spaces so the body stays inside the panel at any window size.
    private static IEnumerable<string> WrapWords(IGraphicsBackend g, string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // The length test lets a word wider than the panel take a line of its own instead of
            // yielding an empty line first.
            if (line.Length > 0 && g.MeasureText(candidate, size).X > width)
            {
                yield return line;
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) yield return line;
    }
}

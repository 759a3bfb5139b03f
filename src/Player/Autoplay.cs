using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;

namespace Player;

/// <summary>
/// Plays the start-up road unattended: once a launcher dialog has shown its confirm button for a few
/// frames, it clicks the button's centre through the input path (pointer moved, pressed, released), as
/// a player would; the channel SDK's privacy dialog is agreed to the same way.
/// </summary>
internal sealed class Autoplay : IInputSource
{
    public const int SettleFrames = 10;

    private readonly IInputSource _inner;
    private readonly Dictionary<int, int> _seen = new();
    private readonly HashSet<int> _clicked = new();
    private int _promptFrames;
    private Vector2? _press;
    private Vector2? _release;

    public Autoplay(IInputSource inner) => _inner = inner;

    public void Install(World world) => world.Hook(FramePhase.Present, Look);

    public void Poll(InputState state)
    {
        _inner.Poll(state);
        if (_release is { } up)
        {
            state.Pointer = up;
            state.ButtonsDown[0] = false;
            state.ButtonsReleased[0] = true;
            _release = null;
        }
        else if (_press is { } down)
        {
            state.Pointer = down;
            state.ButtonsDown[0] = true;
            state.ButtonsPressed[0] = true;
            _release = down;
            _press = null;
        }
    }

    // After drawing, so the button's place is the one on screen.
    private void Look()
    {
        if (_press != null || _release != null) return;
        if (Engine.Platform.Sdk.ChannelSdk.Instance.Prompt is Engine.Platform.Sdk.PrivacyPrompt { IsOpen: true } prompt)
        {
            if (++_promptFrames < SettleFrames) return;
            _promptFrames = 0;
            _press = prompt.Layout().Agree.Center;
            Engine.Logging.EngineLog.Log($"autoplay: privacy agreed at {_press.Value.X:0},{_press.Value.Y:0}");
            return;
        }
        foreach (var dialog in World.Current.FindComponents<TipsPanel>())
        {
            var yes = dialog.Transform.Find("tips/btns/yes_btn");
            var id = dialog.GameObject.InstanceId;
            if (yes == null || !yes.GameObject.ActiveInHierarchy || _clicked.Contains(id)) continue;
            var frames = _seen[id] = _seen.GetValueOrDefault(id) + 1;
            if (frames < SettleFrames) continue;
            var rect = yes.GameObject.GetComponent<UiRect>();
            var canvas = yes.GameObject.GetComponentInParent<Canvas>(true)?.RootCanvas;
            if (rect == null || canvas == null) continue;
            // The canvas draws in the game's viewport; the pointer is in window pixels.
            var viewport = Engine.Platform.Screen.Viewport;
            var bounds = UiGeometry.WindowBounds(rect, canvas);
            bounds = bounds with { X = bounds.X + viewport.X, Y = bounds.Y + viewport.Y };
            _press = bounds.Center;
            _clicked.Add(id);
            Engine.Logging.EngineLog.Log($"autoplay: confirm clicked at {bounds.Center.X:0},{bounds.Center.Y:0}");
            return;
        }
    }
}

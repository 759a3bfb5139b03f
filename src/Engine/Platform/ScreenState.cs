using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// A world's screen: the window's size, the viewport fitted into it, the safe-area insets and the
/// resize event. Made with the world at the size it was given; <see cref="Screen"/> reads the current world's.
/// </summary>
internal sealed class ScreenState
{
    /// <summary>What the screen reads as while no world exists: the 750 x 1334 default. Never written.</summary>
    internal static readonly ScreenState Idle = new(750, 1334);

    private int _windowWidth;
    private int _windowHeight;
    private float _aspect;
    private Rect _viewport;

    public ScreenState(int windowWidth, int windowHeight)
    {
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        _viewport = new Rect(0, 0, windowWidth, windowHeight);
    }

    public int WindowWidth => _windowWidth;
    public int WindowHeight => _windowHeight;
    public Rect Viewport => _viewport;
    public float Dpi = 96f;
    public (float Left, float Top, float Right, float Bottom) SafeInsets;
    public bool NeverSleep;
    public Action<int, int>? Resized;

    public float ViewportAspect
    {
        get => _aspect;
        set
        {
            _aspect = value > 0 && float.IsFinite(value) ? value : 0;
            Fit();
        }
    }

    public void SetSize(int width, int height)
    {
        if (width == _windowWidth && height == _windowHeight) return;
        _windowWidth = width;
        _windowHeight = height;
        Fit();
    }

    public Vector2 WindowToScreen(Vector2 window) => new(window.X - _viewport.X, _viewport.YMax - window.Y);

    private void Fit()
    {
        var before = _viewport;
        _viewport = Screen.FitViewport(_windowWidth, _windowHeight, _aspect);
        if (_viewport.Width != before.Width || _viewport.Height != before.Height) Resized?.Invoke((int)_viewport.Width, (int)_viewport.Height);
    }
}

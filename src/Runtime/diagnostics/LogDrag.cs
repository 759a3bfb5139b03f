using System.Numerics;
using Engine.Input;
using Engine.Platform;

/// <summary>Screen quarters of the opening gesture.</summary>
public enum DragSequenceE
{
    TopLeft = 0,
    TopRight = 1,
    BottomLeft = 2,
    BottomRight = 3,
}

/// <summary>One step of the corner sequence.</summary>
public sealed class KeySequence
{
    public DragSequenceE _key;
    public bool _success;

    /// <summary>Whether a screen point (pixels, y up) lies in this step's quarter.</summary>
    public bool IsIn(Vector2 point)
    {
        float width = Screen.WindowWidth, height = Screen.WindowHeight;
        if (!(point.X > 0 && point.X < width && point.Y > 0 && point.Y < height)) return false;
        var w = width / 2;
        var h = height / 2;
        DragSequenceE quarter = point.X < w
            ? (point.Y > h ? DragSequenceE.TopLeft : DragSequenceE.BottomLeft)
            : (point.Y >= h ? DragSequenceE.TopRight : DragSequenceE.BottomRight);
        return quarter == _key;
    }
}

/// <summary>
/// The console's pointer: where the finger or the left mouse button went down (screen pixels, y up) and
/// how far it has moved since. The opening-gesture settings are kept but the gesture never completes.
/// </summary>
public class LogDrag : BaseLogChild
{
    private float _gestureBeginTime;
    private int _numOfCircleToShow = 5;
    private int _downCount;
    private int _maxDoubleDownCount = 10;
    private Vector2 _downPos;
    private readonly List<KeySequence> _keySequences = new();

    public Vector2 DownPos => _downPos;

    public int NumOfCircleToShow { set => _numOfCircleToShow = value; }
    public int MaxDoubleDownCount { set => _maxDoubleDownCount = value; }
    internal IReadOnlyList<KeySequence> KeySequences => _keySequences;
    internal (float BeginTime, int DownCount, int Circles, int MaxDoubleDowns) Gesture =>
        (_gestureBeginTime, _downCount, _numOfCircleToShow, _maxDoubleDownCount);

    public override void OnGui()
    {
        var p = ClickPosition();
        if (p != Vector2.Zero) _downPos = p;
    }

    public Vector2 GetDrag()
    {
        if (Application.IsTouchPlatform)
        {
            if (Input.TouchCount == 1) return Input.GetTouch(0).Position - _downPos;
            return Vector2.Zero;
        }
        if (Input.GetMouseButton(0)) return WindowPointer() - _downPos;
        return Vector2.Zero;
    }

    public bool isGestureDone() => false;

    public void Close()
    {
        _gestureBeginTime = 0;
        _downCount = 0;
    }

    public void SetKeySequence(List<DragSequenceE>? sequence)
    {
        if (sequence == null) return;
        foreach (var key in sequence) _keySequences.Add(new KeySequence { _key = key, _success = false });
    }

    private static Vector2 ClickPosition()
    {
        if (Application.IsTouchPlatform)
        {
            if (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Began) return Input.GetTouch(0).Position;
            return Vector2.Zero;
        }
        if (Input.GetMouseButtonDown(0)) return WindowPointer();
        return Vector2.Zero;
    }

    // The console covers the whole window, not only the game's viewport: window pixels, y up.
    private static Vector2 WindowPointer()
    {
        var p = Input.PointerTopLeft;
        return new Vector2(p.X, Screen.WindowHeight - p.Y);
    }
}

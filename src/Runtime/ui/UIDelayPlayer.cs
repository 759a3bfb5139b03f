using Engine.Scene;
using Engine.Timing;

/// <summary>Shows a target object once, a delay after each reset or enabling.</summary>
public sealed class UIDelayPlayer : Behaviour
{
    public float delay;
    public Transform? target;
    private int _playCount = 1;
    private float _timeCount;
    private float _Speed = 1;
    public bool reset;

    public void SetSpeed(float speed) => _Speed = speed;

    internal void ResetAndStart()
    {
        if (target == null) return;
        _playCount = 1;
        _timeCount = 0;
        target.GameObject.SetActive(false);
    }

    protected override void OnEnable() => ResetAndStart();

    protected override void OnUpdate()
    {
        if (reset)
        {
            reset = false;
            ResetAndStart();
        }
        if (target is not { GameObject.IsAlive: true } || target.GameObject.ActiveSelf || _playCount < 1) return;
        _timeCount += Time.DeltaTime * _Speed;
        if (_timeCount > delay)
        {
            target.GameObject.SetActive(true);
            _playCount--;
            _timeCount = 0;
        }
    }
}

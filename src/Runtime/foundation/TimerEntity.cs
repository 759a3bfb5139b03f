namespace zk;

/// <summary>One timer: a period, an optional firing count, and the time not yet spent on a firing.</summary>
public sealed class TimerEntity
{
    public int id;
    public bool isActive;
    public uint mRate;
    public int mTicks;
    public int mTicksElapsed;
    public uint mLast;
    public Action? mCallBack;
    public Action<object>? mCallBack1;
    public object? mInfo;
    internal TimerManager? m_Owner;

    public void Init(int id_, uint rate_, int ticks_, Action callback_)
    {
        Reset(id_, rate_, ticks_);
        mCallBack = callback_;
    }

    public void Init(int id_, uint rate_, int ticks_, Action<object> callback_, object info)
    {
        Reset(id_, rate_, ticks_);
        mCallBack1 = callback_;
        mInfo = info;
    }

    private void Reset(int id_, uint rate_, int ticks_)
    {
        id = id_;
        mRate = rate_;
        mTicks = ticks_ < 0 ? 0 : ticks_;
        mTicksElapsed = 0;
        mLast = 0;
        isActive = true;
        mCallBack = null;
        mCallBack1 = null;
        mInfo = null;
    }

    /// <summary>Fires at most once; time beyond one period stays for the next update.</summary>
    public void Update(uint elapse)
    {
        unchecked { mLast += elapse; }
        if (!isActive || mLast < mRate) return;
        mTicksElapsed++;
        mLast -= mRate;
        if (mTicks > 0 && mTicksElapsed >= mTicks) (m_Owner ?? TimerManager.Instance).RemoveTimer(id);
        if (mCallBack != null) mCallBack();
        else mCallBack1?.Invoke(mInfo!);
    }
}

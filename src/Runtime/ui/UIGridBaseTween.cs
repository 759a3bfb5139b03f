using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;

/// <summary>
/// Base of the entry effects that grid cells play when the grid places them. Keeps one record per cell object
/// (by instance id) until destroyed; the effect itself belongs to the subclass.
/// </summary>
public abstract class UIGridBaseTween : Behaviour
{
    public float duration;
    public Ease easeType = Ease.Linear;
    public Dictionary<int, UIGridTweenCell>? cellList = new();
    /// <summary>When set, the next frame plays the effect once over this object's children (a preview).</summary>
    public bool isStartTest;

    public virtual void ResetCell(Transform trans)
    {
        if (Find(trans) is { } record) ResetCell(record);
    }

    public virtual void Execute(Transform trans)
    {
        if (Find(trans) is { } record) Execute(record);
    }

    public abstract void ResetCell(UIGridTweenCell cell);
    public abstract void Execute(UIGridTweenCell cell);
    protected abstract void OnCellDestroy(UIGridTweenCell cell);

    public UIGridTweenCell SetCell(Transform trans)
    {
        // After destruction the map is gone; a late call still gets a record, kept nowhere.
        var key = trans.GameObject.InstanceId;
        if (cellList != null && cellList.TryGetValue(key, out var found)) return found;
        var record = new UIGridTweenCell { trans = trans, rectTrans = trans.GameObject.GetComponent<UiRect>() };
        cellList?.Add(key, record);
        return record;
    }

    public void ResetAll()
    {
        if (cellList == null) return;
        foreach (var record in cellList.Values.ToArray()) ResetCell(record);
    }

    public void ExcuteAll()
    {
        if (cellList == null) return;
        foreach (var record in cellList.Values.ToArray()) Execute(record);
    }

    protected override void OnUpdate()
    {
        if (!isStartTest) return;
        foreach (var child in Transform.Children.ToArray()) SetCell(child);
        ResetAll();
        ExcuteAll();
        isStartTest = false;
    }

    protected override void OnDestroy()
    {
        if (cellList == null) return;
        foreach (var record in cellList.Values)
        {
            try { OnCellDestroy(record); }
            catch (Exception e) { Log.Exception(e); }
            record.tween?.Kill(complete: false);
            record.trans = null;
        }
        cellList = null;
    }

    private UIGridTweenCell? Find(Transform trans) =>
        cellList != null && cellList.TryGetValue(trans.GameObject.InstanceId, out var record) ? record : null;

    protected override void OnCloned(CloneMap map) => cellList = new Dictionary<int, UIGridTweenCell>();
}

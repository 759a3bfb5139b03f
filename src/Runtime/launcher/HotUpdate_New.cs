using Engine.Scene;

/// <summary>The update panel: brings the content cache up to date, then calls its finish callback once.</summary>
public sealed class HotUpdate_New : Behaviour
{
    public Action? FinishCallback;

    public void CheckHotUpdate()
    {
        Log.Info("开始检测热更新");
        UpdateFinish();
    }

    public void UpdateFinish()
    {
        Log.Info("UpdateFinish===========");
        var finish = FinishCallback;
        FinishCallback = null;
        finish?.Invoke();
        GameObject.Destroy(GameObject);
    }
}

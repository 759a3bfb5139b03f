using System.Collections;
using Engine.Content;
using Engine.Scene;

// The one normal end of the panel: the finish callback once, then the panel's object goes.
public sealed partial class HotUpdate_New
{
    // Each update leaves the versions it replaced: they go before the game starts.
    private IEnumerator CompleteUpdate()
    {
        var sweep = ContentSystem.Current.RemoveUnusedBundles();
        yield return sweep;
        sweep.Release();
        UpdateFinish();
    }

    public void UpdateFinish()
    {
        Log.Info("UpdateFinish===========");
        if (m_donwloadSlider != null) m_donwloadSlider.Value = 1;
        var finish = FinishCallback;
        FinishCallback = null;
        finish?.Invoke();
        GameObject.Destroy(GameObject);
    }
}

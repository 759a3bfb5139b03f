using System.Collections;
using System.Globalization;
using Engine.Content;
using Engine.Logging;

// Measures what the labels still need and asks the player to confirm it in MB; the start-up download
// and the full one for accounts of a high level both come through here.
public sealed partial class HotUpdate_New
{
    private IEnumerator DownloadAsset(List<string> labels, bool oldPlayer = false)
    {
        var unload = ContentSystem.Current.UnloadUnusedAssets();
        yield return unload;
        unload.Release();
        SetActive(m_txt, false);
        SetText(m_txt, 107);
        var paths = CommonTool.GetExtPacketList(labels).Select(l => l.PrimaryKey).Cast<object>().ToList();
        var sizeHandle = ContentSystem.Current.GetDownloadSize(paths);
        yield return sizeHandle;
        if (sizeHandle.Status != OperationStatus.Succeeded)
        {
            Log.Error("download size of the start-up content could not be measured: " + (sizeHandle.OperationException?.Message ?? "unknown failure"));
            sizeHandle.Release();
            UpdateFinish();
            yield break;
        }
        var size = sizeHandle.Result;
        EngineLog.Log("totalDownloadSize" + size.ToString(CultureInfo.InvariantCulture));
        if (size < 1)
        {
            TweenSlider(1f, 0.8f);
            sizeHandle.Release();
            StartRoutine(CompleteUpdate());
            yield break;
        }
        SetActive(m_rectLayout, false);
        var text = string.Format(CultureInfo.InvariantCulture, FrameLangMgr.GetFrameLangText(oldPlayer ? 117 : 116), Num(SizeInMb(size)));
        Dialog(text, OnBtnCanel, () => StartRoutine(StartDownload(paths)), true, true);
        sizeHandle.Release();
    }

    /// <summary>The full download for accounts of a high level: every existing pack, then "orther".</summary>
    public void startUpdateOldPlayerRes()
    {
        Log.Info("开始检测热更新");
        SetText(m_txt, 108);
        SetActive(m_rectLayout, false);
        StartRoutine(updateOldPlayerRes());
    }

    private IEnumerator updateOldPlayerRes()
    {
        var labels = new List<string>();
        for (var n = 0; n <= 200; n++)
        {
            var label = "ext" + n.ToString(CultureInfo.InvariantCulture);
            if (CommonTool.bExtPacketExist(label)) labels.Add(label);
        }
        labels.Add("orther");
        StartRoutine(DownloadAsset(labels, true));
        yield return null;
    }

    internal static float SizeInMb(long bytes) => MathF.Floor(bytes / 1024f / 1024f * 100f) / 100f;
}

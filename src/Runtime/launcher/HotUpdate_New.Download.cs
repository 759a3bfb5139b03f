/*
 * Fetches what the given paths depend on, polling one operation handle and turning its byte counts
 * into the texts and slider of the progress row. The handle sits in the panel's downloadAsync
 * field; both endings of StartDownload release it and reset the field. Success goes on to
 * CompleteUpdate, while failure opens a dialog that leads either to UpdateFinish or to a fresh
 * StartDownload with the same paths. The static helpers do the arithmetic and touch no panel
 * state.
 */
using System.Collections;
using System.Globalization;
using Engine.Content;
using Engine.Storage;
using Engine.Ui;

// The confirmed download with its progress row (percentage, sizes, speed) every 0.2 s of real time, and
// the retry dialog when it fails.
public sealed partial class HotUpdate_New
{
    private IEnumerator StartDownload(List<object> paths)
    {
        // Without automatic release the handle outlives completion, so its status, error and total
        // can still be read below.
        downloadAsync = ContentSystem.Current.DownloadDependencies(paths, MergeMode.Union, autoRelease: false);
        long previous = 0;
        var status = downloadAsync.GetDownloadStatus();
        SetActive(m_rectLayout, true);
        if (m_donwloadSlider != null) m_donwloadSlider.Value = 0;
        if (status.TotalBytes >= 1)
        {
            SetActive(m_txt, false);
            SetActive(m_donwloadSlider, true);
        }
        else
        {
            SetActive(m_txt, true);
            SetActive(m_donwloadSlider, false);
        }
        SetActive(m_rectLayout, status.TotalBytes > 0);
        while (!downloadAsync.IsDone)
        {
            status = downloadAsync.GetDownloadStatus();
            // Rounded down to four decimals, so 0.99999 becomes 0.9999 and an unfinished download
            // does not show as complete.
            var p = MathF.Floor(status.Percent * 10000f) / 10000f;
            var speed = SpeedKb(status.DownloadedBytes - previous);
            if (p != 0) TweenSlider(p, 1f);
            SetText(m_DownloadStatus, ProgressText(p, status.DownloadedBytes, status.TotalBytes));
            SetText(m_DownloadSpeed, SpeedText(speed));
            // Set only after the speed is computed, since the difference between the two readings
            // is this tick's bytes.
            previous = status.DownloadedBytes;
            if (m_rectLayout != null) LayoutRebuilder.ForceRebuild(m_rectLayout);
            yield return wait1;
        }
        if (downloadAsync.Status == OperationStatus.Succeeded)
        {
            Log.Info("更新完成!");
            TweenSlider(1f, 0.8f);
            var total = Num(Mb(downloadAsync.GetDownloadStatus().TotalBytes));
            SetText(m_DownloadStatus, "100%(" + total + "MB/" + total + "MB)");
            yield return waithalf;
        }
        else
        {
            // The player may retry, or go on: the game then loads what is missing on demand.
            var error = downloadAsync.OperationException;
            // The error is taken from the handle before the release and used after it, to tell a
            // full disk (125) from other failures (126).
            Log.Error("download of the start-up content failed: " + (error?.Message ?? "unknown failure"));
            downloadAsync.Release();
            downloadAsync = default;
            var full = DiskSpace.IsFull(error);
            SetText(m_DownloadStatus, FrameLangMgr.GetFrameLangText(full ? 125 : 126));
            // Going on from here calls UpdateFinish directly and so skips the bundle sweep that
            // CompleteUpdate runs first.
            Dialog(full ? 125 : 126, UpdateFinish, () => StartRoutine(StartDownload(paths)), true, true);
            yield break;
        }
        downloadAsync.Release();
        downloadAsync = default;
        StartRoutine(CompleteUpdate());
    }

    /// <summary>
    /// Rounds down to two decimals: 1,572,864 bytes give 1.5, and 10,000 bytes give 0.
    /// </summary>
    internal static float Mb(long bytes) => MathF.Floor(bytes / 1048576f * 100f) / 100f;

    // The tick is taken as exactly 0.2 s, as the speed has always been shown.
    internal static float SpeedKb(long bytesThisTick)
    {
        // 102,400 bytes in a tick are 100 KB, shown as 500 KB/s. A negative difference is reported
        // as 0.
        var kb = MathF.Floor(bytesThisTick / 1024f / 0.2f * 100f) / 100f;
        return kb <= 0 ? 0 : kb;
    }

    /// <summary>
    /// A fraction of 0.5 with 1,048,576 of 2,097,152 bytes gives "50%(1MB/2MB)".
    /// </summary>
    internal static string ProgressText(float fraction, long downloaded, long total) =>
        Num(MathF.Floor(fraction * 100f * 100f) / 100f) + "%(" + Num(Mb(downloaded)) + "MB/" + Num(Mb(total)) + "MB)";

    /// <summary>
    /// Exactly 1024 still reads "1024KB/s"; 1536 reads "1.5MB/s".
    /// </summary>
    internal static string SpeedText(float kbPerSecond) =>
        kbPerSecond > 1024 ? Num(MathF.Floor(kbPerSecond / 1024f * 100f) / 100f) + "MB/s" : Num(kbPerSecond) + "KB/s";

    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}

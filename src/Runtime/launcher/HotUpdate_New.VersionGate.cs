using System.Collections;
using System.Globalization;
using Engine.Content;
using Engine.Logging;
using Engine.Net;
using Engine.Platform;
using Engine.Routines;
using Engine.Storage;

// The check: first-run seeding, the content system's start and catalog update, the version gate against
// the resource server and the server's hot-update switch; the download follows only when both pass.
public sealed partial class HotUpdate_New
{
    private IEnumerator CheckVersion()
    {
        if (!Preferences.HasKey("AbInit")) yield return WriteLocalAbToCaching();
        Preferences.SetInt("AbInit", 1);
        Preferences.Save();

        var init = ContentSystem.Initialize();
        yield return init;
        if (!ContentSystem.IsInitialized || init.Status != OperationStatus.Succeeded)
        {
            Log.Info("Catalog连接服务器失败");
            Log.Warning("content did not start: " + (init.OperationException?.Message ?? "no content system"));
            Dialog(115, null, OnConnectFail, true, true);
            if (init.IsValid) init.Release();
            yield break;
        }
        init.Release();

        var check = ContentSystem.Current.CheckForCatalogUpdates();
        yield return check;
        if (check.Status != OperationStatus.Succeeded)
        {
            Log.Info("Catalog连接服务器失败");
            // The failure names the address asked for and what the transport said.
            Log.Warning("catalog check failed: " + (check.OperationException?.Message ?? "unknown failure"));
            Dialog(115, null, OnConnectFail, true, true);
            check.Release();
            yield break;
        }
        var ids = check.Result ?? new List<string>();
        check.Release();
        if (ids.Count < 1) Log.Info("Catalog无更新内容");
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Catalog发现{0}个更新内容", ids.Count));
            var update = ContentSystem.Current.UpdateCatalogs(ids);
            yield return update;
            Log.Info("Catalog更新完成");
            if (update.Status != OperationStatus.Succeeded)
                Log.Warning("catalog update failed: " + (update.OperationException?.Message ?? "unknown failure"));
            update.Release();
        }

        var versionUrl = resourcePath + "/version.txt";
        Log.Info("versionURL:" + versionUrl);
        var request = WebRequest.Get(versionUrl);
        request.Timeout = m_TimerOut;
        request.MaxBodyBytes = SmallTextLimit;
        request.Send();
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Exception("Download Error:" + request.Error);
            Log.Warning("version fetch failed: " + versionUrl + ": " + request.TransportError);
            Dialog(103, null, CheckHotUpdate, true, true);
            request.Dispose();
            yield break;
        }
        var remote = request.Text;
        request.Dispose();
        Log.Info("资源服版本号:" + LogText.Short(remote));
        switch (VersionGate(remote, Preferences.GetString("localVersion"), Application.Version))
        {
            case GateResult.Pass:
                yield return WaitEndOfFrame.Instance;
                break;
            case GateResult.TooOld:
                Dialog(104, OnBtnCanel, OnDownloadNewPackage, false, true);
                yield break;
            default:
                // A version text that is not a number is treated as a failed fetch, so the player can retry.
                Log.Exception("Download Error:version text '" + LogText.Short(remote) + "' has no version number");
                Dialog(103, null, CheckHotUpdate, true, true);
                yield break;
        }

        var hotUpdateOn = true;
        var state = WebRequest.Get(hotupdateStatePath);
        state.Timeout = m_TimerOut;
        state.MaxBodyBytes = SmallTextLimit;
        state.Send();
        yield return state;
        if (state.Result == WebRequestResult.Success) hotUpdateOn = SwitchOn(state.Text);
        state.Dispose();
        var labels = new List<string>(StartLabels);
        if (!hotUpdateOn) UpdateFinish();
        else
        {
            SetActive(m_rectLayout, true);
            StartRoutine(DownloadAsset(labels, false));
        }
        WriteVersion(remote);
    }

    internal enum GateResult { Pass, TooOld, Unreadable }

    /// <summary>Only the first numbers count: the gate passes when the server's is not above the local one.</summary>
    internal static GateResult VersionGate(string remote, string localVersion, string appVersion)
    {
        var local = string.IsNullOrEmpty(localVersion) ? appVersion : localVersion;
        if (FirstNumber(remote) is not { } r || FirstNumber(local) is not { } l) return GateResult.Unreadable;
        return r <= l ? GateResult.Pass : GateResult.TooOld;
    }

    internal static int? FirstNumber(string? version) =>
        version != null && int.TryParse(version.Split('.')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Hot update stays on only for a body of exactly "1".</summary>
    internal static bool SwitchOn(string body) => body == "1";

    private static void WriteVersion(string version)
    {
        var cut = version.Length <= StoredVersionLength ? version.Length : char.IsHighSurrogate(version[StoredVersionLength - 1]) ? StoredVersionLength - 1 : StoredVersionLength;
        Preferences.SetString("localVersion", version[..cut]);
        Preferences.Save();
    }

    private void OnConnectFail() => StartRoutine(CheckVersion());
}

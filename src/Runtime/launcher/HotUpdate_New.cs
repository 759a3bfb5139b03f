using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Logging;
using Engine.Net;
using Engine.Platform;
using Engine.Routines;
using Engine.Scene;
using Engine.Storage;
using Engine.Tweening;
using Engine.Ui;

/// <summary>
/// The update panel: seeds the bundle cache on the first run, updates the content catalog, passes the
/// version gate and the server's switch, then sizes, confirms and downloads the start-up content
/// with progress, and ends by calling its finish callback once and destroying its object.
/// </summary>
public sealed class HotUpdate_New : Behaviour
{
    private sealed class Server { public string Base = "http://127.0.0.1:8080"; }

    private static readonly PerWorld<Server> s_server = new(() => new Server());

    /// <summary>Scheme and host of the resource server, no trailing slash; a setting of the current world.</summary>
    public static string ResourceServer
    {
        get => s_server.ValueOrNull?.Base ?? "http://127.0.0.1:8080";
        set => s_server.Value.Base = value;
    }

    public static string resourcePath => ResourceServer + "/wyn_android_chanlo_release";
    public static string hotupdateStatePath => ResourceServer + "/config/HotUpdateState.txt";

    public static readonly string[] StartLabels = { "ext0", "ext1", "ext2", "ext3", "ext4", "ext5", "data" };

    /// <summary>The version and switch texts are a few characters; a longer answer is a failed fetch.</summary>
    public const int SmallTextLimit = 4096;

    /// <summary>The stored version text is cut to this; only its first number is ever read.</summary>
    public const int StoredVersionLength = 64;

    public Action? FinishCallback;
    private Label? m_DownloadStatus;
    private Label? m_DownloadSpeed;
    private Label? m_txt;
    private Slider? m_donwloadSlider;
    private UiRect? m_rectLayout;
    private OperationHandle downloadAsync;
    [Engine.Serialization.Serialized] private int m_TimerOut = 30;
    private uint ReqAssetsCount;
    private Button? btn_fix;
    private readonly WaitRealSeconds wait1 = new(0.2f);
    private readonly WaitRealSeconds waithalf = new(1.0f);

    private static readonly Action s_closeOnly = () => { };
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    internal int TimeoutSeconds { get => m_TimerOut; set => m_TimerOut = value; }
    internal uint RequestsDone => ReqAssetsCount;
    internal Slider? ProgressSlider => m_donwloadSlider;
    internal Label? StatusText => m_DownloadStatus;
    internal Label? SpeedLabel => m_DownloadSpeed;
    internal Label? MessageText => m_txt;

    protected override void OnCreate()
    {
        m_donwloadSlider = Child<Slider>("Slider");
        m_DownloadStatus = Child<Label>("downloadStatus/txt_status");
        m_txt = Child<Label>("Text");
        m_DownloadSpeed = Child<Label>("downloadStatus/txt_value");
        m_rectLayout = Child<UiRect>("downloadStatus");
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingLayerName = "Loading";
        SetText(Child<Label>("downloadStatus/Text (1)"), 113);
        SetText(Child<Label>("downloadStatus/Text (3)"), 114);
        btn_fix = Child<Button>("btn_fix");
        btn_fix?.OnClick.AddListener(OnClickBtnFix);
        SetText(Child<Label>("btn_fix/Text"), 119);
    }

    protected override void OnDestroy()
    {
        if (downloadAsync.IsValid) downloadAsync.Release();
        btn_fix?.OnClick.RemoveListener(OnClickBtnFix);
    }

    public void CheckHotUpdate()
    {
        Log.Info("开始检测热更新");
        SetText(m_txt, 102);
        SetActive(m_rectLayout, false);
        SetActive(m_donwloadSlider, false);
        StartRoutine(CheckVersion());
    }

    // ---- version gate and catalog update ---------------------------------------------------------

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

    private static void OnBtnCanel() => Application.Quit();

    private void OnClickBtnFix() => Dialog(118, s_closeOnly, s_closeOnly, true, false);

    // ---- packaged-bundle seeding ---------------------------------------------------------------

    private async Task WriteLocalAbToCaching()
    {
        var url = new Uri(Path.Combine(Folders.StreamingAssetsPath, "groups.json")).AbsoluteUri;
        AssetBundleInfo[]? infos = null;
        using (var request = WebRequest.Get(url).Send())
        {
            await request.Completion;
            if (request.Result != WebRequestResult.Success)
            {
                Dialog(105, null, null, true, true);
                return;
            }
            try { infos = JsonSerializer.Deserialize<AssetBundleInfo[]>(request.Text, s_json); }
            catch (JsonException e) { Log.Exception(e); }
        }
        if (infos == null || !IsAlive)
        {
            Dialog(105, null, null, true, true);
            return;
        }
        SetText(m_txt, 106);
        if (m_donwloadSlider != null) m_donwloadSlider.Value = 0;
        SetActive(m_donwloadSlider, true);
        var slices = SplitArray(infos, 10);
        var work = new List<Task>(slices.Count);
        foreach (var slice in slices) work.Add(reqLocalAB(slice, infos.Length));
        await Task.WhenAll(work);
    }

    /// <summary>N consecutive slices; the first (length mod N) hold one record more.</summary>
    public static List<List<T>> SplitArray<T>(IReadOnlyList<T> array, int N)
    {
        var result = new List<List<T>>(N);
        var each = array.Count / N;
        var extra = array.Count % N;
        var at = 0;
        for (var i = 0; i < N; i++)
        {
            var n = each + (i < extra ? 1 : 0);
            var slice = new List<T>(n);
            for (var k = 0; k < n; k++) slice.Add(array[at++]);
            result.Add(slice);
        }
        return result;
    }

    private async Task reqLocalAB(List<AssetBundleInfo> abInfo, int AllCount)
    {
        foreach (var info in abInfo)
        {
            // A bad record costs only itself: the rest of the slice is still seeded.
            try
            {
                if (string.IsNullOrEmpty(info?.FileName))
                    throw new InvalidDataException("groups.json: the record of bundle \"" + info?.bundleName + "\" has no file name");
                var url = new Uri(Path.Combine(Folders.StreamingAssetsPath, info.FileName)).AbsoluteUri;
                var handle = ContentSystem.Current.CacheBundle(url, info.bundleName, info.Hash);
                try
                {
                    await handle.Task;
                    if (handle.Status == OperationStatus.Failed && handle.OperationException is { } error) Log.Exception(error);
                }
                finally { handle.Release(); }
            }
            catch (Exception e) { Log.Exception(e); }
            ReqAssetsCount++;
            TweenSlider((float)ReqAssetsCount / AllCount, 1f);
        }
    }

    // ---- sized download --------------------------------------------------------------------------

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

    private IEnumerator StartDownload(List<object> paths)
    {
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
            var p = MathF.Floor(status.Percent * 10000f) / 10000f;
            var speed = SpeedKb(status.DownloadedBytes - previous);
            if (p != 0) TweenSlider(p, 1f);
            SetText(m_DownloadStatus, ProgressText(p, status.DownloadedBytes, status.TotalBytes));
            SetText(m_DownloadSpeed, SpeedText(speed));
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
            Log.Error("download of the start-up content failed: " + (error?.Message ?? "unknown failure"));
            downloadAsync.Release();
            downloadAsync = default;
            var full = DiskSpace.IsFull(error);
            SetText(m_DownloadStatus, FrameLangMgr.GetFrameLangText(full ? 125 : 126));
            Dialog(full ? 125 : 126, UpdateFinish, () => StartRoutine(StartDownload(paths)), true, true);
            yield break;
        }
        downloadAsync.Release();
        downloadAsync = default;
        StartRoutine(CompleteUpdate());
    }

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

    // ---- new-package page ----------------------------------------------------------------------

    private void OnDownloadNewPackage() => HttpClient.Instance.GetData(ResourceServer + "/apk/downloadApkConfig.json", DownLoad, 10);

    private void DownLoad(string text)
    {
        try
        {
            var config = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the package configuration is not a JSON object");
            Application.OpenUrl(PackageAddress(ResourceServer, ValueText(config, "Name"), ValueText(config, "Version")));
        }
        catch (Exception e)
        {
            // The message may quote the server's text, so it is escaped; the stack is our own.
            EngineLog.LogError(e.GetType().FullName + ": " + LogText.Short(e.Message, 512) + Environment.NewLine + e.StackTrace);
        }
    }

    /// <summary>
    /// The package's address on the resource server. Name and version come from the server's JSON, so they
    /// are escaped as path segments and the result must stay on the configured server.
    /// </summary>
    internal static string PackageAddress(string server, string name, string version)
    {
        var address = server + "/apk/" + Uri.EscapeDataString(name) + "_" + Uri.EscapeDataString(version) + ".apk";
        var baseUri = new Uri(server, UriKind.Absolute);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != baseUri.Scheme
            || !string.Equals(uri.Host, baseUri.Host, StringComparison.OrdinalIgnoreCase) || uri.Port != baseUri.Port)
            throw new InvalidDataException($"package address '{address}' is not on the resource server {server}");
        return uri.AbsoluteUri;
    }

    private static string ValueText(JsonObject config, string key) => config[key] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => throw new KeyNotFoundException($"the package configuration has no \"{key}\""),
    };

    // ---- formats ---------------------------------------------------------------------------------

    internal static float SizeInMb(long bytes) => MathF.Floor(bytes / 1024f / 1024f * 100f) / 100f;

    internal static float Mb(long bytes) => MathF.Floor(bytes / 1048576f * 100f) / 100f;

    // The tick is taken as exactly 0.2 s, as the speed has always been shown.
    internal static float SpeedKb(long bytesThisTick)
    {
        var kb = MathF.Floor(bytesThisTick / 1024f / 0.2f * 100f) / 100f;
        return kb <= 0 ? 0 : kb;
    }

    internal static string ProgressText(float fraction, long downloaded, long total) =>
        Num(MathF.Floor(fraction * 100f * 100f) / 100f) + "%(" + Num(Mb(downloaded)) + "MB/" + Num(Mb(total)) + "MB)";

    internal static string SpeedText(float kbPerSecond) =>
        kbPerSecond > 1024 ? Num(MathF.Floor(kbPerSecond / 1024f * 100f) / 100f) + "MB/s" : Num(kbPerSecond) + "KB/s";

    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- widgets ---------------------------------------------------------------------------------

    private T? Child<T>(string path) where T : class
    {
        var t = Transform.Find(path);
        if (t == null)
        {
            Log.Warning("HotUpdate_New: the panel has no child \"" + path + "\"");
            return null;
        }
        return t.GameObject.GetComponent<T>();
    }

    private static void SetText(Label? label, int key) => SetText(label, FrameLangMgr.GetFrameLangText(key));

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static void SetActive(Component? c, bool active)
    {
        if (Component.Exists(c)) c!.GameObject.SetActive(active);
    }

    private void TweenSlider(float to, float seconds)
    {
        var slider = m_donwloadSlider;
        if (!Component.Exists(slider)) return;
        Tweens.KillTarget(slider!);
        Tweens.Value(slider!.Value, to, seconds, v => slider.Value = v, slider);
    }

    private void Dialog(int key, Action? cancel, Action? confirm, bool isClose, bool isShowTips) =>
        Dialog(FrameLangMgr.GetFrameLangText(key), cancel, confirm, isClose, isShowTips);

    private void Dialog(string text, Action? cancel, Action? confirm, bool isClose, bool isShowTips)
    {
        if (!IsAlive) return;
        CommonTool.openTisDialogPanel(Transform, text, cancel, confirm, isClose, isShowTips);
    }
}

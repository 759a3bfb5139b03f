using Engine.Content;
using Engine.Platform;
using Engine.Routines;
using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;

/// <summary>
/// The update panel: seeds the bundle cache on the first run, updates the content catalog, passes the
/// version gate and the server's switch, then sizes, confirms and downloads the start-up content
/// with progress, and ends by calling its finish callback once and destroying its object. This file holds
/// the panel (settings, fields, widgets, dialogs); each stage of the update is a partial file beside it.
/// </summary>
public sealed partial class HotUpdate_New : Behaviour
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

    private static void OnBtnCanel() => Application.Quit();

    private void OnClickBtnFix() => Dialog(118, s_closeOnly, s_closeOnly, true, false);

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

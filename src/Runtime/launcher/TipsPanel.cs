using Engine.Scene;
using Engine.Ui;

/// <summary>
/// The launcher's modal dialog: a message, up to two buttons (confirm, cancel) and an optional WiFi advice
/// line. Cancel always closes; confirm closes only when asked to, and runs its action at most once.
/// </summary>
public sealed class TipsPanel : Behaviour
{
    private Label? m_TxtContent;
    private Button? m_BtnCancel;
    private Button? m_BtnComfirm;
    private Action? m_ActionCancel;
    private Action? m_ActionComfirm;
    private GameObject? m_DownloadTxt;
    private bool m_isClose;

    private Action? _onCancel;
    private Action? _onComfirm;

    protected override void OnCreate()
    {
        m_TxtContent = Find("tips/body_text")?.GetComponent<Label>();
        m_BtnCancel = Find("tips/btns/no_btn")?.GetComponent<Button>();
        m_BtnComfirm = Find("tips/btns/yes_btn")?.GetComponent<Button>();
        m_DownloadTxt = Find("tips/downloadText");

        _onCancel = OnCancelClick;
        _onComfirm = OnComfirmClick;
        m_BtnCancel?.OnClick.AddListener(_onCancel);
        m_BtnComfirm?.OnClick.AddListener(_onComfirm);

        SetLabel(m_BtnComfirm != null ? Find("tips/btns/yes_btn/yes_text") : null, 109);
        SetLabel(m_BtnCancel != null ? Find("tips/btns/no_btn/no_text") : null, 110);
        SetLabel(Find("tips/title/Text"), 111);
        SetLabel(m_DownloadTxt, 112);
    }

    /// <summary>Fills the dialog: message, actions (a missing one hides its button), WiFi line, whether confirming closes.</summary>
    public void Setup(string text, Action? cancel, Action? comfirm, bool isClose, bool isShowDownloadTips = true)
    {
        if (m_TxtContent != null) m_TxtContent.Text = text ?? "";
        m_ActionCancel = cancel;
        m_ActionComfirm = comfirm;
        m_BtnComfirm?.GameObject.SetActive(comfirm != null);
        m_BtnCancel?.GameObject.SetActive(cancel != null);
        m_DownloadTxt?.SetActive(isShowDownloadTips);
        m_isClose = isClose;
    }

    private void OnCancelClick()
    {
        var action = m_ActionCancel;
        m_ActionCancel = null;
        // Cancel closes even when its action fails; the failure is still reported by the button.
        try { action?.Invoke(); }
        finally { GameObject.Destroy(GameObject); }
    }

    private void OnComfirmClick()
    {
        var action = m_ActionComfirm;
        m_ActionComfirm = null;
        try { action?.Invoke(); }
        finally
        {
            if (m_isClose) GameObject.Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (_onCancel != null) m_BtnCancel?.OnClick.RemoveListener(_onCancel);
        if (_onComfirm != null) m_BtnComfirm?.OnClick.RemoveListener(_onComfirm);
    }

    private GameObject? Find(string path)
    {
        var t = Transform.Find(path);
        if (t == null) Log.Error($"tips dialog '{Name}' has no element '{path}'");
        return t?.GameObject;
    }

    private static void SetLabel(GameObject? element, int langKey)
    {
        var label = element?.GetComponent<Label>();
        if (label != null) label.Text = FrameLangMgr.GetFrameLangText(langKey);
    }
}

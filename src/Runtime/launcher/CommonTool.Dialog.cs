using Engine.Content;
using Engine.Scene;
using Engine.Ui;

public static partial class CommonTool
{
    public const string TipsDialogAddress = "Assets/project/prefabs/StartRes/tips_dialog.prefab";

    /// <summary>
    /// Opens a tips dialog under <paramref name="parent"/> once its template has loaded (on a later frame);
    /// returns at once. A template that does not load shows nothing (the content system logs the address and why); no action runs.
    /// </summary>
    public static void openTisDialogPanel(Transform parent, string str, Action? onCancel, Action? onComfirm, bool isClose = true, bool isShowTips = true)
    {
        UiComponents.Register();
        // The handle is kept on purpose: the template stays loaded for the life of the process.
        ResourcesManager.Instance.LoadAssetAsync<GameObject>(TipsDialogAddress, handle =>
        {
            // The content system has logged why.
            if (handle.Status != OperationStatus.Succeeded || handle.Result is not GameObject template) return;
            if (parent is null || !GameObject.Exists(parent.GameObject))
            {
                Log.Warning($"tips dialog not shown: its parent was destroyed while {TipsDialogAddress} loaded");
                return;
            }
            var dialog = GameObject.Instantiate(template, parent, false);
            var panel = dialog.AddComponent<TipsPanel>();
            panel.Setup(str, onCancel, onComfirm, isClose, isShowTips);
        });
    }
}

using Engine.Ui;

namespace zk;

/// <summary>The UI registry's canvas: scene code converts world positions into its rectangle.</summary>
public static partial class UILayerUtils
{
    internal static Canvas? m_UICanvas { get => Now?.UICanvas; set => R.UICanvas = value; }

    /// <summary>The registered UI canvas; none when unset or destroyed.</summary>
    public static Canvas? UICanvas => Engine.Scene.Component.Exists(m_UICanvas) ? m_UICanvas : null;
}

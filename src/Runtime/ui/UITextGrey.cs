using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace zk;

/// <summary>Switches a text between grey and the colour it had when this component was created.</summary>
public sealed class UITextGrey : Behaviour
{
    public Color GreyColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color TempColor = new(1, 1, 1, 1);
    private Label? m_TextComponent;

    protected override void OnCreate()
    {
        m_TextComponent = GameObject.GetComponent<Label>();
        if (m_TextComponent != null) TempColor = m_TextComponent.Color;
    }

    public void SetGrey(bool isGrey = true)
    {
        if (m_TextComponent is not { IsAlive: true }) m_TextComponent = GameObject.GetComponent<Label>();
        if (m_TextComponent == null) return;
        m_TextComponent.Color = isGrey ? GreyColor : TempColor;
    }
}

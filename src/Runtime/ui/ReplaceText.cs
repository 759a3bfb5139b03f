using Engine.Scene;
using Engine.Ui;

/// <summary>Fills its object's text from a text id each time it is enabled, so a panel shown again follows the language.</summary>
public sealed class ReplaceText : Behaviour
{
    public enum ReplaceType
    {
        Text = 0,
        Texture = 1,
    }

    public ReplaceType replaceType = ReplaceType.Text;
    public Image? image;
    public Label? text;
    public uint define;

    protected override void OnEnable()
    {
        switch (replaceType)
        {
            case ReplaceType.Text:
                text = GameObject.GetComponent<Label>();
                if (text != null) text.Text = CommonTool.GetLanguageDefine(define);
                break;
            case ReplaceType.Texture:
                image = GameObject.GetComponent<Image>();
                break;
        }
    }
}

using Engine.Ui;

namespace Localization;

/// <summary>A text whose content always comes from its text id: every read fetches the current language's text.</summary>
public sealed class LocalizationText : Label
{
    private uint m_KeyString;
    private string _shown = "";
    private bool _failureLogged;

    /// <summary>Changing the id does not redraw by itself; the next layout or draw shows the new text.</summary>
    public uint keyString
    {
        get => m_KeyString;
        set => m_KeyString = value;
    }

    public override string Text
    {
        get
        {
            try
            {
                var s = CommonTool.GetLanguageDefine(m_KeyString);
                // Filled here rather than by the component's own rewrite, which would fetch the ordinary spaces again.
                if (GameObject.GetComponent<NonBreakingSpaceTextComponent>() != null) s = NonBreakingSpaceTextComponent.Replace(s);
                _shown = s;
                _failureLogged = false;
            }
            catch (Exception e)
            {
                // One text without its source must not break the rest of the canvas; keep what it showed.
                if (!_failureLogged) Log.Exception(e);
                _failureLogged = true;
            }
            return _shown;
        }
        set
        {
            value ??= "";
            if (_shown == value) return;
            _shown = value;
            SetAllDirty();
        }
    }
}

using Engine.Scene;
using Engine.Ui;

/// <summary>Keeps its text from breaking lines at spaces: every ordinary space becomes a no-break space.</summary>
public sealed class NonBreakingSpaceTextComponent : Behaviour
{
    public const string no_breaking_space = "\u00A0";

    public Label? text;
    private bool _changing;

    protected override void OnCreate()
    {
        text = GameObject.GetComponent<Label>();
        text?.RegisterDirtyVerticesCallback(OnTextChange);
    }

    public void OnTextChange()
    {
        // Writing the text back marks it again; that inner call has nothing left to do.
        if (_changing || text is not { IsAlive: true }) return;
        var s = text.Text;
        if (!s.Contains(' ')) return;
        _changing = true;
        try { text.Text = Replace(s); }
        finally { _changing = false; }
    }

    internal static string Replace(string s) => s.Replace(" ", no_breaking_space);

    protected override void OnDestroy() => text?.UnregisterDirtyVerticesCallback(OnTextChange);
}

using System.Text.RegularExpressions;
using Engine.Ui;

/// <summary>A text input that takes only letters, digits and Chinese characters, up to a weighted length (Chinese counts 2).</summary>
public sealed class InputFieldExt : InputField
{
    // Default options on purpose: \d also takes the decimal digits of other scripts.
    private static readonly Regex s_allowed = new(@"^[\dA-Za-z\u4e00-\u9fa5]+$", RegexOptions.Compiled);

    public int MaxCharLeng = 20;

    internal static bool IsChineseOrNumberOrWord(string value) => s_allowed.IsMatch(value);

    internal static int CalculatePlaces(string mString)
    {
        var n = 0;
        foreach (var c in mString) n += c is >= '\u4e00' and <= '\u9fa5' ? 2 : 1;
        return n;
    }

    /// <summary>The whole current text counts, also when the character would replace a selection.</summary>
    public override void Append(char c)
    {
        if (!IsChineseOrNumberOrWord(c.ToString())) return;
        if (CalculatePlaces(Text + c) > MaxCharLeng) return;
        base.Append(c);
    }
}

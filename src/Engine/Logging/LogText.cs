using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// Text from outside (a server's answer, a file) made fit for one log line: cut to a short prefix with the
/// full length, and control characters escaped, so it can neither forge log lines nor reach a terminal as codes.
/// </summary>
public static class LogText
{
    public const int DefaultLength = 160;

    public static string Short(string? text, int max = DefaultLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length > max;
        var shown = cut ? text.AsSpan(0, char.IsHighSurrogate(text[max - 1]) ? max - 1 : max) : text.AsSpan();
        var sb = new StringBuilder(shown.Length + 16);
        foreach (var c in shown)
        {
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    // C0, DEL, C1 and the Unicode line and paragraph separators.
                    if (c < ' ' || c is >= '\u007F' and <= '\u009F' || c is '\u2028' or '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (cut) sb.Append("…(").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" chars)");
        return sb.ToString();
    }
}

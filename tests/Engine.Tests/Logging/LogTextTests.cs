/*
 * Runs LogText.Short over text from outside and compares the single escaped, length-limited line
 * it returns with the expected one.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class LogTextTests
{
    /// <summary>
    /// The limit and the reported length count UTF-16 units. In "abc😀def" the emoji takes units 4
    /// and 5, so a limit of 4 would split it; the cut moves back to 3 and the length reads 8.
    /// </summary>
    public static TheoryData<string, string, int, string> Cases => new()
    {
        // because, text from outside, limit, log form
        { "plain text stays", "3.0.0", 160, "3.0.0" },
        { "line breaks cannot start a line", "3.0.0\n[error] forged\r\n", 160, "3.0.0\\n[error] forged\\r\\n" },
        { "terminal escapes and C1 codes are shown, not sent", "\u001b[31mred\u009b", 160, "\\u001b[31mred\\u009b" },
        { "a backslash is doubled, so an escape cannot be faked", "a\\nb", 160, "a\\\\nb" },
        { "Unicode line separators too", "a\u2028b", 160, "a\\u2028b" },
        { "long text is cut with its length", new string('9', 500), 8, "99999999…(500 chars)" },
        { "a cut never splits a surrogate pair", "abc😀def", 4, "abc…(8 chars)" },
        { "CJK text is kept", "资源服版本号", 160, "资源服版本号" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void OneSafeLine(string because, string text, int limit, string expected) =>
        Assert.True(LogText.Short(text, limit) == expected, $"{because}: {LogText.Short(text, limit)}");
}

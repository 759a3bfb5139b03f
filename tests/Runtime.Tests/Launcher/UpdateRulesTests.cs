/*
 * Checks the static rules of HotUpdate_New by value, without a server or a content system. Tables
 * of cases feed the version gate, the number formats and the package address, while the switch and
 * the slicing take inline rows. Each theory calls the rule directly and compares its result. The
 * only shared state touched is the current culture, which the format test swaps and puts back.
 */
using System.Globalization;

namespace Runtime.Tests.Launcher;

/// <summary>The update panel's rules as pure functions: version gate, switch, slices, number formats, package address.</summary>
public sealed class UpdateRulesTests
{
    /// <summary>
    /// The cases turn on the first number alone: remote 4.0.1 against local 3.9.9 is TooOld, while
    /// 3.9.9 against 3.0.0 passes. An empty local version falls back to the app version, so remote
    /// 4.0.0 is measured against 3.1.4.
    /// </summary>
    public static TheoryData<string, string, string, string> Versions => new()
    {
        // remote, "localVersion", app version, outcome
        { "4.0.1", "3.9.9", "1.0", "TooOld" },
        { "3.0.0", "3.9.9", "1.0", "Pass" },
        { "3", "3.2", "1.0", "Pass" },
        { "3.9.9", "3.0.0", "1.0", "Pass" },
        { "3.0.0", "", "3.1.4", "Pass" },
        { "4.0.0", "", "3.1.4", "TooOld" },
        { " 3 .1", "3", "1.0", "Pass" },
        { "", "3.0.0", "1.0", "Unreadable" },
        { "<html>oops</html>", "3.0.0", "1.0", "Unreadable" },
        { "3.0.0", "", "dev", "Unreadable" },
    };

    [Theory, MemberData(nameof(Versions))]
    public void VersionGate(string remote, string local, string app, string outcome) =>
        Assert.Equal(outcome, HotUpdate_New.VersionGate(remote, local, app).ToString());

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("1 ", false)]
    [InlineData("1\n", false)]
    [InlineData("11", false)]
    public void SwitchBody(string body, bool on) => Assert.Equal(on, HotUpdate_New.SwitchOn(body));

    /// <summary>
    /// Ten slices come back even for fewer than ten items, the surplus ones empty. The remainder
    /// goes to the front: 23 gives 2 each with 3 left over, so the first three slices hold 3.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(7, new[] { 1, 1, 1, 1, 1, 1, 1, 0, 0, 0 })]
    [InlineData(10, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(23, new[] { 3, 3, 3, 2, 2, 2, 2, 2, 2, 2 })]
    public void SplitArrayKeepsOrder(int length, int[] sizes)
    {
        var items = Enumerable.Range(0, length).ToArray();
        var slices = HotUpdate_New.SplitArray(items, 10);
        Assert.Equal(sizes, slices.Select(s => s.Count));
        Assert.Equal(items, slices.SelectMany(s => s));
    }

    /// <summary>
    /// The formats are delegates because the text must be produced again under each culture. Speeds
    /// imply a tick of a fifth of a second: 100,000 bytes are 97.65625 KB, times 5 is 488.28 KB/s.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Formats => new()
    {
        { "1.5 MB", () => HotUpdate_New.Num(HotUpdate_New.SizeInMb(1_572_864)), "1.5" },
        { "two decimals, rounded down", () => HotUpdate_New.Num(HotUpdate_New.SizeInMb(123_456_789)), "117.73" },
        { "under a hundredth", () => HotUpdate_New.Num(HotUpdate_New.SizeInMb(10_000)), "0" },
        { "a fraction of 0.12345", () => HotUpdate_New.ProgressText(MathF.Floor(0.12345f * 10000f) / 10000f, 0, 0), "12.34%(0MB/0MB)" },
        { "no new bytes", () => HotUpdate_New.SpeedText(HotUpdate_New.SpeedKb(0)), "0KB/s" },
        { "2 MB in one tick", () => HotUpdate_New.SpeedText(HotUpdate_New.SpeedKb(2_097_152)), "10MB/s" },
        { "kilobytes", () => HotUpdate_New.SpeedText(HotUpdate_New.SpeedKb(100_000)), "488.28KB/s" },
        { "sizes in the status", () => HotUpdate_New.ProgressText(0.5f, 1_572_864, 3_145_728), "50%(1.5MB/3MB)" },
    };

    [Theory, MemberData(nameof(Formats))]
    public void NumbersUseThePointWhateverTheCulture(string because, Func<string> format, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "en-US", "de-DE", "fr-FR" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                // German and French write a decimal comma, so a format that followed the current
                // culture would fail here.
                Assert.True(format() == expected, $"{because} under {culture}: {format()}");
            }
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    public static TheoryData<string, string, string> Packages => new()
    {
        // name, version, address: what the server sends is escaped, so the address never leaves it
        { "game", "12", "http://127.0.0.1:8080/apk/game_12.apk" },
        { "a/b", "1", "http://127.0.0.1:8080/apk/a%2Fb_1.apk" },
        { "x?y=1", "2", "http://127.0.0.1:8080/apk/x%3Fy%3D1_2.apk" },
        { "@evil.example", "3", "http://127.0.0.1:8080/apk/%40evil.example_3.apk" },
        { "..", "..", "http://127.0.0.1:8080/apk/.._...apk" },
    };

    [Theory, MemberData(nameof(Packages))]
    public void PackageAddressStaysOnTheServer(string name, string version, string address)
    {
        var got = HotUpdate_New.PackageAddress("http://127.0.0.1:8080", name, version);
        Assert.Equal(address, got);
        // Comparing the parsed host as well shows that a name holding "@" or "/" cannot move the
        // request to another machine.
        Assert.Equal("127.0.0.1", new Uri(got).Host);
    }
}

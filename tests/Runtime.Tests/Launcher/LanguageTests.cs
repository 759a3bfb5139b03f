/*
 * Checks the launcher's text table, its cache and the language setting behind them. LangMgr.Lang
 * is shared state that FrameLangMgr reads on each lookup, so a test sets the language first and
 * then asks for a key. Texts come back with placeholders such as {0} still in them, for the caller
 * to fill.
 */
using Engine.Storage;
using Engine.Testing;

namespace Runtime.Tests.Launcher;

public sealed class LanguageTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
    }

    public static TheoryData<int, string> Simplified => new()
    {
        { 101, "加载中......" },
        { 104, "您的游戏版本过低,请升级至最新版本之后再登录。\n点击确定后将跳转至最新下载页面。" },
        { 109, "确 定" },
        { 116, "检测到更新内容,预计需要进行{0}M的资源下载,是否开始？" },
        { 124, "已经看到山头的黄毛啦，马上到家了..." },
    };

    public static TheoryData<int, string> Traditional => new()
    {
        { 106, "正在整理行囊......" },
        { 109, "確 定" },
        { 116, "檢測到更新內容，預計需要進行 {0}M 的資源下載，是否開始？" },
        { 117, "您登入的為高等級帳號，預計需要下載 {0}M 的後期遊戲內容資源才可以進行遊戲，是否開始？" },
        { 118, "如出現版本資源錯誤的情况，可點擊【確定】嘗試進行資源清理修復，然後關閉遊戲重新打開，感謝您的支持。" },
    };

    [Theory, MemberData(nameof(Simplified))]
    public void SimplifiedTexts(int key, string text)
    {
        LangMgr.Lang = LangId.ZH_CN;
        Assert.Equal(text, FrameLangMgr.GetFrameLangText(key));
    }

    [Theory, MemberData(nameof(Traditional))]
    public void TraditionalTexts(int key, string text)
    {
        LangMgr.Lang = LangId.ZH_TW;
        Assert.Equal(text, FrameLangMgr.GetFrameLangText(key));
    }

    /// <summary>
    /// 101 and 126 are the ends of the table; the cases for missing text use 100 and 127, one step
    /// outside on either side.
    /// </summary>
    [Fact]
    public void EveryKeyHasBothLanguages()
    {
        for (var key = 101; key <= 126; key++)
        {
            LangMgr.Lang = LangId.ZH_CN;
            Assert.NotEqual("", FrameLangMgr.GetFrameLangText(key));
            LangMgr.Lang = LangId.ZH_TW;
            Assert.NotEqual("", FrameLangMgr.GetFrameLangText(key));
        }
    }

    public static TheoryData<string, int, int> Empty => new()
    {
        { "English has no launcher table", (int)LangId.EN_US, 109 },
        { "nor Arabic", (int)LangId.AR_SA, 101 },
        { "an unnamed language", 25, 101 },
        { "a key below the table", (int)LangId.ZH_CN, 100 },
        { "a key above the table", (int)LangId.ZH_TW, 127 },
    };

    /// <summary>
    /// The cache count is taken after the language is set and must not move, so asking for unknown
    /// keys cannot make the cache grow.
    /// </summary>
    [Theory, MemberData(nameof(Empty))]
    public void MissingTextIsEmptyAndNotCached(string because, int lang, int key)
    {
        LangMgr.Lang = (LangId)lang;
        var before = FrameLangMgr.CachedCount;
        Assert.True(FrameLangMgr.GetFrameLangText(key) == "", because);
        Assert.Equal(before, FrameLangMgr.CachedCount);
    }

    /// <summary>
    /// Key 111 differs between the languages and would show a stale entry after the switch. Key 106
    /// reads the same in both, so only the cache keys, "106.ZH_CN" and "106.ZH_TW", prove that two
    /// entries are held.
    /// </summary>
    [Fact]
    public void CacheKeepsLanguagesApartAcrossASwitch()
    {
        LangMgr.Lang = LangId.ZH_CN;
        Assert.Equal("系统提示", FrameLangMgr.GetFrameLangText(111));
        Assert.Equal("正在整理行囊......", FrameLangMgr.GetFrameLangText(106));
        LangMgr.Lang = LangId.ZH_TW;
        Assert.Equal("系統提示", FrameLangMgr.GetFrameLangText(111));
        Assert.Equal("正在整理行囊......", FrameLangMgr.GetFrameLangText(106));
        Assert.True(FrameLangMgr.IsCached("106.ZH_CN"));
        Assert.True(FrameLangMgr.IsCached("106.ZH_TW"));
    }

    /// <summary>
    /// The two lookups cover different ranges: 2 has both a path and a suffix, 3 and 20 have an
    /// empty path but no suffix, and 25 and -1 have neither. An empty string is a valid answer
    /// here, unlike null.
    /// </summary>
    public static TheoryData<int, string?, string?> Paths => new()
    {
        // null: argument out of range
        { 0, "cn", "" },
        { 1, "tw", "_HK" },
        { 2, "", "" },
        { 3, "", null },
        { 20, "", null },
        { 25, null, null },
        { -1, null, null },
    };

    [Theory, MemberData(nameof(Paths))]
    public void PathAndSuffix(int lang, string? path, string? suffix)
    {
        LangMgr.Lang = (LangId)lang;
        if (path == null) Assert.Throws<ArgumentOutOfRangeException>(LangMgr.GetLangPath);
        else Assert.Equal(path, LangMgr.GetLangPath());
        if (suffix == null) Assert.Throws<ArgumentOutOfRangeException>(LangMgr.GetLangTextSuffix);
        else Assert.Equal(suffix, LangMgr.GetLangTextSuffix());
    }

    /// <summary>
    /// The id 25 has no path or suffix, yet it is stored as given. A second store opened on the
    /// same file sees only what was written to disk, and its default of -1 cannot be mistaken for
    /// the stored 25.
    /// </summary>
    [Fact]
    public void SetLangIdStoresAndSavesAtOnce()
    {
        LangMgr.SetLangId((LangId)25);
        Assert.Equal((LangId)25, LangMgr.Lang);
        var reread = new PreferenceStore(Preferences.Store.FilePath);
        Assert.Equal(25, reread.GetInt("LangId", -1));
    }
}

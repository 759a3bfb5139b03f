/// <summary>
/// The launcher's own texts, shown before the game module and its text tables exist.
/// Keys 101 to 126 in simplified and traditional Chinese; other languages read as empty.
/// </summary>
public static class FrameLangMgr
{
    /// <summary>
    /// The outer key is the language, the inner one the text's number. Texts are returned exactly
    /// as stored: 116 and 117 keep their {0}, so the caller has to format the size in. An entry
    /// added to one language only reads as empty in the other. Repeating a number inside a table
    /// raises no error, because these initializers assign by index and the later text wins.
    /// </summary>
    private static readonly Dictionary<LangId, Dictionary<int, string>> languageTexts = new()
    {
        [LangId.ZH_CN] = new Dictionary<int, string>
        {
            [101] = "加载中......",
            [102] = "正在检测资源更新......",
            [103] = "版本拉取失败......",
            [104] = "您的游戏版本过低,请升级至最新版本之后再登录。" + "\n" + "点击确定后将跳转至最新下载页面。",
            [105] = "安装包损坏，请重新下载",
            [106] = "正在整理行囊......",
            [107] = "正在校验资源版本...",
            [108] = "正在检测资源更新......",
            [109] = "确 定",
            [110] = "取 消",
            [111] = "系统提示",
            [112] = "建议WiFI环境下下载",
            [113] = "正在更新资源",
            [114] = "下载速度",
            [115] = "检测资源更新失败,是否重新检测",
            [116] = "检测到更新内容,预计需要进行{0}M的资源下载,是否开始？",
            [117] = "您登录的为高等级账号，预计需要下载{0}M的后期游戏内容资源才可以进行游戏，是否开始？",
            [118] = "如出现版本资源错误的情况，可点击【确定】尝试进行资源清理修复，然后关闭游戏重新打开，感谢您的支持。",
            [119] = "修复",
            [120] = "收拾行囊中...",
            [121] = "正在找寻家的方向...",
            [122] = "准备下路途所需资源...",
            [123] = "快步向家的方向前行...",
            [124] = "已经看到山头的黄毛啦，马上到家了...",
            [125] = "存储空间不足，资源下载失败，请清理空间后重试",
            [126] = "资源下载失败，是否重试？",
        },
        [LangId.ZH_TW] = new Dictionary<int, string>
        {
            [101] = "加載中......",
            [102] = "正在檢測資源更新......",
            [103] = "版本拉取失敗......",
            [104] = "您的遊戲版本過低,請升級至最新版本之後再登錄。" + "\n" + "點擊確定後將跳轉至最新下載頁面。",
            [105] = "安裝包損壞，請重新下載",
            [106] = "正在整理行囊......",
            [107] = "正在校驗資源版本...",
            [108] = "正在檢測資源更新......",
            [109] = "確 定",
            [110] = "取 消",
            [111] = "系統提示",
            [112] = "建議WiFI環境下下載",
            [113] = "正在更新資源",
            [114] = "下載速度",
            [115] = "檢測資源更新失敗,是否重新檢測",
            [116] = "檢測到更新內容，預計需要進行 {0}M 的資源下載，是否開始？",
            [117] = "您登入的為高等級帳號，預計需要下載 {0}M 的後期遊戲內容資源才可以進行遊戲，是否開始？",
            [118] = "如出現版本資源錯誤的情况，可點擊【確定】嘗試進行資源清理修復，然後關閉遊戲重新打開，感謝您的支持。",
            [119] = "修復",
            [120] = "收拾行囊中...",
            [121] = "正在找尋家的方向...",
            [122] = "準備下路途所需資源...",
            [123] = "快步向家的方向前行...",
            [124] = "已經看到山頭的黃毛啦，馬上到家了...",
            [125] = "儲存空間不足，資源下載失敗，請清理空間後重試",
            [126] = "資源下載失敗，是否重試？",
        },
    };

    // Keyed by "key.language" so a language switch needs no clearing.
    private static readonly Dictionary<string, string> cacheLangText = new(StringComparer.Ordinal);

    /// <summary>
    /// Tries the cache first, then the table of the current language. There is no fallback to
    /// another language, and an unknown number gives an empty string, not null or an exception.
    /// </summary>
    public static string GetFrameLangText(int langKey)
    {
        // The language is read on each call and is part of the key, so after a switch the same
        // number misses the old entry and is looked up in the new table.
        var cacheKey = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1}", langKey, LangMgr.Lang);
        if (cacheLangText.TryGetValue(cacheKey, out var cached)) return cached;
        // A language without a table, a missing number and an empty text all fail this one test
        // and share the empty result below.
        if (languageTexts.TryGetValue(LangMgr.Lang, out var table) && table.TryGetValue(langKey, out var text) && !string.IsNullOrEmpty(text))
        {
            cacheLangText[cacheKey] = text;
            return text;
        }
        // A miss is not stored, so it is looked up again next time and does not raise CachedCount.
        return "";
    }

    /// <summary>
    /// Counts pairs of number and language: text 109 read in both languages counts as two.
    /// </summary>
    internal static int CachedCount => cacheLangText.Count;
    /// <summary>
    /// Expects the composed key, such as "109." followed by the language; a bare "109" finds
    /// nothing.
    /// </summary>
    internal static bool IsCached(string cacheKey) => cacheLangText.ContainsKey(cacheKey);
}

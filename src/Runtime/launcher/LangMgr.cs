using Engine.Storage;
using Engine.Scene;

/// <summary>The current language (the world's; the player's world lasts the process). Any 32-bit value may be held, named or not.</summary>
public static class LangMgr
{
    public const string PrefKey = "LangId";

    private sealed class Current { public LangId Lang = LangId.ZH_CN; }

    private static readonly PerWorld<Current> s_current = new(() => new Current());

    public static LangId Lang
    {
        get => s_current.ValueOrNull?.Lang ?? LangId.ZH_CN;
        set => s_current.Value.Lang = value;
    }

    /// <summary>Sets the language and saves it at once, so a crash right after keeps the choice.</summary>
    public static void SetLangId(LangId langId)
    {
        Lang = langId;
        Preferences.SetInt(PrefKey, (int)langId);
        Preferences.Save();
    }

    /// <summary>The language folder of localised pictures: "cn", "tw", or empty for the other known languages.</summary>
    public static string GetLangPath() => Lang switch
    {
        LangId.ZH_CN => "cn",
        LangId.ZH_TW => "tw",
        >= LangId.EN_US and <= LangId.AR_SA => "",
        _ => throw new ArgumentOutOfRangeException(nameof(Lang), Lang, "no language folder for this language"),
    };

    /// <summary>The suffix of localised text files; only the three shipped languages have one.</summary>
    public static string GetLangTextSuffix() => Lang switch
    {
        LangId.ZH_CN => "",
        LangId.ZH_TW => "_HK",
        LangId.EN_US => "",
        _ => throw new ArgumentOutOfRangeException(nameof(Lang), Lang, "no text suffix for this language"),
    };
}

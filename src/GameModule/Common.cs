using System.Globalization;

/// <summary>Account, language and device services the launcher asks of the module by name.</summary>
public static class Common
{
    private static readonly Dictionary<uint, string> s_texts = new()
    {
        [1] = "开始游戏",
        [2] = "设置",
        [3] = "退出",
    };

    public static void ExitGame() => Log.Info("[ProjectFix] Common.ExitGame");

    // The token goes to the game's server, never into a log line.
    public static void SDKLogin(string token, string uid)
    {
        Utility.SetUser(uid, token);
        Log.Info("[ProjectFix] Common.SDKLogin uid:" + uid);
    }

    public static void SDKOnLogout(string msg)
    {
        Utility.SetUser("", "");
        Log.Info("[ProjectFix] Common.SDKOnLogout " + msg);
    }

    public static void SDKChangeAccount(string token, string uid)
    {
        Utility.SetUser(uid, token);
        Log.Info("[ProjectFix] Common.SDKChangeAccount uid:" + uid);
    }

    public static string GetLanguageString(uint id) =>
        s_texts.TryGetValue(id, out var text) ? text : "#" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A quality level from the device sheet: 1 high, 2 mid, 3 low.</summary>
    public static int GetDeviceLevelBySheet(string os, string gpu, int frequencyMhz, int processorCount, int memoryMb)
    {
        ArgumentNullException.ThrowIfNull(os);
        ArgumentNullException.ThrowIfNull(gpu);
        if (memoryMb >= 6000 && processorCount >= 6) return 1;
        if (memoryMb >= 3000 && processorCount >= 4) return 2;
        return 3;
    }

    public static void CopyTextToClipBoard(string text)
    {
        Utility.LastCopied = text;
        Log.Info("[ProjectFix] Common.CopyTextToClipBoard " + text);
    }
}

using System.Globalization;

/// <summary>Small services the launcher's toolbox and scene components call by name.</summary>
public static class Utility
{
    private static string s_uid = "";
    private static string s_token = "";
    private static readonly HashSet<uint> s_playing = new();

    internal static string? LastCopied { get; set; }

    internal static void SetUser(string uid, string token)
    {
        s_uid = uid ?? "";
        s_token = token ?? "";
    }

    /// <summary>The logged-in user's id as text ("0" before a login), read by the log upload.</summary>
    public static string GetUid() => s_uid.Length > 0 ? s_uid : "0";

    public static void ShowTips(string tips) => ShowTips(tips, 2f);

    public static void ShowTips(string tips, float seconds) =>
        Log.Info("[ProjectFix] Utility.ShowTips " + tips + " (" + seconds.ToString(CultureInfo.InvariantCulture) + "s)");

    public static void PlaySound(uint id)
    {
        s_playing.Add(id);
        Log.Info("[ProjectFix] Utility.PlaySound " + id.ToString(CultureInfo.InvariantCulture));
    }

    public static void StopSound(uint id)
    {
        s_playing.Remove(id);
        Log.Info("[ProjectFix] Utility.StopSound " + id.ToString(CultureInfo.InvariantCulture));
    }
}

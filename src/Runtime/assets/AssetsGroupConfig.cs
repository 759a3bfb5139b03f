/// <summary>Per-level asset bookkeeping that the game module can steer; nothing in the system reads it.</summary>
public static class AssetsGroupConfig
{
    private static Dictionary<int, AssetsPathInfo> LevelLoadAssets = new();
    private static Dictionary<string, string> repeatCheck = new();
    private static bool record = true;
    private static int curlevel;

    public static void ReportLevel(int level) => curlevel = level;

    public static void StopRecord() => record = false;

    internal static (int Level, bool Recording, int Levels, int Checked) StateForTests => (curlevel, record, LevelLoadAssets.Count, repeatCheck.Count);

    internal static void ResetForTests()
    {
        LevelLoadAssets = new();
        repeatCheck = new();
        record = true;
        curlevel = 0;
    }
}

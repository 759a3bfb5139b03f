using Engine.Scene;

/// <summary>Per-level asset bookkeeping that the game module can steer (the current world's); nothing in the system reads it.</summary>
public static class AssetsGroupConfig
{
    private sealed class Book
    {
        public readonly Dictionary<int, AssetsPathInfo> LevelLoadAssets = new();
        public readonly Dictionary<string, string> repeatCheck = new();
        public bool record = true;
        public int curlevel;
    }

    private static readonly PerWorld<Book> s_book = new(() => new Book());

    public static void ReportLevel(int level) => s_book.Value.curlevel = level;

    public static void StopRecord() => s_book.Value.record = false;
}

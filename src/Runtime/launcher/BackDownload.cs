using System.Globalization;
using Engine.Content;

/// <summary>
/// Fetches the further content packs after the game has started, one at a time and with no interface:
/// the numbered packs above the start-up set, then every key of "orther". Runs once per process.
/// </summary>
public static class BackDownload
{
    public const string packName = "ext";

    // The start-up download of the update panel covers this one.
    private const string StartUpPack = "ext5";

    private static int curPackIndex = 1;
    private static readonly List<string> useLables = new();
    private static bool bstart;

    public static void Start()
    {
        if (bstart) return;
        bstart = true;
        useLables.Clear();
        for (var n = 5; n <= 100; n++)
        {
            var label = packName + n.ToString(CultureInfo.InvariantCulture);
            if (CommonTool.bExtPacketExist(label)) useLables.Add(label);
        }
        // Skip the start-up pack only: when it is absent, the first existing pack is still fetched here.
        curPackIndex = useLables.Count > 0 && useLables[0] == StartUpPack ? 1 : 0;
        Observe(DowloadPacket());
    }

    private static async Task DowloadPacket()
    {
        if (curPackIndex >= useLables.Count)
        {
            Log.Info("全部小包下载完成");
            Log.Info("现在下载其他资源");
            var keys = getPacketListByLabel("orther");
            if (keys.Count == 0)
            {
                Log.Info("没有其他资源");
                return;
            }
            Log.Info("其他资源个数为:" + keys.Count.ToString(CultureInfo.InvariantCulture));
            foreach (var key in keys)
                await ContentSystem.Current.DownloadDependencies(key, autoRelease: true).Task;
            Log.Info("全部资源下载完成");
            return;
        }
        var label = useLables[curPackIndex];
        Log.Info("download packet:" + label);
        var size = ContentSystem.Current.GetDownloadSize(label);
        await size.Task;
        if (size.Status != OperationStatus.Failed && size.Result != 0)
            await ContentSystem.Current.DownloadDependencies(label, autoRelease: true).Task;
        DownloadNext();
        size.Release();
    }

    private static void DownloadNext()
    {
        curPackIndex++;
        Observe(DowloadPacket());
    }

    private static List<string> getPacketListByLabel(string label)
    {
        var keys = new List<string>();
        if (!ContentSystem.IsInitialized) return keys;
        foreach (var locator in ContentSystem.Current.ResourceLocators)
            if (locator.Locate(label, out var locations))
                foreach (var loc in locations) keys.Add(loc.PrimaryKey);
        return keys;
    }

    // A failure while waiting ends the chain for this process; it is logged rather than left unobserved.
    private static async void Observe(Task chain)
    {
        try { await chain; }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static IReadOnlyList<string> Labels => useLables;
    internal static bool Started => bstart;

    internal static void ResetForTests()
    {
        bstart = false;
        curPackIndex = 1;
        useLables.Clear();
    }
}

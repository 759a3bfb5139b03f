using System.Globalization;
using Engine.Content;
using Engine.Scene;

/// <summary>
/// Fetches the further content packs after the game has started, one at a time and with no interface:
/// the numbered packs above the start-up set, then every key of "orther". Runs once per process (its
/// progress is the world's, which the player makes once for the process).
/// </summary>
public static class BackDownload
{
    public const string packName = "ext";

    // The start-up download of the update panel covers this one.
    private const string StartUpPack = "ext5";

    private sealed class Progress
    {
        public int curPackIndex = 1;
        public readonly List<string> useLables = new();
        public bool bstart;
    }

    private static readonly PerWorld<Progress> s_progress = new(() => new Progress());

    public static void Start()
    {
        var p = s_progress.Value;
        if (p.bstart) return;
        p.bstart = true;
        var useLables = p.useLables;
        useLables.Clear();
        for (var n = 5; n <= 100; n++)
        {
            var label = packName + n.ToString(CultureInfo.InvariantCulture);
            if (CommonTool.bExtPacketExist(label)) useLables.Add(label);
        }
        // Skip the start-up pack only: when it is absent, the first existing pack is still fetched here.
        p.curPackIndex = useLables.Count > 0 && useLables[0] == StartUpPack ? 1 : 0;
        Observe(DowloadPacket(p));
    }

    private static async Task DowloadPacket(Progress p)
    {
        if (p.curPackIndex >= p.useLables.Count)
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
        var label = p.useLables[p.curPackIndex];
        Log.Info("download packet:" + label);
        var size = ContentSystem.Current.GetDownloadSize(label);
        await size.Task;
        if (size.Status != OperationStatus.Failed && size.Result != 0)
            await ContentSystem.Current.DownloadDependencies(label, autoRelease: true).Task;
        DownloadNext(p);
        size.Release();
    }

    private static void DownloadNext(Progress p)
    {
        p.curPackIndex++;
        Observe(DowloadPacket(p));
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
}

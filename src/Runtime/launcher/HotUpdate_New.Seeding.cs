/*
 * Reads the list of packaged bundles through a web request, cuts it into slices and runs one
 * reqLocalAB task per slice. Slices overlap in time, while the records within a slice are cached
 * one after another. The tasks share ReqAssetsCount, which moves the slider against the length of
 * the whole list. An unreadable list stops the seeding with dialog 105, whereas a failing record
 * is only logged.
 */
using System.Text.Json;
using Engine.Content;
using Engine.Net;
using Engine.Storage;

// The first run of an installation copies the packaged bundles listed in "groups.json" into the bundle
// cache, ten slices at once, so the download that follows fetches only what differs.
public sealed partial class HotUpdate_New
{
    /// <summary>
    /// The serializer skips public fields by default; this option makes it fill those of
    /// AssetBundleInfo too.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private async Task WriteLocalAbToCaching()
    {
        var url = new Uri(Path.Combine(Folders.StreamingAssetsPath, "groups.json")).AbsoluteUri;
        AssetBundleInfo[]? infos = null;
        using (var request = WebRequest.Get(url).Send())
        {
            await request.Completion;
            if (request.Result != WebRequestResult.Success)
            {
                Dialog(105, null, null, true, true);
                return;
            }
            // Malformed JSON is logged and leaves infos null, so it ends in the same dialog as a
            // list that could not be fetched.
            try { infos = JsonSerializer.Deserialize<AssetBundleInfo[]>(request.Text, s_json); }
            catch (JsonException e) { Log.Exception(e); }
        }
        if (infos == null || !IsAlive)
        {
            Dialog(105, null, null, true, true);
            return;
        }
        SetText(m_txt, 106);
        if (m_donwloadSlider != null) m_donwloadSlider.Value = 0;
        SetActive(m_donwloadSlider, true);
        // An empty list passes the check above and gives ten empty slices, whose tasks finish
        // without caching anything.
        var slices = SplitArray(infos, 10);
        var work = new List<Task>(slices.Count);
        foreach (var slice in slices) work.Add(reqLocalAB(slice, infos.Length));
        await Task.WhenAll(work);
    }

    /// <summary>N consecutive slices; the first (length mod N) hold one record more.</summary>
    public static List<List<T>> SplitArray<T>(IReadOnlyList<T> array, int N)
    {
        // N must be at least 1. With 23 records and N = 10, each is 2 and extra is 3: three slices
        // of 3, then seven of 2. With 4 records, six slices stay empty.
        var result = new List<List<T>>(N);
        var each = array.Count / N;
        var extra = array.Count % N;
        var at = 0;
        for (var i = 0; i < N; i++)
        {
            var n = each + (i < extra ? 1 : 0);
            var slice = new List<T>(n);
            for (var k = 0; k < n; k++) slice.Add(array[at++]);
            result.Add(slice);
        }
        return result;
    }

    private async Task reqLocalAB(List<AssetBundleInfo> abInfo, int AllCount)
    {
        foreach (var info in abInfo)
        {
            // A bad record costs only itself: the rest of the slice is still seeded.
            try
            {
                // A null entry in the list is caught here as well; the throw lands in the catch
                // below, so the record is logged and the loop continues.
                if (string.IsNullOrEmpty(info?.FileName))
                    throw new InvalidDataException("groups.json: the record of bundle \"" + info?.bundleName + "\" has no file name");
                var url = new Uri(Path.Combine(Folders.StreamingAssetsPath, info.FileName)).AbsoluteUri;
                var handle = ContentSystem.Current.CacheBundle(url, info.bundleName, info.Hash);
                try
                {
                    await handle.Task;
                    // A failure can also show only in the handle's status, so it is read before
                    // the finally block releases the handle.
                    if (handle.Status == OperationStatus.Failed && handle.OperationException is { } error) Log.Exception(error);
                }
                finally { handle.Release(); }
            }
            catch (Exception e) { Log.Exception(e); }
            // Stands outside the try so that failed records count too; otherwise the slider would
            // stop short of the end. The cast keeps the fraction: 5 of 20 gives 0.25, not 0.
            ReqAssetsCount++;
            TweenSlider((float)ReqAssetsCount / AllCount, 1f);
        }
    }
}

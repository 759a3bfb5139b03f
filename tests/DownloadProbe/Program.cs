using System.Text.Json;
using Engine.Content;
using Engine.Net;

// A separate process that fetches one bundle into a cache, so tests can kill it mid-transfer.
// Arguments: cache folder, bundle record (JSON file), source address. Exit 0 when the entry exists.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: DownloadProbe CACHE BUNDLE.json URL");
    return 2;
}
var info = JsonSerializer.Deserialize<BundleInfo>(File.ReadAllBytes(args[1]))!;
var cache = new BundleCache(args[0], WebTransport.Client, 1);
try
{
    return cache.EnsureAsync(info, new Uri(args[2]), null).GetAwaiter().GetResult() ? 0 : 1;
}
catch (ContentException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

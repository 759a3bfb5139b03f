using System.Text.Json;
using Engine.Content;
using Engine.Net;

// A separate process for what a test cannot do in its own: fetch one bundle into a cache, so tests can
// kill it mid-transfer (arguments: cache folder, bundle record (JSON file), source address; exit 0 when
// the entry exists), or fetch one address with the engine's web request under an environment of its own,
// such as a certificate store (arguments: "get", address; prints the result, the error and the text).
if (args.Length == 2 && args[0] == "get")
{
    var request = WebRequest.Get(args[1]);
    request.Timeout = 20;
    request.Send();
    request.Completion.GetAwaiter().GetResult();
    Console.WriteLine($"{request.Result}|{request.Error}|{request.Text}");
    return 0;
}
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: DownloadProbe CACHE BUNDLE.json URL | DownloadProbe get URL");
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

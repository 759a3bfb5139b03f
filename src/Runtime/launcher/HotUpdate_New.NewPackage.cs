using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Platform;

// The new-package page of the too-old dialog: the package's address comes from the server's configuration.
public sealed partial class HotUpdate_New
{
    private void OnDownloadNewPackage() => HttpClient.Instance.GetData(ResourceServer + "/apk/downloadApkConfig.json", DownLoad, 10);

    private void DownLoad(string text)
    {
        try
        {
            var config = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the package configuration is not a JSON object");
            Application.OpenUrl(PackageAddress(ResourceServer, ValueText(config, "Name"), ValueText(config, "Version")));
        }
        catch (Exception e)
        {
            // The message may quote the server's text, so it is escaped; the stack is our own.
            EngineLog.LogError(e.GetType().FullName + ": " + LogText.Short(e.Message, 512) + Environment.NewLine + e.StackTrace);
        }
    }

    /// <summary>
    /// The package's address on the resource server. Name and version come from the server's JSON, so they
    /// are escaped as path segments and the result must stay on the configured server.
    /// </summary>
    internal static string PackageAddress(string server, string name, string version)
    {
        var address = server + "/apk/" + Uri.EscapeDataString(name) + "_" + Uri.EscapeDataString(version) + ".apk";
        var baseUri = new Uri(server, UriKind.Absolute);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != baseUri.Scheme
            || !string.Equals(uri.Host, baseUri.Host, StringComparison.OrdinalIgnoreCase) || uri.Port != baseUri.Port)
            throw new InvalidDataException($"package address '{address}' is not on the resource server {server}");
        return uri.AbsoluteUri;
    }

    private static string ValueText(JsonObject config, string key) => config[key] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => throw new KeyNotFoundException($"the package configuration has no \"{key}\""),
    };
}

using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

/// <summary>
/// What of a request or response body may go into the logs: secret-looking JSON fields masked, then a
/// short prefix with the full length. The logs are uploaded, so tokens and personal data stay out.
/// </summary>
internal static partial class LogSafe
{
    public const int PrefixLength = 160;
    private const string Mask = "***";

    [GeneratedRegex("token|passw|pwd|secret|auth|session|cookie|key", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretName();

    // name=value, name: value and "name":"value" inside text that is not JSON as a whole.
    [GeneratedRegex(@"(?<k>[\w-]*(?:token|passw|pwd|secret|auth|session|cookie|key)[\w-]*)(?<s>""?\s*[:=]\s*""?)(?<v>[^""&,;\s}]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretPair();

    public static bool LooksSecret(string name) => SecretName().IsMatch(name);

    // Longer bodies are not parsed whole for the log's sake: only their prefix is masked and shown.
    private const int ParseLimit = 64 * 1024;

    public static string Body(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var source = text.Length <= ParseLimit ? MaskJson(text) : text[..(PrefixLength * 2)];
        var masked = SecretPair().Replace(source, m => m.Groups["k"].Value + m.Groups["s"].Value + Mask);
        var shown = Engine.Logging.LogText.Short(masked.Length <= PrefixLength ? masked : masked[..PrefixLength], PrefixLength);
        return masked.Length <= PrefixLength ? shown : shown + "…(" + text.Length + " chars)";
    }

    private static readonly JsonSerializerOptions s_json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string MaskJson(string text)
    {
        var first = text.AsSpan().TrimStart();
        if (first.Length == 0 || (first[0] != '{' && first[0] != '[')) return text;
        try
        {
            var node = JsonNode.Parse(text);
            if (node == null) return text;
            MaskNode(node);
            return node.ToJsonString(s_json);
        }
        catch (JsonException)
        {
            // Not JSON after all: nothing can be told apart, so only the prefix goes out.
            return text;
        }
    }

    private static void MaskNode(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToList())
                {
                    if (LooksSecret(name) && obj[name] is JsonValue) obj[name] = Mask;
                    else if (obj[name] is { } child) MaskNode(child);
                }
                break;
            case JsonArray array:
                foreach (var child in array)
                    if (child != null) MaskNode(child);
                break;
        }
    }
}

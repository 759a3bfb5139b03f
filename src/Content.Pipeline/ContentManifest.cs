using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Content.Pipeline;

/// <summary>content/manifest.json: which files go into which bundle, under which address and labels.</summary>
internal sealed class ContentManifest
{
    [JsonPropertyName("catalog")] public string Catalog { get; set; } = "main";
    /// <summary>The folder of the remote side that holds version.txt, the catalog and the bundles.</summary>
    [JsonPropertyName("resourcePath")] public string ResourcePath { get; set; } = "wyn_android_chanlo_release";
    [JsonPropertyName("version")] public string Version { get; set; } = "1.0.0";
    [JsonPropertyName("hotUpdateState")] public string HotUpdateState { get; set; } = "1";
    /// <summary>Written as apk/downloadApkConfig.json; Name and Version also name the package file.</summary>
    [JsonPropertyName("package")] public JsonObject? Package { get; set; }
    /// <summary>The built game module, relative to the manifest's folder; --module names another.</summary>
    [JsonPropertyName("modulePath")] public string? ModulePath { get; set; }
    [JsonPropertyName("bundles")] public List<ManifestBundle> Bundles { get; set; } = new();

    public static ContentManifest Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<ContentManifest>(File.ReadAllBytes(path), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new InvalidDataException($"{path}: empty manifest");
        }
        catch (JsonException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }
}

internal sealed class ManifestBundle
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>Ships only with the program and works offline.</summary>
    [JsonPropertyName("local")] public bool Local { get; set; }
    /// <summary>A remote bundle also copied into the program, for seeding the cache on first start.</summary>
    [JsonPropertyName("packaged")] public bool Packaged { get; set; }
    [JsonPropertyName("assets")] public List<ManifestAsset> Assets { get; set; } = new();
}

internal sealed class ManifestAsset
{
    [JsonPropertyName("address")] public string Address { get; set; } = "";
    /// <summary>text, bytes, template, texture, font, clip or shader.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "text";
    /// <summary>A file under the content folder.</summary>
    [JsonPropertyName("file")] public string? File { get; set; }
    /// <summary>Inline text, for small placeholders.</summary>
    [JsonPropertyName("text")] public string? Text { get; set; }
    /// <summary>The built game module, named by --module or the manifest's modulePath.</summary>
    [JsonPropertyName("module")] public bool Module { get; set; }
    /// <summary>A metadata image the module loader registers, made for the named assembly.</summary>
    [JsonPropertyName("metadataImage")] public string? MetadataImage { get; set; }
    [JsonPropertyName("labels")] public List<string> Labels { get; set; } = new();
}

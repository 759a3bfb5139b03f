using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Rendering;

namespace Content.Pipeline;

/// <summary>Builds the packaged folder and the remote folder from the manifest.</summary>
public sealed class ContentBuild
{
    public const string KeyEnvironment = "CONTENT_SIGNING_KEY";
    public const string KeyFileEnvironment = "CONTENT_SIGNING_KEY_FILE";

    private readonly string _out;
    private readonly string _content;
    private readonly string? _module;
    private readonly string? _keyFile;
    private readonly TextWriter _log;
    private readonly TextWriter _err;

    public ContentBuild(string outDir, string contentDir, string? modulePath, string? keyFile, TextWriter log, TextWriter err)
    {
        _out = Path.GetFullPath(outDir);
        _content = Path.GetFullPath(contentDir);
        _module = modulePath;
        _keyFile = keyFile;
        _log = log;
        _err = err;
    }

    public string StreamingDir => Path.Combine(_out, "StreamingAssets");
    public string RemoteDir => Path.Combine(_out, "remote");

    public int Run()
    {
        try
        {
            Build();
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ContentException or FormatException or CryptographicException or UnauthorizedAccessException)
        {
            _err.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    private void Build()
    {
        var manifest = ContentManifest.Load(Path.Combine(_content, "manifest.json"));
        BuildRefusals.Manifest(manifest);
        if (!SafeName.IsRelativeUrl(manifest.ResourcePath)) throw new InvalidDataException($"manifest: resourcePath '{manifest.ResourcePath}' must be a relative path");
        var bundles = new List<BundleSpec>();
        foreach (var b in manifest.Bundles)
        {
            var assets = new List<AssetSpec>();
            foreach (var a in b.Assets)
            {
                var bytes = ReadAsset(a);
                if (bytes == null) continue;
                assets.Add(new AssetSpec(a.Address, a.Type, bytes, a.Labels));
            }
            if (assets.Count > 0) bundles.Add(new BundleSpec(b.Name, assets, b.Local, b.Packaged));
        }
        using var key = LoadKey();
        var packed = ContentPackager.Pack(manifest.Catalog, bundles, key, (i, n) => _log.WriteLine($"[{i}/{n}] bundle {bundles[i - 1].Name}"));
        if (Directory.Exists(StreamingDir)) Directory.Delete(StreamingDir, recursive: true);
        if (Directory.Exists(RemoteDir)) Directory.Delete(RemoteDir, recursive: true);
        var resources = Path.Combine(RemoteDir, manifest.ResourcePath);
        var written = 0;
        var total = packed.Bundles.Count(p => p.Info.Local || p.Spec.Packaged) + packed.Bundles.Count(p => !p.Info.Local);
        ContentPackager.WriteLayout(packed, StreamingDir, resources, what => _log.WriteLine($"[{++written}/{total}] {what}"));
        File.WriteAllText(Path.Combine(resources, "version.txt"), manifest.Version, new UTF8Encoding(false));
        Directory.CreateDirectory(Path.Combine(RemoteDir, "config"));
        File.WriteAllText(Path.Combine(RemoteDir, "config", "HotUpdateState.txt"), manifest.HotUpdateState, new UTF8Encoding(false));
        WritePackage(manifest.Package);
        var publicKey = CatalogSigning.PublicKeyOf(key);
        File.WriteAllText(Path.Combine(_out, "public-key.txt"), publicKey + "\n");
        _log.WriteLine($"catalog {packed.CatalogHash[..12]}…: {packed.Catalog.Bundles.Count} bundles, {packed.Catalog.Assets.Count} assets");
        _log.WriteLine($"packaged: {StreamingDir}");
        _log.WriteLine($"remote:   {RemoteDir} (base address = server root + /{manifest.ResourcePath})");
        _log.WriteLine($"public key: {publicKey}");
    }

    private byte[]? ReadAsset(ManifestAsset a)
    {
        if (string.IsNullOrEmpty(a.Address)) throw new InvalidDataException("manifest: an asset has no address");
        byte[] bytes;
        if (a.Module)
        {
            if (_module == null || !File.Exists(_module))
            {
                _err.WriteLine($"warning: the game module is not built; '{a.Address}' is left out (build src/GameModule first)");
                return null;
            }
            bytes = File.ReadAllBytes(_module);
            BuildRefusals.Module(bytes, _module);
        }
        else if (a.MetadataImage != null) bytes = Engine.Modules.AotMetadataImages.Build(a.MetadataImage);
        else if (a.Text != null) bytes = new UTF8Encoding(false).GetBytes(a.Text);
        else if (a.File != null) bytes = File.ReadAllBytes(SafeName.UnderFolder(_content, a.File));
        else throw new InvalidDataException($"manifest: asset '{a.Address}' names no file, text or module");
        // Refuse broken sources here rather than at the player's first load.
        if (a.Type == "texture")
        {
            // The player's own decoder, so what builds is exactly what loads.
            try { Texture.Decode(bytes, a.File ?? a.Address); }
            catch (FormatException e) { throw new InvalidDataException($"texture '{a.Address}': {e.Message}", e); }
        }
        if (a.Type == "template")
        {
            try { JsonNode.Parse(bytes); }
            catch (JsonException e) { throw new InvalidDataException($"template {a.File}: {e.Message}", e); }
        }
        return bytes;
    }

    private ECDsa LoadKey()
    {
        var pem = Environment.GetEnvironmentVariable(KeyEnvironment);
        var file = _keyFile ?? Environment.GetEnvironmentVariable(KeyFileEnvironment);
        if (!string.IsNullOrWhiteSpace(pem)) return BuildRefusals.SigningKey(pem, KeyEnvironment);
        if (!string.IsNullOrWhiteSpace(file)) return BuildRefusals.SigningKey(BuildRefusals.ReadKeyFile(file), file);
        var demo = Path.Combine(_out, "keys", "demo-signing.pem");
        if (File.Exists(demo)) return CatalogSigning.ImportPrivatePem(File.ReadAllText(demo));
        _err.WriteLine($"warning: no signing key in {KeyEnvironment} or {KeyFileEnvironment}; made a throwaway demo key at {demo}");
        var key = CatalogSigning.NewKey();
        Directory.CreateDirectory(Path.GetDirectoryName(demo)!);
        File.WriteAllText(demo, CatalogSigning.PrivatePem(key));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(demo, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    private void WritePackage(JsonObject? package)
    {
        if (package == null) return;
        var apk = Path.Combine(RemoteDir, "apk");
        Directory.CreateDirectory(apk);
        File.WriteAllText(Path.Combine(apk, "downloadApkConfig.json"), package.ToJsonString(), new UTF8Encoding(false));
        var name = package["Name"]?.ToString();
        var version = package["Version"]?.ToString();
        if (name == null || version == null) return;
        var file = $"{name}_{version}.apk";
        if (!SafeName.IsValidName(file)) throw new InvalidDataException($"manifest: package file name '{file}' refused");
        // The desktop has no package installer; a stand-in file lets the download page be followed.
        File.WriteAllText(Path.Combine(apk, file), "package stand-in\n");
    }
}

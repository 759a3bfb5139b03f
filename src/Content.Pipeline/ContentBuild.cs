/*
 * Turns a content folder into a signed, packed output and reports the outcome as an exit code. Run
 * calls Build and maps its exceptions to codes. Build reads the manifest and every asset, checks
 * the templates, gets a signing key and packs in memory; only then does it delete and rewrite the
 * two output folders. A failure up to that point therefore leaves the earlier StreamingAssets and
 * remote folders in place. Text files for the version, update state, package and public key follow
 * the bundles.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Rendering;

namespace Content.Pipeline;

/// <summary>Builds the packaged folder and the remote folder from the manifest.</summary>
public sealed class ContentBuild
{
    /// <summary>
    /// Holds the PEM text itself, while the next variable holds the path of a file containing it.
    /// </summary>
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
        // Made absolute at once, so a later change of the working directory does not move the
        // output or content folders.
        _out = Path.GetFullPath(outDir);
        _content = Path.GetFullPath(contentDir);
        _module = modulePath;
        _keyFile = keyFile;
        _log = log;
        _err = err;
    }

    public string StreamingDir => Path.Combine(_out, "StreamingAssets");
    public string RemoteDir => Path.Combine(_out, "remote");

    public const int ExitFailed = 1;
    public const int ExitRefused = 2;

    /// <summary>0 when built; 1 when the build failed (a fault in the content, a failing disk); 2 when its inputs were not named.</summary>
    public int Run()
    {
        try
        {
            Build();
            return 0;
        }
        catch (BuildInputException e)
        {
            // BuildInputException derives straight from Exception, so the filter below would not
            // catch it; exception types named in neither clause leave Run.
            _err.WriteLine("error: " + e.Message);
            return ExitRefused;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ContentException or FormatException or CryptographicException or UnauthorizedAccessException)
        {
            _err.WriteLine("content build failed: " + e.Message);
            return ExitFailed;
        }
    }

    private void Build()
    {
        var manifestPath = Path.Combine(_content, "manifest.json");
        if (!File.Exists(manifestPath)) throw new BuildInputException($"no manifest at {manifestPath}: name the content folder with --content DIR");
        var manifest = ContentManifest.Load(manifestPath);
        BuildRefusals.Manifest(manifest);
        // The path is combined under RemoteDir below, and Path.Combine drops the first part when
        // the second is rooted.
        if (!SafeName.IsRelativeUrl(manifest.ResourcePath)) throw new InvalidDataException($"manifest: resourcePath '{manifest.ResourcePath}' must be a relative path");
        // Null when no module is named, which using accepts. It stays open through the asset loop
        // and the template checks.
        using var module = ReadModule(manifest);
        var built = new List<BuiltAsset>();
        var bundles = new List<BundleSpec>();
        foreach (var b in manifest.Bundles)
        {
            var assets = new List<AssetSpec>();
            foreach (var a in b.Assets)
            {
                var bytes = ReadAsset(a, module);
                assets.Add(new AssetSpec(a.Address, a.Type, bytes, a.Labels));
                // Assets of every type are collected, with the same byte array that is packed, so
                // the template checks see what will ship.
                built.Add(new BuiltAsset(b.Name, a.Address, a.Type, a.File, bytes));
            }
            // A bundle without assets is dropped here and appears neither in the catalog nor on
            // disk.
            if (assets.Count > 0) bundles.Add(new BundleSpec(b.Name, assets, b.Local, b.Packaged));
        }
        var faults = TemplateChecks.Run(built, module);
        if (faults.Count > 0)
        {
            // All faults are printed before the single exception, so one run shows everything to
            // correct.
            foreach (var f in faults) _err.WriteLine("error: " + f);
            throw new InvalidDataException($"{faults.Count} {(faults.Count == 1 ? "fault" : "faults")} in the templates; the player would not load them");
        }
        // Loaded after the template checks, because LoadKey may write a new demo key to disk.
        using var key = LoadKey();
        // The progress index counts from 1, hence bundles[i - 1].
        var packed = ContentPackager.Pack(manifest.Catalog, bundles, key, (i, n) => _log.WriteLine($"[{i}/{n}] bundle {bundles[i - 1].Name}"));
        if (Directory.Exists(StreamingDir)) Directory.Delete(StreamingDir, recursive: true);
        if (Directory.Exists(RemoteDir)) Directory.Delete(RemoteDir, recursive: true);
        var resources = Path.Combine(RemoteDir, manifest.ResourcePath);
        var written = 0;
        // Counts file writes, not bundles: a packaged remote bundle is written to both sides. One
        // local, one packaged remote and one plain remote bundle give 2 + 2 = 4.
        var total = packed.Bundles.Count(p => p.Info.Local || p.Spec.Packaged) + packed.Bundles.Count(p => !p.Info.Local);
        ContentPackager.WriteLayout(packed, StreamingDir, resources, what => _log.WriteLine($"[{++written}/{total}] {what}"));
        // Needs WriteLayout to have run, since that creates the resources folder. The encoding
        // writes no byte order mark.
        File.WriteAllText(Path.Combine(resources, "version.txt"), manifest.Version, new UTF8Encoding(false));
        Directory.CreateDirectory(Path.Combine(RemoteDir, "config"));
        File.WriteAllText(Path.Combine(RemoteDir, "config", "HotUpdateState.txt"), manifest.HotUpdateState, new UTF8Encoding(false));
        WritePackage(manifest.Package);
        var publicKey = CatalogSigning.PublicKeyOf(key);
        File.WriteAllText(Path.Combine(_out, "public-key.txt"), publicKey + "\n");
        _log.WriteLine($"catalog {packed.CatalogHash[..12]}…: {packed.Catalog.Bundles.Count} bundles, {packed.Catalog.Assets.Count} assets");
        if (module != null) _log.WriteLine($"module: {module.Path} ({module.Name} {module.Version}, SHA-256 {module.Sha256})");
        _log.WriteLine($"packaged: {StreamingDir}");
        _log.WriteLine($"remote:   {RemoteDir} (base address = server root + /{manifest.ResourcePath})");
        _log.WriteLine($"public key: {publicKey}");
    }

    // Named by --module or by the manifest, never looked for: a build that packs a module must be told which.
    private ModuleTypes? ReadModule(ContentManifest manifest)
    {
        // A path given to the constructor wins and is resolved against the working directory; the
        // manifest's path is resolved against the content folder, and an empty one counts as
        // unnamed.
        var path = _module is { } named ? Path.GetFullPath(named) : (manifest.ModulePath is { Length: > 0 } m ? Path.GetFullPath(Path.Combine(_content, m)) : null);
        var packs = manifest.Bundles.Any(b => b.Assets.Any(a => a.Module));
        if (path == null)
        {
            // ReadAsset relies on this refusal when it uses the module without a null check.
            if (packs) throw new BuildInputException("the manifest packs the game module, and no module is named: give --module FILE, or \"modulePath\" in manifest.json");
            return null;
        }
        // A named module must exist even when no asset packs it.
        if (!File.Exists(path)) throw new BuildInputException($"the game module {path} does not exist (build it first, or name another with --module FILE)");
        var bytes = File.ReadAllBytes(path);
        BuildRefusals.Module(bytes, path);
        return ModuleTypes.Read(path, bytes);
    }

    private byte[] ReadAsset(ManifestAsset a, ModuleTypes? module)
    {
        if (string.IsNullOrEmpty(a.Address)) throw new InvalidDataException("manifest: an asset has no address");
        byte[] bytes;
        // The first source set wins, in the order module, metadata image, text, file. An asset
        // with both text and file packs the text, and an empty text is still a source that gives
        // zero bytes.
        if (a.Module) bytes = File.ReadAllBytes(module!.Path);
        else if (a.MetadataImage != null) bytes = Engine.Modules.AotMetadataImages.Build(a.MetadataImage);
        else if (a.Text != null) bytes = new UTF8Encoding(false).GetBytes(a.Text);
        else if (a.File != null) bytes = File.ReadAllBytes(SafeName.UnderFolder(_content, a.File));
        else throw new InvalidDataException($"manifest: asset '{a.Address}' names no file, text or module");
        // Refuse broken sources here rather than at the player's first load; templates are checked together after.
        if (a.Type == "texture")
        {
            // The player's own decoder, so what builds is exactly what loads.
            try { Texture.Decode(bytes, a.File ?? a.Address); }
            catch (FormatException e) { throw new InvalidDataException($"texture '{a.Address}': {e.Message}", e); }
        }
        return bytes;
    }

    private ECDsa LoadKey()
    {
        // Sources are tried in order: PEM text in the environment, then a key file, then the demo
        // key under the output folder. A blank PEM variable counts as unset, and the constructor's
        // key file goes before the one named in the environment. The caller disposes the returned
        // key.
        var pem = Environment.GetEnvironmentVariable(KeyEnvironment);
        var file = _keyFile ?? Environment.GetEnvironmentVariable(KeyFileEnvironment);
        if (!string.IsNullOrWhiteSpace(pem)) return BuildRefusals.SigningKey(pem, KeyEnvironment);
        if (!string.IsNullOrWhiteSpace(file)) return BuildRefusals.SigningKey(BuildRefusals.ReadKeyFile(file), file);
        // Lies outside the two folders Build deletes, so later builds to the same output reuse the
        // key and keep the same public key.
        var demo = Path.Combine(_out, "keys", "demo-signing.pem");
        if (File.Exists(demo)) return CatalogSigning.ImportPrivatePem(File.ReadAllText(demo));
        _err.WriteLine($"warning: no signing key in {KeyEnvironment} or {KeyFileEnvironment}; made a throwaway demo key at {demo}");
        var key = CatalogSigning.NewKey();
        Directory.CreateDirectory(Path.GetDirectoryName(demo)!);
        File.WriteAllText(demo, CatalogSigning.PrivatePem(key));
        // SetUnixFileMode is not supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(demo, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    private void WritePackage(JsonObject? package)
    {
        // Without a package entry no apk folder is made.
        if (package == null) return;
        var apk = Path.Combine(RemoteDir, "apk");
        Directory.CreateDirectory(apk);
        File.WriteAllText(Path.Combine(apk, "downloadApkConfig.json"), package.ToJsonString(), new UTF8Encoding(false));
        var name = package["Name"]?.ToString();
        var version = package["Version"]?.ToString();
        // The config is already written by now; only the package file needs both values. Name
        // "game" and Version "1.2.0" give game_1.2.0.apk.
        if (name == null || version == null) return;
        var file = $"{name}_{version}.apk";
        if (!SafeName.IsValidName(file)) throw new InvalidDataException($"manifest: package file name '{file}' refused");
        // The desktop has no package installer; a stand-in file lets the download page be followed.
        File.WriteAllText(Path.Combine(apk, file), "package stand-in\n");
    }
}

/// <summary>The build's inputs are not named or not there: refused before anything is built.</summary>
internal sealed class BuildInputException(string message) : Exception(message);

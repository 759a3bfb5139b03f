using System.Text;
using Content.Pipeline;
using Engine.Content;
using Engine.Platform;
using Engine.Storage;
using TestSupport.Content;

namespace Runtime.Tests.Launcher;

/// <summary>
/// The resource server on loopback as the update path sees it: the packaged folder (catalog, groups.json,
/// packaged bundles) and the server root with the version text, the switch file, the package
/// configuration and the remote content. The content system is started over it.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    public const string ResourceFolder = "wyn_android_chanlo_release";

    public UpdateServer(IEnumerable<BundleSpec>? extra = null, string version = "3.0.0", string hotUpdateState = "1")
    {
        Key = CatalogSigning.NewKey();
        Root = Path.Combine(Path.GetDirectoryName(Folders.PersistentDataPath)!, "server");
        _bundles = new List<BundleSpec>
        {
            new("startres", new[] { ContentFixture.Template(CommonTool.TipsDialogAddress, File.ReadAllText(RepoFile("content/templates/tips_dialog.json")), "startres") }, Local: true),
            new("hotfix", ModuleFiles.Packed().Select(kv => ContentFixture.Bytes(kv.Key, kv.Value, "data")).ToArray(), Packaged: true),
            new("ext0_assets", new[] { ContentFixture.Text("Assets/ext0/a.txt", "packaged", "ext0") }, Packaged: true),
            new("ext1_assets", new[] { ContentFixture.Bytes("Assets/ext1/big.bytes", Filler(300_000), "ext1") }),
            new("ext6_assets", new[] { ContentFixture.Text("Assets/ext6/a.txt", "later", "ext6") }),
            new("orther_assets", new[] { ContentFixture.Text("Assets/orther/a.txt", "other", "orther") }),
        };
        if (extra != null) _bundles.AddRange(extra);
        Packed = ContentPackager.Pack("main", _bundles, Key);
        ContentPackager.WriteLayout(Packed, Folders.StreamingAssetsPath, Path.Combine(Root, ResourceFolder));
        Write(ResourceFolder + "/version.txt", version);
        Write("config/HotUpdateState.txt", hotUpdateState);
        Write("apk/downloadApkConfig.json", """{"Name":"game","Version":12}""");
        Server = new FolderServer(Root);
        Settings = new ContentSettings
        {
            PublicKey = CatalogSigning.PublicKeyOf(Key),
            RemoteUrl = Server.BaseUrl + "/" + ResourceFolder,
            TimeoutSeconds = 5,
        };
        ContentSystem.Initialize(Folders.StreamingAssetsPath, Folders.PersistentDataPath, Settings).WaitForCompletion();
        HotUpdate_New.ResourceServer = Server.BaseUrl;
        Application.Version = "3.0.0";
    }

    private readonly List<BundleSpec> _bundles;

    public System.Security.Cryptography.ECDsa Key { get; }
    public string Root { get; }
    public PackedContent Packed { get; private set; }
    public FolderServer Server { get; }
    public ContentSettings Settings { get; }

    /// <summary>
    /// A later build on the server, signed with the same key: the given bundles replace those of their names.
    /// The server's bundle folder then holds this build's bundles only, as a fresh upload would.
    /// </summary>
    public void Publish(params BundleSpec[] changed)
    {
        foreach (var c in changed) _bundles[_bundles.FindIndex(b => b.Name == c.Name)] = c;
        Packed = ContentPackager.Pack("main", _bundles, Key);
        var remote = Path.Combine(Root, ResourceFolder);
        Directory.Delete(Path.Combine(remote, "bundles"), recursive: true);
        ContentPackager.WriteLayout(Packed, null, remote);
    }

    /// <summary>The module's bundle in its edition <paramref name="n"/>: the same module, one more text beside it.</summary>
    public static BundleSpec ModuleEdition(int n) =>
        new("hotfix", ModuleFiles.Packed().Select(kv => ContentFixture.Bytes(kv.Key, kv.Value, "data"))
            .Append(ContentFixture.Text("Assets/hotfix/edition.txt", "edition " + n, "data")).ToArray(), Packaged: true);

    public BundleInfo Bundle(string name) => Packed.Catalog.Bundles.Single(b => b.Name == name);
    public string BundlePath(string name) => "/" + ResourceFolder + "/" + Bundle(name).Url;
    public bool Cached(string name) => ContentSystem.Current.Cache.Contains(name, Bundle(name).Hash);

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    public PathScript Script(string relative) => Server.Script("/" + relative);

    public System.Collections.Concurrent.ConcurrentDictionary<string, PathScript> Scripts() => Server.Scripts;

    public static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Resident.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, relative);
    }

    private static byte[] Filler(int n)
    {
        var b = new byte[n];
        new Random(3).NextBytes(b);
        return b;
    }

    public void Dispose()
    {
        Server.Dispose();
        Key.Dispose();
        HotUpdate_New.ResourceServer = "http://127.0.0.1:8080";
        Application.Version = "1.0.0";
    }
}

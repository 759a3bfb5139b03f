using System.Security.Cryptography;
using System.Text;
using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;
using Engine.Storage;
using Engine.Testing;

namespace TestSupport.Content;

/// <summary>
/// A headless world with small content built into its temp folder: the packaged folder, a remote folder
/// and a throwaway signing key; the content system is initialised from the packaged side.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture(params BundleSpec[] bundles) : this(null, bundles) { }

    public ContentFixture(Action<ContentSettings>? configure, params BundleSpec[] bundles)
    {
        World = new HeadlessWorld();
        Key = CatalogSigning.NewKey();
        Streaming = Folders.StreamingAssetsPath;
        Persistent = Folders.PersistentDataPath;
        Remote = Path.Combine(World.TempFolder, "remote");
        Packed = ContentPackager.Pack("main", bundles, Key);
        ContentPackager.WriteLayout(Packed, Streaming, Remote);
        Settings = new ContentSettings { PublicKey = CatalogSigning.PublicKeyOf(Key), TimeoutSeconds = 5 };
        configure?.Invoke(Settings);
        var init = ContentSystem.Initialize(Streaming, Persistent, Settings);
        init.WaitForCompletion();
        if (init.Status != OperationStatus.Succeeded) throw new InvalidOperationException("content did not initialise: " + init.OperationException?.Message);
        World.Step();
    }

    /// <summary>Content whose remote side a loopback folder server serves; its address is the remote base.</summary>
    public static (ContentFixture Fixture, FolderServer Server) Served(params BundleSpec[] bundles)
    {
        // The server needs the remote folder, which the fixture makes: start on a placeholder, then restart on it.
        var placeholder = new FolderServer(Path.Combine(Path.GetTempPath(), "unused"));
        var fixture = new ContentFixture(s => s.RemoteUrl = placeholder.BaseUrl, bundles);
        placeholder.Dispose();
        var server = new FolderServer(fixture.Remote);
        fixture.Restart(s => s.RemoteUrl = server.BaseUrl);
        return (fixture, server);
    }

    public HeadlessWorld World { get; }
    public ECDsa Key { get; }
    public string Streaming { get; }
    public string Persistent { get; }
    public string Remote { get; }
    public PackedContent Packed { get; }
    public ContentSettings Settings { get; }
    public ContentSystem Content => ContentSystem.Current;

    public BundleInfo Bundle(string name) => Packed.Catalog.Bundles.Single(b => b.Name == name);

    /// <summary>Restarts the content system (a new run) on the same folders.</summary>
    public void Restart(Action<ContentSettings>? configure = null)
    {
        configure?.Invoke(Settings);
        ContentSystem.ResetForTests();
        ContentSystem.Initialize(Streaming, Persistent, Settings).WaitForCompletion();
    }

    public static AssetSpec Text(string address, string text, params string[] labels) => new(address, "text", Encoding.UTF8.GetBytes(text), labels);

    public static AssetSpec Bytes(string address, byte[] bytes, params string[] labels) => new(address, "bytes", bytes, labels);

    public static AssetSpec Template(string address, string json, params string[] labels) => new(address, "template", Encoding.UTF8.GetBytes(json), labels);

    public static AssetSpec Picture(string address, Texture texture, params string[] labels) => new(address, "texture", PngWriter.Encode(texture), labels);

    public void Dispose()
    {
        ContentSystem.ResetForTests();
        Key.Dispose();
        World.Dispose();
    }
}

/*
 * Pins down what callers can rely on from ResourcesManager: when loads complete, what failure
 * looks like, and who holds each reference. Each test that loads builds a small local bundle
 * through Fixture and steps its world, since asynchronous results arrive only during a step.
 * Reference counts per address are read from the content system to show that every load or
 * instance is paid back.
 */
using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Serialization;
using TestSupport.Content;

namespace Runtime.Tests.Assets;

/// <summary>
/// Test component whose fields are filled from the dialog template: icon by asset address, which
/// makes the picture a dependency of the dialog, and count by value.
/// </summary>
public sealed class Badge : Component
{
    public Texture? icon;
    public int count;
}

public sealed class ResourcesManagerContract
{
    private const string Note = "Assets/texts/note.txt";
    private const string Dialog = "Assets/prefabs/dialog.prefab";
    private const string Icon = "Assets/textures/icon.png";
    /// <summary>
    /// The address exists, but its template names an unregistered component type, so it is found
    /// and then fails while being read.
    /// </summary>
    private const string Broken = "Assets/prefabs/broken.prefab";

    /// <summary>
    /// Badge has to be registered before a template that names it is read. Three assets carry the
    /// label "start"; the broken template has none, so loading by that label does not touch it.
    /// </summary>
    private static ContentFixture Fixture()
    {
        ComponentRegistry.Register<Badge>();
        var icon = Texture.Solid(new Color(1, 0, 0, 1), 2, 2);
        return new ContentFixture(new BundleSpec("start", [
            ContentFixture.Text(Note, "hello", "start"),
            ContentFixture.Picture(Icon, icon, "start"),
            ContentFixture.Template(Dialog, """
                { "name": "dialog", "components": [ { "type": "Badge", "fields": { "icon": "Assets/textures/icon.png", "count": 3 } } ],
                  "children": [ { "name": "title" } ] }
                """, "start"),
            ContentFixture.Template(Broken, """{ "name": "broken", "components": [ { "type": "NoSuchType" } ] }"""),
        ], Local: true));
    }

    public static TheoryData<string, string, bool> Loads => new()
    {
        { "an existing text loads", Note, true },
        { "a missing address fails", "Assets/none.txt", false },
        { "a template asked for as a picture is the wrong type", Dialog, false },
    };

    /// <summary>
    /// The handle is valid even when the load is bound to fail; failure shows only in the status
    /// and the null result of the callback. One list per asset type is needed because the dialog
    /// row asks for a Texture.
    /// </summary>
    [Theory, MemberData(nameof(Loads))]
    public void LoadAssetAsyncCompletesOnceOnALaterFrame(string because, string address, bool ok)
    {
        using var f = Fixture();
        var rm = ResourcesManager.Instance;
        var calls = new List<OperationHandle<Texture>>();
        var textCalls = new List<OperationHandle<TextAsset>>();
        var handle = address == Dialog
            ? rm.LoadAssetAsync<Texture>(address, calls.Add)
            : rm.LoadAssetAsync<TextAsset>(address, textCalls.Add);
        Assert.True(handle.IsValid, because);
        Assert.Empty(calls);
        Assert.Empty(textCalls);
        // The second step would expose a callback that fires twice; the total over both lists must
        // stay at 1.
        f.World.Step();
        f.World.Step();
        Assert.Equal(1, calls.Count + textCalls.Count);
        var status = calls.Count == 1 ? calls[0].Status : textCalls[0].Status;
        var result = calls.Count == 1 ? (object?)calls[0].Result : textCalls[0].Result;
        Assert.True((ok ? OperationStatus.Succeeded : OperationStatus.Failed) == status, because);
        Assert.True(ok == (result != null), because);
        if (ok) Assert.Equal("hello", ((TextAsset)result!).Text);
        // A blocking load of an unknown address returns null instead of throwing.
        Assert.Null(rm.LoadAssetSync<TextAsset>("Assets/none.txt"));
    }

    /// <summary>
    /// Wraps an object the caller already has in a finished handle, so no step is needed and no
    /// reference is taken.
    /// </summary>
    [Fact]
    public void CompletedHandleFromAnObjectLoadsNothing()
    {
        using var f = Fixture();
        var x = new TextAsset("x", [1]);
        var h = ResourcesManager.Instance.GetAsyncOperationHandleByObject(x);
        Assert.Equal(OperationStatus.Succeeded, h.Status);
        Assert.Same(x, h.Result);
        Assert.Equal(0, f.Content.ReferenceCount(Note));
    }

    /// <summary>
    /// Only instances made through the manager are tracked. Each holds one reference on its
    /// template, and the template in turn holds one on the icon it uses.
    /// </summary>
    [Fact]
    public void TrackedInstancesAndReferenceCounts()
    {
        using var f = Fixture();
        var rm = ResourcesManager.Instance;
        var parent = f.World.Create("parent");

        var tracked = rm.InstantiateSync(Dialog, parent.Transform, false)!;
        Assert.True(tracked.IsAlive);
        Assert.Same(parent.Transform, tracked.Transform.Parent);
        Assert.Equal(3, tracked.GetComponent<Badge>()!.count);
        Assert.Equal(new Color(1, 0, 0, 1), tracked.GetComponent<Badge>()!.icon!.GetPixel(1, 1));
        Assert.Equal(1, f.Content.ReferenceCount(Dialog));
        Assert.Equal(1, f.Content.ReferenceCount(Icon));

        // A clone made directly from a tracked instance is not tracked itself, so releasing it
        // neither destroys it nor lowers the dialog's count of 1.
        var plainClone = GameObject.Instantiate(tracked);
        rm.ReleaseInstanceAsset(plainClone);
        f.World.Step();
        Assert.True(plainClone.IsAlive);
        Assert.Equal(1, f.Content.ReferenceCount(Dialog));

        rm.ReleaseInstanceAsset(tracked);
        f.World.Step();
        Assert.False(tracked.IsAlive);
        Assert.Equal(0, f.Content.ReferenceCount(Dialog));
        Assert.Equal(0, f.Content.ReferenceCount(Icon));

        // Destroyed by a plain destroy, the instance still gives its reference back.
        var second = rm.InstantiateSync(Dialog)!;
        Assert.Equal(1, f.Content.ReferenceCount(Dialog));
        GameObject.Destroy(second);
        f.World.Step();
        Assert.Equal(0, f.Content.ReferenceCount(Dialog));
        Assert.False(f.Content.IsTracked(second));
    }

    /// <summary>
    /// Despite its name the call returns an unfinished handle, and the instance exists only after a
    /// step. Releasing through the handle makes the handle invalid at once.
    /// </summary>
    [Fact]
    public void InstantiateSyncHandleDoesNotWait()
    {
        using var f = Fixture();
        var h = ResourcesManager.Instance.InstantiateSyncHandle(Dialog);
        Assert.False(h.IsDone);
        Assert.Null(h.Result);
        f.World.Step();
        Assert.True(h.IsDone);
        Assert.True(h.Result!.IsAlive);
        ResourcesManager.Instance.ReleaseInstanceAsset(h);
        Assert.False(h.IsValid);
        f.World.Step();
        Assert.Equal(0, f.Content.ReferenceCount(Dialog));
    }

    [Fact]
    public void ListLoadFailsWholeAndGivesBackWhatItTook()
    {
        using var f = Fixture();
        var rm = ResourcesManager.Instance;
        // Note can be loaded in both lists, so its count of 0 afterwards shows that a failed list
        // returns the part that succeeded.
        var missing = rm.load<object>(new object[] { Note, "Assets/none.txt" });
        var unreadable = rm.load<object>(new object[] { Note, Broken });
        f.World.Step();
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Equal(OperationStatus.Failed, unreadable.Status);
        Assert.Null(unreadable.Result);
        Assert.Equal(0, f.Content.ReferenceCount(Note));

        // Note is matched twice, by its address and by the label. The result still has 3 entries,
        // for note, icon and dialog, and a single release returns them all.
        var both = rm.load<object>(new object[] { Note, "start" });
        f.World.Step();
        Assert.Equal(OperationStatus.Succeeded, both.Status);
        Assert.Equal(3, both.Result!.Count);
        rm.ReleaseAsset(both);
        Assert.Equal(0, f.Content.ReferenceCount(Note));
    }

    /// <summary>
    /// Blocks inside an update. The ??= stops further loads once the text has arrived, so it adds
    /// just one reference.
    /// </summary>
    private sealed class WaitsInUpdate : Behaviour
    {
        public TextAsset? Got;
        protected internal override void OnUpdate() => Got ??= ResourcesManager.Instance.LoadAssetSync<TextAsset>(Note);
    }

    /// <summary>
    /// Waits synchronously from a load callback and from an update while another instantiation is
    /// pending, all within one step. The note is then held three times: by the first asynchronous
    /// load, by the load in the callback and by the one in the update.
    /// </summary>
    [Fact]
    public void BlockingWaitInsideCallbacksDoesNotDeadlock()
    {
        using var f = Fixture();
        var rm = ResourcesManager.Instance;
        TextAsset? inCallback = null;
        GameObject? instance = null;
        rm.LoadAssetAsync<TextAsset>(Note, _ =>
        {
            inCallback = rm.LoadAssetSync<TextAsset>(Note);
            instance = rm.InstantiateSync(Dialog);
        });
        var pending = rm.InstantiateSyncHandle(Dialog);
        var host = f.World.Create("host").AddComponent<WaitsInUpdate>();
        f.World.Step();
        Assert.Equal("hello", inCallback!.Text);
        Assert.True(instance!.IsAlive);
        Assert.Equal("hello", host.Got!.Text);
        Assert.True(pending.IsDone);
        // LoadAssetSync drops its handle: the loads stay until released by the asset object.
        Assert.Equal(3, f.Content.ReferenceCount(Note));
        // Releasing by asset object gives back one load per call, so the count goes from 3 to 2
        // and not to 0.
        rm.ReleaseAsset(inCallback);
        Assert.Equal(2, f.Content.ReferenceCount(Note));
    }

    /// <summary>
    /// The address holds a 2 by 2 picture, and asking for it as a Sprite yields one covering the
    /// whole picture. The reference is counted on the picture's address and returned by the handle.
    /// </summary>
    [Fact]
    public void SpritesLoadFromTextures()
    {
        using var f = Fixture();
        var h = ResourcesManager.Instance.load<Sprite>(Icon);
        f.World.Step();
        Assert.Equal((2f, 2f), (h.Result!.Rect.Width, h.Result.Rect.Height));
        h.Release();
        Assert.Equal(0, f.Content.ReferenceCount(Icon));
    }

    /// <summary>
    /// The state is static and outlives a test, so it is reset first. Reporting level 7 changes
    /// only the first value and stopping the record only the second.
    /// </summary>
    [Fact]
    public void LevelBookkeepingStartsEmptyAndRecording()
    {
        AssetsGroupConfig.ResetForTests();
        Assert.Equal((0, true, 0, 0), AssetsGroupConfig.StateForTests);
        AssetsGroupConfig.ReportLevel(7);
        AssetsGroupConfig.StopRecord();
        Assert.Equal((7, false, 0, 0), AssetsGroupConfig.StateForTests);
        Assert.Null(new AssetsPathInfo().paths);
    }
}

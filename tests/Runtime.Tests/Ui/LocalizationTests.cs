/*
 * Covers localised pictures, texts and client strings against a small in-memory bundle and a
 * scripted text module. Pictures are built from the language, path and extension into an address,
 * load over several frames and stay transparent until they arrive. Texts ask the module through
 * StartUp.assembly when they are rebuilt, so changing the language or an id shows only after
 * something makes them dirty. Language, log output and module are static state: the constructor
 * sets what the tests need and Dispose puts it back, which each test relies on.
 */
using System.Reflection;
using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;
using Localization;
using TestSupport;
using TestSupport.Content;

namespace Runtime.Tests.Ui;

/// <summary>Stands in for the game module's text table: "text {id}" in the current language, or scripted texts.</summary>
internal sealed class TextModule : IAssembly
{
    /// <summary>
    /// Texts entered here take precedence over the generated ones, for tests that need particular
    /// content such as spaces.
    /// </summary>
    public readonly Dictionary<uint, string> Texts = new();
    /// <summary>
    /// Counts the requests, which shows whether a screen at rest keeps asking for its texts.
    /// </summary>
    public int Calls;

    public void Init() { }
    public void Destroy() { }
    public Assembly? GetAssembly() => null;

    public object? CallFunction(string className, object? inst, string method, object?[]? p)
    {
        Calls++;
        // The id must arrive as a boxed uint in the first argument; unboxing any other type, even
        // an int, throws. Class and method names are ignored. With id 7 and simplified Chinese the
        // answer is "ZH_CN 7".
        var id = (uint)p![0]!;
        return Texts.TryGetValue(id, out var s) ? s : $"{LangMgr.Lang} {id}";
    }
}

public sealed class LocalizationTests : IDisposable
{
    private const string Title = "Assets/art/Local/cn/ui/title.png";
    private const int PhotoW = 96, PhotoH = 64;
    // A real JPEG, written by ImageMagick: warm on the left, cool on the right.
    private static readonly Lazy<byte[]> s_photo = new(() => ImageMagick.Encode(PhotoPixels(), PhotoW, PhotoH, "jpg", "-quality", "90"));
    /// <summary>
    /// Holds a PNG for cn, a JPG under the doubled slash that an empty language folder produces,
    /// and the real JPEG for tw. The two title pictures differ in size, 40 x 20 and 8 x 8, so the
    /// size shown tells which one was loaded.
    /// </summary>
    private readonly ContentFixture _content = new(new BundleSpec("local",
        [ContentFixture.Picture(Title, new Texture(40, 20)), ContentFixture.Picture("Assets/art/Local//ui/title.jpg", new Texture(8, 8)),
         new AssetSpec("Assets/art/Local/tw/ui/photo.jpg", "texture", s_photo.Value, [])], Local: true));
    private readonly TextModule _module = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the value from before the
    /// test changed it.
    /// </summary>
    private readonly uint _output = Log.LogOutput;

    public LocalizationTests()
    {
        Log.LogOutput = 1;
        StartUp.assembly = _module;
        // Must be named "Canvas", since the tests look it up by that name to place their objects
        // under it.
        var root = W.Create("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
    }

    private HeadlessWorld W => _content.World;

    public void Dispose()
    {
        Log.LogOutput = _output;
        StartUp.ResetForTests();
        LangMgr.ResetForTests();
        _log.Dispose();
        // Disposed last, as the world it owns holds the objects the tests made.
        _content.Dispose();
    }

    /// <summary>A localised image as a template makes it: fields set before its creation step.</summary>
    private (LocalizationImage Component, Image Image) Picture(string path, LocalizationImage.ImageExtension ext = LocalizationImage.ImageExtension.PNG, bool nativeSize = true)
    {
        var go = W.Create("pic", GameObject.Find("Canvas")!.Transform);
        // While the object is inactive, the components added to it do not start; switching it on
        // at the end starts the load with the path, extension and size flag already in place.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var c = go.AddComponent<LocalizationImage>();
        c.localizationPath = path;
        c.imageExtension = ext;
        c.SetNativeSize = nativeSize;
        go.SetActive(true);
        return (c, image);
    }

    /// <summary>
    /// The extension is given as a number and cast in the test: 0 is PNG and 1 is JPG. The last
    /// case fixes that an empty folder name is not collapsed, because bundles are addressed with
    /// the same doubled slash.
    /// </summary>
    public static TheoryData<string, LangId, string, int, string> Addresses => new()
    {
        { "simplified Chinese, png", LangId.ZH_CN, "ui/title", 0, "Assets/art/Local/cn/ui/title.png" },
        { "traditional Chinese, jpg", LangId.ZH_TW, "ui/title", 1, "Assets/art/Local/tw/ui/title.jpg" },
        { "a language with no folder leaves two slashes", LangId.EN_US, "ui/title", 0, "Assets/art/Local//ui/title.png" },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void PictureAddress(string because, LangId lang, string path, int ext, string expected)
    {
        LangMgr.Lang = lang;
        var c = W.Create("x").AddComponent<LocalizationImage>();
        c.localizationPath = path;
        c.imageExtension = (LocalizationImage.ImageExtension)ext;
        Assert.True(c.Address == expected, $"{because}: {c.Address}");
    }

    [Fact]
    public void AnUnknownLanguageOrExtensionFailsTheAddress()
    {
        var c = W.Create("x").AddComponent<LocalizationImage>();
        c.localizationPath = "ui/title";
        c.imageExtension = (LocalizationImage.ImageExtension)7;
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Address);
        // The extension is made valid again first, so that the second exception can only come from
        // the unknown language. LoadImage throws in the call itself and not in a later frame.
        c.imageExtension = LocalizationImage.ImageExtension.PNG;
        LangMgr.Lang = (LangId)25;
        Assert.Throws<ArgumentOutOfRangeException>(() => c.LoadImage());
    }

    [Fact]
    public void ThePictureArrivesOpaqueAndSized()
    {
        var (c, image) = Picture("ui/title");
        // The image is fully transparent until its sprite is there, so no blank white box shows
        // while loading.
        Assert.Equal(0, image.Color.A);
        Assert.True(W.StepUntil(() => image.Sprite != null, 60));
        Assert.Equal(new Color(1, 1, 1, 1), image.Color);
        Assert.Equal(new System.Numerics.Vector2(40, 20), image.Rect.SizeDelta);
        // The component holds one reference to the asset for as long as it lives and gives it back
        // on destruction. Destroy takes effect during the next step, hence the step before the
        // count is 0.
        Assert.Equal(1, _content.Content.ReferenceCount(Title));
        GameObject.Destroy(c.GameObject);
        W.Step();
        Assert.Equal(0, _content.Content.ReferenceCount(Title));
    }

    /// <summary>
    /// The picture is found only if the load uses the address with its two slashes unchanged, as
    /// the bundle stores it in that form.
    /// </summary>
    [Fact]
    public void AnEmptyLanguageFolderIsUsedAsItStands()
    {
        LangMgr.Lang = LangId.EN_US;
        var (_, image) = Picture("ui/title", LocalizationImage.ImageExtension.JPG);
        Assert.True(W.StepUntil(() => image.Sprite != null, 60));
    }

    internal static byte[] PhotoPixels()
    {
        var px = new byte[PhotoW * PhotoH * 4];
        // Four bytes a pixel in RGBA order, row by row. Pixel x = 10, y = 5 has i = 490, starts at
        // byte 1960 and gets 220, 85, 40, 255. Green reaches at most 80 + 63 = 143, so the cast
        // does not overflow.
        for (var i = 0; i < PhotoW * PhotoH; i++)
        {
            int x = i % PhotoW, y = i / PhotoW;
            var warm = x < PhotoW / 2;
            px[i * 4] = (byte)(warm ? 220 : 30);
            px[i * 4 + 1] = (byte)(80 + y);
            px[i * 4 + 2] = (byte)(warm ? 40 : 210);
            px[i * 4 + 3] = 255;
        }
        return px;
    }

    [Fact]
    public void AJpegPictureShowsWithThePixelsOfTheFile()
    {
        LangMgr.Lang = LangId.ZH_TW;
        var (_, image) = Picture("ui/photo", LocalizationImage.ImageExtension.JPG);
        Assert.True(W.StepUntil(() => image.Sprite != null, 60), "the JPEG picture arrived");
        Assert.Equal(new Color(1, 1, 1, 1), image.Color);
        Assert.Equal(new System.Numerics.Vector2(PhotoW, PhotoH), image.Rect.SizeDelta);
        var shown = image.Sprite!.Texture.Pixels;
        // JPEG is lossy, so the shown pixels are compared with another decoder's reading of the
        // same bytes and not with PhotoPixels.
        var expected = ImageMagick.ReadRgba8(s_photo.Value, "jpg");
        // Zip stops at the shorter sequence, so without this check a truncated picture could pass
        // the comparison.
        Assert.Equal(expected.Length, shown.Length);
        // Bytes are widened to int before the subtraction, so a negative difference does not wrap.
        // Decoders may round differently, which is why a mean of up to 2 levels is accepted.
        var mean = expected.Zip(shown, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(mean <= 2, $"mean difference {mean:F2} levels from ImageMagick's reading");
    }

    /// <summary>
    /// Neither a path that is not in the bundle nor an empty one may throw or make the image
    /// visible, as a white rectangle would appear in place of the picture.
    /// </summary>
    [Fact]
    public void AMissingPictureOrPathLeavesTheImageTransparent()
    {
        var (_, missing) = Picture("ui/none");
        var (_, empty) = Picture("");
        W.Step(10);
        Assert.Null(missing.Sprite);
        Assert.Equal(0, missing.Color.A);
        Assert.Null(empty.Sprite);
        Assert.Equal(0, empty.Color.A);
    }

    [Fact]
    public void APictureThatArrivesAfterDestructionIsDroppedAndReleased()
    {
        var (c, image) = Picture("ui/title");
        // Destroyed at once, before any step, while the load is still under way. The late result
        // must not be assigned and its reference must be given back, or the asset would stay
        // loaded.
        GameObject.DestroyImmediate(c.GameObject);
        W.Step(10);
        Assert.Null(image.Sprite);
        Assert.Equal(0, _content.Content.ReferenceCount(Title));
    }

    [Fact]
    public void TextFollowsItsIdOnEveryRebuild()
    {
        var go = W.Create("t", GameObject.Find("Canvas")!.Transform);
        var text = go.AddComponent<LocalizationText>();
        text.keyString = 7;
        W.Step();
        Assert.Equal("ZH_CN 7", text.Lines.Single().Text);

        // The text set by code only triggers a rebuild, and the rebuild fetches the text for the
        // id again, so the assigned string is never shown.
        text.Text = "set by code";
        W.Step();
        Assert.Equal("ZH_CN 7", text.Lines.Single().Text);

        LangMgr.Lang = LangId.ZH_TW;
        text.keyString = 8;
        W.Step();
        // Changing the language and the id does not itself cause a rebuild; the old text stays
        // until the vertices are marked dirty.
        Assert.Equal("ZH_CN 7", text.Lines.Single().Text);
        text.SetVerticesDirty();
        W.Step();
        Assert.Equal("ZH_TW 8", text.Lines.Single().Text);

        // A static screen does not ask the module again.
        var calls = _module.Calls;
        W.Step(10);
        Assert.Equal(calls, _module.Calls);
    }

    /// <summary>
    /// Once the module is gone, a rebuild has nowhere to get a text from. It keeps the last one,
    /// and two rebuilds log the message only once, so a screen that rebuilds often does not flood
    /// the log.
    /// </summary>
    [Fact]
    public void TextWithoutItsModuleKeepsWhatItShowedAndSaysSoOnce()
    {
        var go = W.Create("t", GameObject.Find("Canvas")!.Transform);
        var text = go.AddComponent<LocalizationText>();
        text.keyString = 1;
        W.Step();
        StartUp.ResetForTests();
        text.SetVerticesDirty();
        W.Step();
        text.SetVerticesDirty();
        W.Step();
        Assert.Equal("ZH_CN 1", text.Lines.Single().Text);
        Assert.Single(_log.Messages, m => m.Contains("not loaded"));
    }

    [Fact]
    public void SpacesBecomeNoBreakSpaces()
    {
        var canvas = GameObject.Find("Canvas")!.Transform;
        var plain = W.Create("plain", canvas);
        var label = plain.AddComponent<Label>();
        plain.AddComponent<NonBreakingSpaceTextComponent>();
        label.Text = "one two three";
        // The replacement happens on assignment, with no step needed; a text without spaces comes
        // back unchanged.
        Assert.Equal("one\u00A0two\u00A0three", label.Text);
        label.Text = "solid";
        Assert.Equal("solid", label.Text);

        // With a text that fetches its content on every read, the pair settles instead of recursing.
        _module.Texts[3] = "a b c";
        var both = W.Create("both", canvas);
        both.AddComponent<LocalizationText>().keyString = 3;
        both.AddComponent<NonBreakingSpaceTextComponent>();
        var text = both.GetComponent<LocalizationText>()!;
        // The assigned value is replaced by the module's "a b c", and the spaces in that are
        // converted as well. Both components change the text in response to each other, so this
        // would loop without end if they did not settle.
        text.Text = "x y";
        W.Step();
        Assert.Equal("a\u00A0b\u00A0c", text.Lines.Single().Text);
    }

    [Fact]
    public void ReplaceTextRefillsOnEveryEnabling()
    {
        var go = W.Create("r", GameObject.Find("Canvas")!.Transform);
        var label = go.AddComponent<Label>();
        go.SetActive(false);
        go.AddComponent<ReplaceText>().define = 12;
        go.SetActive(true);
        Assert.Equal("ZH_CN 12", label.Text);
        go.SetActive(false);
        // The language changes while the object is inactive, so the label can only pick it up
        // through the next enabling.
        LangMgr.Lang = LangId.ZH_TW;
        go.SetActive(true);
        Assert.Equal("ZH_TW 12", label.Text);

        // With no label beside it the component finds nothing to fill, and enabling it must not
        // throw.
        var bare = W.Create("bare").AddComponent<ReplaceText>();
        Assert.Null(bare.text);
    }

    [Fact]
    public void APanelTemplateNamesTheComponentsAndTheirFields()
    {
        // Both registrations have to come before the template is built, because the JSON refers to
        // components by their type names.
        UiComponents.Register();
        UiInputComponents.Register();
        var json = """
            { "name": "panel", "components": [ { "type": "UIPanelBehaviour", "fields": { "ScreenID": 4, "MaxSortingOrder": 300 } } ],
              "children": [ { "name": "title", "components": [ { "type": "Image" },
                { "type": "LocalizationImage", "fields": { "localizationPath": "ui/title", "SetNativeSize": true } } ] } ] }
            """;
        var template = Engine.Serialization.ObjectTreeReader.BuildTemplate(System.Text.Json.Nodes.JsonNode.Parse(json)!, "panel.json");
        var panel = GameObject.Instantiate(template, GameObject.Find("Canvas")!.Transform);
        Assert.Equal(300, panel.GetComponent<UIPanelBehaviour>()!.MaxSortingOrder);
        var image = panel.Transform.Find("title")!.GameObject.GetComponent<Image>()!;
        Assert.True(W.StepUntil(() => image.Sprite != null, 60));
        // The template leaves out the extension and the language is at its default. The size of 40
        // x 20 shows that the PNG of the cn folder was loaded.
        Assert.Equal(new System.Numerics.Vector2(40, 20), image.Rect.SizeDelta);
    }

    [Fact]
    public void ClientStringsHoldTheFiveCategories()
    {
        // The keys are sorted because a dictionary promises no order.
        Assert.Equal(new long[] { 100001, 100002, 100003, 100004, 100005 }, ClientString.LocalizationDict.Keys.Order());
        Assert.Equal("家具", ClientString.LocalizationDict[100002]);
    }
}

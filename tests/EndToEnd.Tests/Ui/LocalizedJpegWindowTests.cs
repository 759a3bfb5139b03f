/*
 * Checks the whole path of a localised JPEG, from a signed bundle on disk to pixels in a real
 * window. Photo makes a picture with a warm left half and a cool right half; the test encodes it,
 * packs it, starts the content system on the result and lets a LocalizationImage find it by
 * language, path and extension. The scene is built in a callback on the window thread, eight
 * frames run, and the assertions then read the sprite and the saved screenshot.
 */
using Content.Pipeline;
using Engine.Content;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Ui;
using EndToEnd.Tests.Desktop;
using TestSupport;

namespace EndToEnd.Tests.Ui;

/// <summary>A localised picture given as a JPEG, from a content bundle, in a real window.</summary>
public sealed class LocalizedJpegWindowTests
{
    private const int PhotoW = 300, PhotoH = 200;
    private static readonly (byte, byte, byte) Warm = (220, 80, 40), Cool = (30, 100, 210);

    private static byte[] Photo()
    {
        var px = new byte[PhotoW * PhotoH * 4];
        for (var i = 0; i < PhotoW * PhotoH; i++)
        {
            // The column, i % PhotoW, picks the colour: columns 0 to 149 are warm and 150 to 299
            // cool, in every row.
            var (r, g, b) = i % PhotoW < PhotoW / 2 ? Warm : Cool;
            (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (r, g, b, 255);
        }
        return px;
    }

    [DisplayFact]
    public void AJpegPictureFromABundleShowsInTheWindow()
    {
        const int w = 375, h = 667;
        using var temp = new TempFolder("jpeg-window-");
        var jpeg = ImageMagick.Encode(Photo(), PhotoW, PhotoH, "jpg", "-quality", "90");
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "localized-jpeg.png");
        // A screenshot left by an earlier run could otherwise pass for this one's. Delete accepts
        // a missing file but not a missing folder, so the folder is made first.
        File.Delete(shot);
        Image? image = null;
        try
        {
            DesktopLoop.RunOnWindowThread(new WindowOptions { Width = w, Height = h, Resizable = false, Title = "jpeg picture" }, world =>
            {
                using var key = CatalogSigning.NewKey();
                var packed = ContentPackager.Pack("main", [new BundleSpec("local", [new AssetSpec("Assets/art/Local/cn/ui/photo.jpg", "texture", jpeg, [])], Local: true)], key);
                ContentPackager.WriteLayout(packed, temp.File("streaming"), temp.File("remote"));
                ContentSystem.Initialize(temp.File("streaming"), temp.File("persistent"), new ContentSettings { PublicKey = CatalogSigning.PublicKeyOf(key) }).WaitForCompletion();
                LangMgr.Lang = LangId.ZH_CN;
                var root = world.CreateObject("Canvas");
                root.AddComponent<Canvas>();
                root.AddComponent<CanvasScaler>();
                var go = world.CreateObject("photo", root.Transform);
                // The object stays inactive while its fields are set, so the component first goes
                // live with path, extension and size flag in place.
                go.SetActive(false);
                image = go.AddComponent<Image>();
                var picture = go.AddComponent<LocalizationImage>();
                picture.localizationPath = "ui/photo";
                picture.imageExtension = LocalizationImage.ImageExtension.JPG;
                picture.SetNativeSize = true;
                go.SetActive(true);
            }, frames: 8, shot);
        }
        finally
        {
            // The content system and the language are static state that would leak into later
            // tests, so they are reset even when the window run throws.
            ContentSystem.ResetForTests();
            LangMgr.ResetForTests();
        }

        Assert.NotNull(image?.Sprite);
        Assert.Equal((PhotoW, PhotoH), (image!.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        using var px = new Pixels(shot);
        // The picture sits at the centre, at the canvas's scale (about half here): warm half left, cool half right.
        Assert.True(px.IsNear(w / 2 - 30, h / 2, Warm, 10), $"left half of the picture: {px.At(w / 2 - 30, h / 2)}");
        Assert.True(px.IsNear(w / 2 + 30, h / 2, Cool, 10), $"right half of the picture: {px.At(w / 2 + 30, h / 2)}");
        Assert.True(px.IsNear(5, 5, (0, 0, 0), 2), $"outside the picture: {px.At(5, 5)}");
    }
}

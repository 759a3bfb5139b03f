using Engine.Content;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// An image that loads the picture of the current language, "Assets/art/Local/{language}/{path}.{png|jpg}",
/// once at creation; it stays transparent until the picture arrives.
/// </summary>
public sealed class LocalizationImage : UIComponentBase
{
    public enum ImageExtension
    {
        PNG = 0,
        JPG = 1,
    }

    public string? localizationPath;
    public ImageExtension imageExtension = ImageExtension.PNG;
    public bool SetNativeSize;
    private Image? _image;
    private OperationHandle<Sprite> handle;
    private Color _color1;
    private Color _color2;

    protected override void OnCreate()
    {
        _image = GameObject.GetComponent<Image>();
        _color1 = new Color(1, 1, 1, 0);
        _color2 = new Color(1, 1, 1, 1);
        if (_image != null) _image.Color = _color1;
        LoadImage();
    }

    internal string Address => "Assets/art/Local/" + LangMgr.GetLangPath() + "/" + localizationPath + "." + getExtension();

    internal void LoadImage()
    {
        if (string.IsNullOrEmpty(localizationPath)) return;
        ReleaseHandle();
        var load = ResourcesManager.Instance.load<Sprite>(Address);
        handle = load;
        load.Completed += done => OnLoaded(load, done);
    }

    private void OnLoaded(OperationHandle<Sprite> load, OperationHandle<Sprite> done)
    {
        // A load that ends after the component is gone, or after a newer load began, has nothing to show.
        if (!IsAlive || load != handle) return;
        if (done.Result is not { } sprite || _image is not { IsAlive: true }) return;
        _image.Sprite = sprite;
        _image.Color = _color2;
        if (SetNativeSize) _image.SetNativeSize();
    }

    internal string getExtension() => imageExtension switch
    {
        ImageExtension.PNG => "png",
        ImageExtension.JPG => "jpg",
        _ => throw new ArgumentOutOfRangeException(nameof(imageExtension), imageExtension, "a localised picture is png or jpg"),
    };

    internal void ReleaseHandle()
    {
        if (handle.IsValid) ResourcesManager.Instance.ReleaseAsset(handle);
        handle = default;
    }

    protected override void OnDestroy() => ReleaseHandle();
}

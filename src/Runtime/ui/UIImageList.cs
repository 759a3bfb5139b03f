using System.Globalization;
using Engine.Rendering;
using Engine.Ui;

/// <summary>An image that shows one of a fixed list of sprites, by index.</summary>
public sealed class UIImageList : UIComponentBase
{
    public Sprite[]? ImageList;
    public bool m_SetNativeSize = true;
    private int m_ImgIndex;
    private Image? m_ImgComponent;

    public int ImgIndex => m_ImgIndex;

    public Image? ImgComponent
    {
        get
        {
            if (m_ImgComponent is not { IsAlive: true }) m_ImgComponent = GameObject.GetComponent<Image>();
            return m_ImgComponent;
        }
    }

    protected override void OnCreate()
    {
        if (ImageList == null || ImageList.Length == 0) Log.Error("没有设置基础数据");
        m_ImgComponent = GameObject.GetComponent<Image>();
        if (m_ImgComponent == null) Log.Warning("内部错误1");
    }

    public void SetImage(int index)
    {
        if (index < 0 || index >= (ImageList?.Length ?? 0))
        {
            if (ImgComponent is { } shown) shown.Sprite = null;
            Log.Warning("图片索引超出范围:" + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var image = ImgComponent;
        if (image == null)
        {
            Log.Warning("内部错误");
            return;
        }
        image.Sprite = ImageList![index];
        m_ImgIndex = index;
        if (m_SetNativeSize) image.SetNativeSize();
    }

    public void SetNativeSize() => ImgComponent?.SetNativeSize();
}

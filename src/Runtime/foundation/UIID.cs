namespace zk;

/// <summary>UI constants: the reference resolution and the sorting-order distance between UI layers.</summary>
public static class UIID
{
    public static int DEFAULT_WIDTH = 750;
    public static int DEFAULT_HEIGHT = 1334;
    public static int MAX_WIDTH = 750;
    public static int MAX_HEIGHT = 1334;
    public static float ScreenScaleX = 1f;
    public static float ScreenScaleY = 1f;
    public static float InvScreenScaleX = 1f;
    public static float InvScreenScaleY = 1f;
    public const int OrderLyaerInterval = 200;
}

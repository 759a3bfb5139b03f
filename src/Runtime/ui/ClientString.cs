/// <summary>The few category names the client carries itself; the game module reads them.</summary>
public static class ClientString
{
    public static Dictionary<long, string> LocalizationDict = new()
    {
        [100001] = "全部",
        [100002] = "家具",
        [100003] = "生产",
        [100004] = "材料",
        [100005] = "其他",
    };
}

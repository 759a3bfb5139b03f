/// <summary>One packaged bundle as "groups.json" lists it.</summary>
public sealed class AssetBundleInfo
{
    public string FileName = "";
    public string bundleName = "";
    public string Hash = "";
}

/// <summary>The assets one level loaded; filled by the game module if at all.</summary>
public sealed class AssetsPathInfo
{
    public List<string>? paths;
}

namespace zk;

/// <summary>A preload request: the file (address and pool name) and how many objects are wanted.</summary>
public sealed class PreLoadData
{
    public string file;
    public int count = 1;

    public PreLoadData(string file, int count = 1)
    {
        this.file = file;
        this.count = count;
    }
}

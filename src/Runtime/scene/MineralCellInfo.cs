/// <summary>One cell of a mineral board.</summary>
public class MineralCellInfo
{
    public uint ItemId;
    public int State;
}

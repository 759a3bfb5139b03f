/// <summary>A mineral board: its cells.</summary>
public class CheckerBoardRoot
{
    public List<MineralCellInfo> CheckerBoard = new();
}

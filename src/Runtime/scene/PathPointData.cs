using System.Numerics;

/// <summary>A walking path: its index and its points.</summary>
public class PathPointData
{
    public int Index;
    public List<Vector3> PointList = new();
}

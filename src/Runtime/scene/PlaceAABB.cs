/// <summary>A placement box in whole cells.</summary>
public class PlaceAABB
{
    public uint _x;
    public uint _y;
    public uint _z;

    public PlaceAABB(uint x, uint y, uint z)
    {
        _x = x;
        _y = y;
        _z = z;
    }

    public void init() { }
}

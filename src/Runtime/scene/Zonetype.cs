using Engine.Scene;

[Flags]
public enum ZONETYPE
{
    all = 0,
    inSide = 1,
    OutSide = 2,
    wall = 4,
    Table = 8,
    Floor = 16,
    Wallpaper = 32,
    Normal = 64,
}

/// <summary>The zones an object belongs to.</summary>
public class Zonetype : Behaviour
{
    public ZONETYPE type = ZONETYPE.inSide;
}

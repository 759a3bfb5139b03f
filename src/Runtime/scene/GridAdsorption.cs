using System.Numerics;
using Engine.Scene;

/// <summary>Ties an object to a cell of a grid; the game module moves it while <see cref="isEdit"/> is on.</summary>
public class GridAdsorption : Behaviour
{
    public GridLayout? grid;
    public GridCell p;
    public bool isEdit = true;
    public Vector3 curP;
}

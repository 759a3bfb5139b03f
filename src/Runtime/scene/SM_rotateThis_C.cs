using System.Numerics;
using Engine.Scene;
using Engine.Timing;

/// <summary>Turns its object about its own axes at constant speeds, in degrees per second of game time.</summary>
public class SM_rotateThis_C : Behaviour
{
    public float rotationSpeedX;
    public float rotationSpeedY;
    public float rotationSpeedZ;

    protected override void OnUpdate() =>
        Transform.Rotate(new Vector3(rotationSpeedX, rotationSpeedY, rotationSpeedZ) * Time.DeltaTime);
}

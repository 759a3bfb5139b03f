using System.Numerics;
using Engine.Scene;

/// <summary>Scene data only: a sort vector that scenes set and nothing reads at run time.</summary>
public sealed class testCamera : Component
{
    public Vector3 cameraSort;
}

using Engine.Scene;

namespace Engine.Rendering;

public enum LightKind { Directional, Point, Spot }

/// <summary>A scene light, held as data: the world drawing here is unlit, so only code that reads it uses it.</summary>
public class Light : Behaviour
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
}

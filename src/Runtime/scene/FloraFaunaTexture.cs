using Engine.Scene;

/// <summary>Marks a tree, animal or crop picture.</summary>
public class FloraFaunaTexture : Behaviour
{
    public enum FloraType { Tree = 0, Animal = 1, Crop = 2 }
}

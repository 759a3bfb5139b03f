using Engine.Scene;

/// <summary>Marks a font made from sprites; it has no behaviour of its own.</summary>
public class CreateFontBySprite : Behaviour
{
}

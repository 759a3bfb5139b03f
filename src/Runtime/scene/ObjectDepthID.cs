namespace zk;

/// <summary>Standard local z depths of flat objects; a smaller z is nearer the camera and covers larger ones.</summary>
public static class ObjectDepthID
{
    public const float TERRAIN = -0.0f;
    public const float ROLE = -10f;
    public const float PLAYER = -20f;
    public const float TOP = -50f;
}

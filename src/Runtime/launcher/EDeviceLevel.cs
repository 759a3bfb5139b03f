/// <summary>The device's quality level, as the game module rates it.</summary>
public enum EDeviceLevel
{
    None = 0,
    High = 1,
    Mid = 2,
    Low = 3,
}

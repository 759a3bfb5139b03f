/// <summary>Levels of the level-filtered logger and the console's show bits.</summary>
public enum LogFlag
{
    Info = 1,
    Warn = 2,
    Error = 4,
}

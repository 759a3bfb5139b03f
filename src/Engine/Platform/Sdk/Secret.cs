namespace Engine.Platform.Sdk;

/// <summary>A credential from the settings. Its text form never shows the value, so it cannot leak into a log by accident.</summary>
public sealed class Secret
{
    public static readonly Secret None = new("");

    public Secret(string? value) => Value = value ?? "";

    public string Value { get; }
    public bool IsSet => Value.Length > 0;

    public override string ToString() => IsSet ? "(secret)" : "(not set)";
}

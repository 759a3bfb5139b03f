namespace Engine.Logging;

/// <summary>
/// Marks a logger that forwards to the log hub. Its frames count as part of the logging call, so a
/// stack text's second line is the code that called the logger, not the logger itself.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LogForwarderAttribute : Attribute { }

namespace TwinOars.Engine.Logging;

/// <summary>Writes lines to standard error, so standard output stays free for tools.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Writes "[level] message" to standard error.</summary>
    public void Write(in LogEntry entry) =>
        Console.Error.WriteLine($"[{LogFormat.Tag(entry.Level)}] {entry.Message}");
}

internal static class LogFormat
{
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "info",
    };
}

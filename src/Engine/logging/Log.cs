using System.Diagnostics;

namespace TwinOars.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>One written log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime, long Frame);

/// <summary>Where log lines go: console, file, memory.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log. Lines below <see cref="MinimumLevel"/> are dropped before reaching any sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private Func<double>? _clock;
    private Func<long>? _frame;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);
    public IReadOnlyList<ILogSink> Sinks => _sinks;

    internal void BindClock(Func<double> realTime, Func<long> frame)
    {
        _clock = realTime;
        _frame = frame;
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Raised after <see cref="Unhandled"/> has written its line (a crash reporter keeps the exception).</summary>
    public event Action<Exception>? UnhandledReported;

    /// <summary>Reports an exception nobody caught (a failed fire-and-forget task, a throwing callback).</summary>
    public void Unhandled(Exception exception, string? where = null)
    {
        var text = where is null
            ? $"Unhandled exception: {exception}"
            : $"Unhandled exception in {where}: {exception}";
        Write(LogLevel.Error, text);
        try { UnhandledReported?.Invoke(exception); }
        catch (Exception e) { Debug.WriteLine($"unhandled-exception listener failed: {e.Message}"); }
    }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, _clock?.Invoke() ?? 0, _frame?.Invoke() ?? 0);
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(entry); }
            catch (Exception e) { Debug.WriteLine($"log sink failed: {e.Message}"); }
        }
    }
}

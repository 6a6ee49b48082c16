using System.Diagnostics;

namespace TwinOars.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Normal progress worth keeping in the log.</summary>
    Info = 0,
    /// <summary>Something went wrong and was worked round (a bad value replaced, a file moved aside).</summary>
    Warning = 1,
    /// <summary>An operation failed and was dropped, or an exception went unhandled.</summary>
    Error = 2,
}

/// <summary>One written log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime, long Frame);

/// <summary>Where log lines go: console, file, memory.</summary>
public interface ILogSink
{
    /// <summary>Takes one line; called on the thread that logs. A sink that throws loses the line, and the other sinks still get it.</summary>
    void Write(in LogEntry entry);
}

/// <summary>The engine log. Lines below <see cref="MinimumLevel"/> are dropped before reaching any sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private Func<double>? _clock;
    private Func<long>? _frame;

    /// <summary>Lines of a lower level are dropped (<see cref="LogLevel.Info"/> unless set).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Adds a sink; a sink added twice gets each line twice.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    /// <summary>Removes one registration of the sink; no effect when it is not there.</summary>
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);
    /// <summary>The sinks in the order lines reach them.</summary>
    public IReadOnlyList<ILogSink> Sinks => _sinks;

    internal void BindClock(Func<double> realTime, Func<long> frame)
    {
        _clock = realTime;
        _frame = frame;
    }

    /// <summary>Writes at <see cref="LogLevel.Info"/>.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Writes at <see cref="LogLevel.Warning"/>.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes at <see cref="LogLevel.Error"/>.</summary>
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

    /// <summary>
    /// Stamps the line with the world's real time and frame (0 before the world binds its clock) and hands it to
    /// every sink, unless <paramref name="level"/> is under <see cref="MinimumLevel"/>.
    /// </summary>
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

namespace TwinOars.Engine.Logging;

/// <summary>Keeps every line in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>Every line written since the start or the last <see cref="Clear"/>, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Keeps the line.</summary>
    public void Write(in LogEntry entry) => _entries.Add(entry);

    /// <summary>Forgets every line kept.</summary>
    public void Clear() => _entries.Clear();

    /// <summary>The lines of exactly <paramref name="level"/>.</summary>
    public IEnumerable<LogEntry> OfLevel(LogLevel level) => _entries.Where(e => e.Level == level);

    /// <summary>True when a line of <paramref name="level"/> contains <paramref name="text"/> (ordinal, case-sensitive).</summary>
    public bool Contains(LogLevel level, string text) =>
        _entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
}

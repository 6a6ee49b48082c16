namespace TwinOars.Engine.Logging;

/// <summary>Appends lines to a text file; the file is flushed after every line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

    public void Write(in LogEntry entry) =>
        _writer.WriteLine($"{entry.RealTime,9:F3} #{entry.Frame} [{LogFormat.Tag(entry.Level)}] {entry.Message}");

    public void Dispose() => _writer.Dispose();
}

using System.Text;

namespace TwinOars.Engine.Logging;

/// <summary>
/// Appends lines to a text file, each written through at once so a crash loses nothing. A line that cannot be
/// written (a full disk) is dropped: the log never takes the game down, at any write or at the close.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream _file;
    private bool _closed;

    /// <summary>
    /// Opens <paramref name="path"/> for appending (creating its folder and the file when missing); throws the file
    /// system's exception when it cannot be opened.
    /// </summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // Unbuffered: a failed write leaves nothing behind to fail again at the next line or at the close.
        _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        Path = path;
    }

    /// <summary>The log file as given.</summary>
    public string Path { get; }

    /// <summary>Appends "real-time #frame [level] message" as one line; dropped silently when the write fails or the sink is closed.</summary>
    public void Write(in LogEntry entry)
    {
        if (_closed) return;
        var line = Encoding.UTF8.GetBytes($"{entry.RealTime,9:F3} #{entry.Frame} [{LogFormat.Tag(entry.Level)}] {entry.Message}{Environment.NewLine}");
        try { _file.Write(line); }
        catch (IOException) { }
    }

    /// <summary>Closes the file; later lines are dropped. A failing close is ignored.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try { _file.Dispose(); }
        catch (IOException) { }
    }
}

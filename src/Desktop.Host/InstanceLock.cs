namespace TwinOars.Desktop.Host;

/// <summary>
/// One game per data folder: the lock file "game.lock" is held open, exclusively, for the life of the process.
/// The operating system's file lock goes with the process, so a lock left by a killed or crashed game never
/// blocks the next start; the file itself may stay behind and is simply taken again.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock; null with the reason in <paramref name="error"/> when another game holds it.</summary>
    public static InstanceLock? TryAcquire(string dataDirectory, out string? error)
    {
        error = null;
        string full = Path.GetFullPath(dataDirectory);
        string path = Path.Combine(full, FileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix and a sharing lock on Windows.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + Environment.NewLine);
            file.Write(pid);
            file.Flush();
            return new InstanceLock(file);
        }
        catch (IOException)
        {
            error = $"the game is already running with the data folder '{full}'; close it first, or start this one with another folder (--data-dir PATH)";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"cannot write the lock file '{path}' ({e.Message}); choose another folder with --data-dir PATH";
            return null;
        }
    }

    public void Dispose()
    {
        string path = _file.Name;
        _file.Dispose();
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

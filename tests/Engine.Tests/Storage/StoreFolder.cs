using TwinOars.Engine.Logging;
using TwinOars.Engine.Storage;

namespace TwinOars.Engine.Tests.Storage;

/// <summary>A fresh folder for a store, with what it logs kept in memory; deleted on dispose.</summary>
public abstract class StoreFolder : IDisposable
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "twinoars-store-" + Guid.NewGuid().ToString("N"));
    protected readonly MemoryLogSink _sink = new();

    protected StoreFolder() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    /// <summary>The store of the folder as a new start finds it.</summary>
    protected KeyValueStore Open()
    {
        var log = new Log();
        log.AddSink(_sink);
        return new KeyValueStore(StorePath, log);
    }
}

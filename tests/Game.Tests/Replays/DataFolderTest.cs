namespace TwinOars.Game.Tests.Replays;

/// <summary>A test with a data folder of its own, kept across the games it starts and deleted at its end.</summary>
public abstract class DataFolderTest : IDisposable
{
    protected readonly string Data = Directory.CreateTempSubdirectory("twinoars-replays-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Data, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

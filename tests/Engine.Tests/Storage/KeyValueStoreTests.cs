using TwinOars.Engine.Logging;
using TwinOars.Engine.Storage;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twinoars-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();

    public KeyValueStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    private KeyValueStore Open()
    {
        var log = new Log();
        log.AddSink(_sink);
        return new KeyValueStore(StorePath, log);
    }

    [Fact]
    public void Typed_values_survive_a_flush_and_reload()
    {
        var store = Open();
        store.SetString("GameData", "{\"Level\":3,\"Coins\":57}");
        store.SetString("Name", "Åsa \"the rower\" <3>");
        store.SetInt("Music", 1);
        store.SetInt("Min", int.MinValue);
        store.SetFloat("Volume", 0.1f);
        store.SetFloat("Odd", float.NaN);
        store.SetInt("Gone", 5);
        store.DeleteKey("Gone");
        store.Flush();
        Assert.False(store.IsDirty);

        var text = File.ReadAllText(StorePath);
        Assert.Contains("\"Music\": {", text);
        Assert.Contains("\"type\": \"int\"", text);
        Assert.Contains("Åsa", text); // readable, not escaped

        var again = Open();
        Assert.Equal("{\"Level\":3,\"Coins\":57}", again.GetString("GameData"));
        Assert.Equal("Åsa \"the rower\" <3>", again.GetString("Name"));
        Assert.Equal(1, again.GetInt("Music"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.False(again.HasKey("Gone"));
        // Values keep their type: a get of another type gives the default.
        Assert.Equal(7, again.GetInt("GameData", 7));
        Assert.Equal("none", again.GetString("Music", "none"));
        Assert.Equal(0f, again.GetFloat("Music"));
        Assert.Empty(_sink.Entries);

        again.DeleteAll();
        again.Flush();
        Assert.False(Open().HasKey("Music"));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file()
    {
        var store = Open();
        store.SetInt("Coins", 50);
        store.Flush();
        // A crash after the temporary file was (partly) written but before the rename.
        File.WriteAllText(store.TempPath, "{\"Coins\": {\"type\": \"int\", \"val");

        var reopened = Open();
        Assert.Equal(50, reopened.GetInt("Coins"));
        Assert.Empty(_sink.Entries);
        reopened.SetInt("Coins", 51);
        reopened.Flush();
        Assert.False(File.Exists(reopened.TempPath));
        Assert.Equal(51, Open().GetInt("Coins"));
    }

    [Theory]
    [InlineData("{\"Coins\": {\"type\": \"int\", ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Coins\": 5}")]
    [InlineData("{\"Coins\": {\"type\": \"int\", \"value\": \"five\"}}")]
    [InlineData("{\"Coins\": {\"type\": \"int\", \"value\": 1.5}}")]
    [InlineData("{\"Coins\": {\"type\": \"blob\", \"value\": 1}}")]
    [InlineData("{\"Name\": {\"type\": \"string\", \"value\": \"a\\uD800b\"}}")] // a lone surrogate: valid JSON, not a .NET string
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(StorePath, content);
        File.WriteAllText(StorePath + ".corrupt-1", "an earlier casualty");

        var store = Open();
        Assert.False(store.HasKey("Coins"));
        Assert.False(File.Exists(StorePath));
        Assert.Equal("an earlier casualty", File.ReadAllText(StorePath + ".corrupt-1"));
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt-2"));
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("corrupt-2", warning.Message);

        store.SetInt("Coins", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_changes_and_is_retried()
    {
        var store = Open();
        store.SetInt("Coins", 1);
        store.Flush();
        Directory.CreateDirectory(store.TempPath); // the temporary file cannot be created
        store.SetInt("Coins", 2);
        store.Flush();
        store.Flush();
        Assert.True(store.IsDirty);
        Assert.Single(_sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not saved"));
        Assert.Equal(1, Open().GetInt("Coins"));

        Directory.Delete(store.TempPath);
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(2, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_corrupt_store_found_at_start_up_shows_in_the_game_log()
    {
        File.WriteAllText(StorePath, "{\"Music\": ");
        using var game = HeadlessGame.StartEmpty(new HeadlessOptions { DataDirectory = _dir });
        Assert.Contains(game.Warnings, w => w.Contains("store.json.corrupt-1"));
        Assert.False(game.Store.HasKey("Music"));
    }

    [Fact]
    public void The_world_flushes_on_its_schedule_and_at_quit()
    {
        var game = HeadlessGame.StartEmpty(new HeadlessOptions { DataDirectory = _dir, FrameTime = 0.1 });
        game.Store.SetInt("Music", 1);
        game.RunSeconds(1.5);
        Assert.False(File.Exists(StorePath));
        game.RunSeconds(1);
        Assert.Equal(1, Open().GetInt("Music"));

        game.Store.SetString("Sound", "0");
        game.RunFrames(1);
        game.Dispose(); // the quit sequence flushes
        Assert.Equal("0", Open().GetString("Sound"));
    }
}

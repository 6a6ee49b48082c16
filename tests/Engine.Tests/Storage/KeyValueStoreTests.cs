/*
 * Checks the store that keeps typed values in one JSON file: round trips, damaged files, failed
 * writes and background writes. Setting a value marks the store dirty; a flush writes a temporary
 * file and renames it over the store file. The tests open the folder again to see what reached
 * disk, put damaged bytes in the store file, or block the temporary path to make a write fail.
 * _sink collects log entries, so an empty sink means nothing was reported. Some tests go through a
 * whole world, which flushes on a schedule and at quit.
 */
using TwinOars.Engine.Logging;
using TwinOars.Engine.Storage;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : StoreFolder
{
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
        // NaN has no number form in JSON, so this shows that the store has a spelling of its own
        // for it.
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.False(again.HasKey("Gone"));
        // Values keep their type: a get of another type gives the default.
        Assert.Equal(7, again.GetInt("GameData", 7));
        Assert.Equal("none", again.GetString("Music", "none"));
        Assert.Equal(0f, again.GetFloat("Music"));
        Assert.Empty(_sink.Entries);

        // Deleting counts as a change like setting does: the flush has to write the emptied store
        // for the next open to see it.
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

        // The half-written temporary file is neither read nor reported; the next successful flush
        // leaves nothing at that path.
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
    [InlineData("not JSON at all")]
    public void A_file_that_is_not_a_json_object_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(StorePath, content);
        File.WriteAllText(StorePath + ".corrupt-1", "an earlier casualty");

        var store = Open();
        Assert.False(store.HasKey("Coins"));
        // Moved, not copied; number 1 is taken, so the file gets number 2 and the earlier one is
        // left as it was.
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

    private const string Coins = "\"Coins\": {\"type\": \"int\", \"value\": 57}";
    /// <summary>
    /// The value is itself JSON inside a JSON string, so its quotes stand escaped in the file; read
    /// back it is {"Level":3}.
    /// </summary>
    private const string Record = "\"GameData\": {\"type\": \"string\", \"value\": \"{\\\"Level\\\":3}\"}";

    /// <summary>Damaged stores: what is kept, what is set aside (named in the warning), with the original kept beside.</summary>
    public static TheoryData<string, string[], string[]> DamagedStores => new()
    {
        { $"{{{Coins}, \"Music\": {{\"type\": \"int\", \"value\": 1.5}}, {Record}}}", ["Coins", "GameData"], ["'Music' (1.5 is not a valid int)"] },
        { $"{{{Coins}, \"Music\": {{\"type\": \"int\", \"value\": 2147483648}}, {Record}}}", ["Coins", "GameData"], ["'Music'"] },
        { $"{{{Coins}, \"Music\": {{\"type\": \"blob\", \"value\": 1}}, {Record}}}", ["Coins", "GameData"], ["'Music' (unknown type 'blob')"] },
        { $"{{{Coins}, \"Music\": 1, {Record}}}", ["Coins", "GameData"], ["'Music' (not an object"] },
        { $"{{{Coins}, \"Name\": {{\"type\": \"string\", \"value\": \"a\\uD800b\"}}, {Record}}}", ["Coins", "GameData"], ["'Name' (its text is not valid Unicode)"] },
        { $"{{{Coins}, \"\\uDC00\": {{\"type\": \"int\", \"value\": 1}}, {Record}}}", ["Coins", "GameData"], ["a key after 'Coins'"] },
        { $"{{{Coins}, {Record}, \"Music\": {{\"type\": \"int\", ", ["Coins", "GameData"], ["everything after 'GameData'"] },
        { $"{{{Coins}, \"Music\": {{\"type\": \"float\", \"value\": 1e39}}, \"Music\": {{\"type\": \"int\", \"value\": 1}}}}", ["Coins", "Music"], ["'Music' (1e39 is not a valid float)"] },
        { $"{{{Coins}, \"Name\": {{\"type\": \"string\", \"value\": \"a\u0001b\"}}, {Record}}}", ["Coins", "GameData"], ["'Name'"] },
        { $"\uFEFF{{{Coins}, {Record}}}", ["Coins", "GameData"], [] },
        // Text after the top object: the next write would delete it.
        { $"{{{Coins}, {Record}}}{{\"Music\": {{\"type\": \"int\", \"value\": 1}}}}", ["Coins", "GameData"], ["the text after the top object"] },
        { $"{{{Coins}, {Record}}}\n}}", ["Coins", "GameData"], ["the text after the top object"] },
        { $"{{{Coins}, {Record}}} trailing words", ["Coins", "GameData"], ["the text after the top object"] },
        { $"{{{Coins}, {Record}}}\n\n  \t", ["Coins", "GameData"], [] },
    };

    // U+0001 in a case stands for the byte 0xFF, which is never valid UTF-8.
    private static byte[] BytesOf(string content) =>
        System.Text.Encoding.UTF8.GetBytes(content).Select(b => b == 1 ? (byte)0xFF : b).ToArray();

    /// <summary>
    /// A case gives the file's text, the keys that must survive, and pieces of text the warning
    /// must contain. With an empty last list the file counts as whole: no warning and no copy set
    /// aside, as with a byte-order mark in front or blank space at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_keeps_every_valid_entry_and_sets_the_bad_ones_aside(string content, string[] kept, string[] dropped)
    {
        File.WriteAllBytes(StorePath, BytesOf(content)); // no byte-order mark unless the text starts with one

        var store = Open();
        foreach (var key in kept) Assert.True(store.HasKey(key), key);
        Assert.Equal(57, store.GetInt("Coins"));
        // The case with Music twice has no GameData. There the first Music is bad and the second
        // is good, and the key is kept.
        if (store.HasKey("GameData")) Assert.Equal("{\"Level\":3}", store.GetString("GameData"));
        if (dropped.Length == 0)
        {
            Assert.Empty(_sink.Entries);
            Assert.False(File.Exists(StorePath + ".corrupt-1"));
            return;
        }
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        foreach (var d in dropped) Assert.Contains(d, warning.Message);
        Assert.Contains("corrupt-1", warning.Message);
        Assert.Equal(BytesOf(content), File.ReadAllBytes(StorePath + ".corrupt-1"));

        // The kept entries were written back at once: a crash now loses nothing, and the next start is clean.
        _sink.Clear();
        // The test itself flushed nothing, so what this open finds was written by the first one.
        var again = Open();
        foreach (var key in kept) Assert.True(again.HasKey(key), key);
        Assert.Empty(_sink.Entries);
        Assert.False(File.Exists(StorePath + ".corrupt-2"));
    }

    [Fact]
    public void A_store_file_damaged_anyhow_opens_without_throwing_and_a_flush_makes_it_whole_again()
    {
        var source = Open();
        source.SetString("GameData", "{\"Level\":3,\"Coins\":57,\"Peppers\":1}");
        source.SetString("Name", "Åsa");
        source.SetInt("Music", 1);
        source.SetFloat("Volume", 0.5f);
        source.SetFloat("Odd", float.NegativeInfinity);
        source.Flush();
        var good = File.ReadAllBytes(StorePath);
        byte[][] tricky = ["\\uD800"u8.ToArray(), [0xFF], [0xEF, 0xBB, 0xBF], "1e999"u8.ToArray(), "{"u8.ToArray(), "\""u8.ToArray(), ",,"u8.ToArray()];

        // A fixed seed gives the same run of damage each time, so a failure can be repeated.
        var random = new Random(8);
        for (int i = 0; i < 400; i++)
        {
            var bytes = good.ToList();
            int at = random.Next(bytes.Count);
            // Four kinds of damage, starting at the chosen position: overwrite one byte, cut out 1
            // to 30 bytes (fewer near the end), drop the rest of the file, or insert one of the
            // tricky pieces.
            switch (random.Next(4))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(30))); break;
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                default: bytes.InsertRange(at, tricky[random.Next(tricky.Length)]); break;
            }
            // Clears what the round before left, set-aside copies included; otherwise their
            // numbers would climb from round to round.
            foreach (var leftover in Directory.GetFiles(_dir)) File.Delete(leftover);
            File.WriteAllBytes(StorePath, bytes.ToArray());

            var store = Open(); // never throws
            // One round in eight, 50 of the 400, goes on to write and reopen; the others check
            // just that opening does not throw.
            if (i % 8 != 0) continue;
            store.SetInt("Coins", i);
            store.Flush();
            Assert.Equal(i, Open().GetInt("Coins"));
        }
    }

    [Fact]
    public void A_large_store_is_written_off_the_main_thread_and_the_last_flush_wins()
    {
        var store = Open();
        // One character over BackgroundWriteBytes, so this value alone makes the store count as
        // large.
        var big = new string('x', (int)KeyValueStore.BackgroundWriteBytes + 1);
        store.SetString("Big", big);
        for (int i = 0; i < 20; i++)
        {
            store.SetInt("Coins", i);
            store.Flush();
            // Clean as soon as the flush has handed the state over, though the write may still be
            // running.
            Assert.False(store.IsDirty);
        }
        // Waits for the writes still under way; without it the file could hold an earlier count or
        // not exist yet.
        store.FlushAndWait();
        Assert.False(File.Exists(store.TempPath));
        var again = Open();
        Assert.Equal(19, again.GetInt("Coins"));
        Assert.Equal(big.Length, again.GetString("Big").Length);

        // A small store that changes while a big write runs still goes behind it, never before.
        store.DeleteKey("Big");
        store.SetInt("Coins", 100);
        store.FlushAndWait();
        Assert.Equal(100, Open().GetInt("Coins"));
        Assert.False(Open().HasKey("Big"));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void Saves_handed_to_the_background_land_in_order_and_going_to_the_background_or_quitting_waits_for_them()
    {
        var game = HeadlessWorld.StartEmpty(new HeadlessOptions { DataDirectory = _dir });
        var store = game.Store;
        for (int i = 1; i <= 20; i++)
        {
            store.SetInt("Coins", i);
            store.FlushInBackground();
            Assert.False(store.IsDirty);
            if (i == 10) store.Flush(); // a plain flush meanwhile goes behind the running write, never before it
        }
        // The test calls no wait of its own here, so SetPaused itself must hold on until the
        // handed-over writes have ended.
        game.World.SetPaused(true);
        Assert.Equal(20, Open().GetInt("Coins"));
        Assert.False(File.Exists(store.TempPath));

        game.World.SetPaused(false);
        store.SetInt("Coins", 21);
        store.FlushInBackground();
        game.Dispose();
        Assert.Equal(21, Open().GetInt("Coins"));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_failed_background_write_is_reported_on_the_main_thread_and_retried()
    {
        var store = Open();
        store.SetString("Big", new string('x', (int)KeyValueStore.BackgroundWriteBytes + 1));
        Directory.CreateDirectory(store.TempPath); // the temporary file cannot be created
        store.FlushAndWait();
        // A large write clears the mark when it is handed over, so the failure has to set it
        // again, or the retry would have nothing to write.
        Assert.True(store.IsDirty);
        Assert.Single(_sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not saved"));

        Directory.Delete(store.TempPath);
        store.FlushAndWait();
        Assert.False(store.IsDirty);
        Assert.True(Open().HasKey("Big"));
    }

    [Fact]
    public void The_folder_is_forced_to_disk_after_the_rename_where_the_platform_allows()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.True(AtomicFile.SyncFolder(_dir));
        Assert.False(AtomicFile.SyncFolder(Path.Combine(_dir, "missing")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // handed to the background writer: the failure shows once the write has ended
    public void A_failed_write_is_logged_keeps_the_changes_and_is_retried(bool inBackground)
    {
        var store = Open();
        // Saves in the way the case asks for. The background way waits as well, because its
        // failure becomes known when the write has ended, and the test checks IsDirty and the log
        // straight after.
        void Save()
        {
            if (!inBackground)
            {
                store.Flush();
                return;
            }
            store.FlushInBackground();
            store.FlushAndWait();
        }
        store.SetInt("Coins", 1);
        store.Flush();
        Directory.CreateDirectory(store.TempPath); // the temporary file cannot be created
        store.SetInt("Coins", 2);
        Save();
        Save();
        Assert.True(store.IsDirty);
        // At least two saves failed, but one error is logged: a repeat of the failure stays quiet.
        Assert.Single(_sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not saved"));
        // The file from the first flush is untouched, since the failure came before the rename.
        Assert.Equal(1, Open().GetInt("Coins"));

        Directory.Delete(store.TempPath);
        // No value is set in between: the changes kept from the failed saves are what this writes.
        Save();
        Assert.False(store.IsDirty);
        Assert.Equal(2, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_corrupt_store_found_at_start_up_shows_in_the_game_log()
    {
        File.WriteAllText(StorePath, "{\"Music\": ");
        using var game = HeadlessWorld.StartEmpty(new HeadlessOptions { DataDirectory = _dir });
        // The store is opened while the world starts, so its warning has to reach the log of that
        // same world.
        Assert.Contains(game.Warnings, w => w.Contains("store.json.corrupt-1"));
        Assert.False(game.Store.HasKey("Music"));
    }

    [Fact]
    public void The_world_flushes_on_its_schedule_and_at_quit()
    {
        // Frames of 0.1 s: about 15 to reach 1.5 s and 10 more to reach 2.5 s. The scheduled flush
        // must fall between those two points.
        var game = HeadlessWorld.StartEmpty(new HeadlessOptions { DataDirectory = _dir, FrameTime = 0.1 });
        game.Store.SetInt("Music", 1);
        game.RunSeconds(1.5);
        Assert.False(File.Exists(StorePath));
        game.RunSeconds(1);
        Assert.Equal(1, Open().GetInt("Music"));

        game.Store.SetString("Sound", "0");
        // One frame of 0.1 s, against more than 1.5 s before the first scheduled flush, which
        // leaves the writing to Dispose.
        game.RunFrames(1);
        game.Dispose(); // the quit sequence flushes
        Assert.Equal("0", Open().GetString("Sound"));
    }
}

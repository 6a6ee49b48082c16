using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Storage;

namespace TwinOars.Engine.Tests.Storage;

/// <summary>Values saved at once, writes that fail (a full disk), and what a crash leaves behind.</summary>
public sealed class StoreDurabilityTests : StoreFolder
{
    // Writing to /dev/full fails as a full disk does.
    private static bool HasDevFull => OperatingSystem.IsLinux() && File.Exists("/dev/full");

    [Fact]
    public void A_durable_value_survives_a_crash_before_the_store_file_is_written()
    {
        var store = Open();
        store.SetInt("Music", 1);
        store.Flush();
        Directory.CreateDirectory(store.TempPath); // the store's own file cannot be written: only the journal can keep the value
        store.SetStringDurably("GameData", "{\"Coins\":55}");
        store.SetStringDurably("GameData", "{\"Coins\":56}");
        store.FlushAndWait();
        Assert.True(store.IsDirty);
        Assert.False(store.HasUnsavedChanges); // everything changed is in the journal

        // The process dies here: the next start reads the journal over the file.
        var again = Open();
        Assert.Equal("{\"Coins\":56}", again.GetString("GameData"));
        Assert.Equal(1, again.GetInt("Music"));
        Assert.DoesNotContain(_sink.Entries, e => e.Level == LogLevel.Warning || e.Message.Contains("journal"));

        // A value set the ordinary way, a delete and a wipe of a journaled key reach the journal too: it never brings an older value back.
        Directory.Delete(store.TempPath);
        store.SetString("GameData", "{\"Coins\":57}");
        Assert.Equal("{\"Coins\":57}", Open().GetString("GameData"));
        store.DeleteKey("GameData");
        Assert.False(Open().HasKey("GameData"));
        store.SetStringDurably("GameData", "{\"Coins\":58}");
        store.DeleteAll();
        store.Flush();
        var wiped = Open();
        Assert.False(wiped.HasKey("GameData"));
        Assert.False(wiped.HasKey("Music"));
    }

    [Theory]
    [InlineData("moved away")]
    [InlineData("replaced by a file")]
    public void A_data_folder_moved_or_replaced_under_the_game_is_a_failed_save_at_the_next_write(string what)
    {
        var store = Open();
        store.SetStringDurably("GameData", "{\"Coins\":55}");
        store.Flush();
        string moved = _dir + "-moved";
        Directory.Move(_dir, moved);
        try
        {
            if (what == "replaced by a file") File.WriteAllText(_dir, "not a folder");
            store.SetStringDurably("GameData", "{\"Coins\":56}");
            store.FlushAndWait();
            Assert.True(store.HasUnsavedChanges);
            Assert.True(store.SaveFailing);
            Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("its folder was moved or replaced"));
            // Nothing went on into the folder that was moved away.
            Assert.DoesNotContain("56", File.ReadAllText(Path.Combine(moved, KeyValueStore.FileName)));
        }
        finally
        {
            store.Close();
            File.Delete(_dir);
            Directory.Delete(moved, recursive: true);
            Directory.CreateDirectory(_dir);
        }
    }

    // A store file holding Coins (at a generation, or none as earlier versions wrote it), then the journal's two
    // slots in the order they were written (coins, generation or none, whether the slot was torn by a power cut).
    public static TheoryData<int, long?, (int Coins, long? Generation, bool Torn)[], int> FilePairs => new()
    {
        // The store's file was written after the journal's whole slot, whose newer slot a power cut tore.
        { 180, 12, [(150, 10, false), (180, 11, true)], 180 },
        // Both slots whole and older than the file.
        { 200, 20, [(170, 18, false), (180, 19, false)], 200 },
        // The journal is newer: its newest whole slot wins, whether or not the last one was torn.
        { 150, 10, [(150, 9, false), (180, 11, false)], 180 },
        { 150, 10, [(170, 11, false), (180, 12, true)], 170 },
        // Files of earlier versions carry no generation: the journal is read over the file, as it always was.
        { 150, null, [(170, null, false), (180, null, false)], 180 },
        { 150, 10, [(170, null, false), (180, null, false)], 180 },
    };

    [Theory]
    [MemberData(nameof(FilePairs))]
    public void The_newer_of_the_store_file_and_the_journal_wins_whatever_order_they_were_left_in(
        int fileCoins, long? fileGeneration, (int Coins, long? Generation, bool Torn)[] slots, int expected)
    {
        string generation = fileGeneration is { } g ? $"\"{KeyValueStore.GenerationMember}\": {g}, " : "";
        File.WriteAllText(StorePath, $"{{{generation}\"Coins\": {{\"type\": \"int\", \"value\": {fileCoins}}}}}");
        using (var journal = new StoreJournal(Path.Combine(_dir, "store.journal")))
            foreach (var slot in slots)
            {
                string own = slot.Generation is { } sg ? $"\"{KeyValueStore.GenerationMember}\":{sg}," : "";
                journal.Write(System.Text.Encoding.UTF8.GetBytes($"{{{own}\"Coins\":{{\"type\":\"int\",\"value\":{slot.Coins}}}}}"));
            }
        if (slots[^1].Torn)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_dir, "store.journal"));
            bytes[bytes.Length / 2 + 30] ^= 0x20; // the second slot, which the second write filled
            File.WriteAllBytes(Path.Combine(_dir, "store.journal"), bytes);
        }
        var store = Open();
        Assert.Equal(expected, store.GetInt("Coins"));
        Assert.False(store.HasKey(KeyValueStore.GenerationMember));

        // Whatever won is what the next start reads too, once saved.
        store.SetStringDurably("GameData", "x");
        store.FlushAndWait();
        store.Close();
        Assert.Equal(expected, Open().GetInt("Coins"));
    }

    [Fact]
    public void Once_the_store_file_holds_the_durable_values_the_journal_speaks_no_more()
    {
        var store = Open();
        store.SetStringDurably("GameData", "from the game");
        store.FlushAndWait();
        store.Close();
        // A store file put in place by hand (a backup restored, a test) after a clean end is read as it is.
        File.WriteAllText(StorePath, "{\"GameData\": {\"type\": \"string\", \"value\": \"by hand\"}}");
        Assert.Equal("by hand", Open().GetString("GameData"));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_torn_journal_slot_falls_back_to_the_other_and_a_journal_that_is_no_journal_is_moved_aside()
    {
        var store = Open();
        store.SetStringDurably("GameData", "one");
        store.SetStringDurably("GameData", "two");
        store.Close();
        var bytes = File.ReadAllBytes(store.JournalPath);
        // The slots take turns: "two" went to the other slot than "one"; a power cut that tore it leaves "one" whole.
        int two = bytes.AsSpan().IndexOf("\"two\""u8);
        int one = bytes.AsSpan().IndexOf("\"one\""u8);
        Assert.True(two >= 0 && one >= 0 && (two < bytes.Length / 2) != (one < bytes.Length / 2));
        bytes[two + 1] ^= 0xFF;
        File.WriteAllBytes(store.JournalPath, bytes);
        Assert.Equal("one", Open().GetString("GameData"));
        Assert.Empty(_sink.Entries);

        File.WriteAllText(store.JournalPath, "not a journal");
        var again = Open();
        Assert.False(again.HasKey("GameData"));
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("store.journal.corrupt-1"));
        Assert.Equal("not a journal", File.ReadAllText(store.JournalPath + ".corrupt-1"));
    }

    [Fact]
    public void A_journal_that_cannot_be_written_leaves_the_change_to_the_store_file()
    {
        var store = Open();
        Directory.CreateDirectory(store.JournalPath);
        store.SetStringDurably("GameData", "{\"Coins\":1}");
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(_sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("journal"));
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        Assert.False(store.SaveFailing);
        Directory.Delete(store.JournalPath);
        Assert.Equal("{\"Coins\":1}", Open().GetString("GameData"));
    }

    [Fact]
    public void Stale_temporary_files_are_cleared_at_start_and_a_failed_write_removes_its_own()
    {
        File.WriteAllText(StorePath + ".tmp", new string('x', 1000));
        File.WriteAllText(Path.Combine(_dir, "store.journal.tmp"), "half");
        var store = Open();
        Assert.False(File.Exists(store.TempPath));
        Assert.False(File.Exists(Path.Combine(_dir, "store.journal.tmp")));
        Assert.Empty(_sink.Entries);

        if (!HasDevFull) return;
        // The temporary file lands on a full disk: the write fails and takes its temporary file with it.
        File.CreateSymbolicLink(store.TempPath, "/dev/full");
        store.SetInt("Coins", 1);
        store.Flush();
        Assert.True(store.SaveFailing);
        Assert.True(store.SaveFailureIsDiskFull, store.SaveFailure);
        Assert.False(File.Exists(store.TempPath) || new FileInfo(store.TempPath).LinkTarget != null);
        store.Flush();
        Assert.False(store.SaveFailing);
        Assert.Equal(1, Open().GetInt("Coins"));
    }

    [Fact]
    public async Task The_final_save_is_retried_for_a_while_and_reports_what_stays_unsaved()
    {
        var store = Open();
        Directory.CreateDirectory(store.TempPath);
        store.SetInt("Coins", 1);
        Assert.False(store.FlushAtQuit(TimeSpan.FromMilliseconds(250)));
        Assert.True(store.SaveFailing);

        // Space comes free while the quit waits.
        var freed = Task.Run(async () =>
        {
            await Task.Delay(150);
            Directory.Delete(store.TempPath);
        });
        Assert.True(store.FlushAtQuit(TimeSpan.FromSeconds(5)));
        await freed;
        Assert.False(store.SaveFailing);
        Assert.Equal(1, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_full_disk_under_the_log_file_never_fails_a_write_or_the_end_of_the_world()
    {
        if (!HasDevFull) return;
        File.CreateSymbolicLink(Path.Combine(_dir, "game.log"), "/dev/full");
        var world = new World(new WorldOptions { DataDirectory = _dir, FinalSaveRetry = TimeSpan.Zero });
        world.Log.Info("a line that cannot be written");
        world.Store.SetInt("Coins", 1);
        world.Dispose();
        Assert.Equal(1, Open().GetInt("Coins"));

        var sink = new FileLogSink("/dev/full");
        sink.Write(new LogEntry(LogLevel.Info, "lost", 0, 0));
        sink.Dispose();
        sink.Dispose();
    }
}

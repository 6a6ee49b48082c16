using Data;
using Services.SaveLoad;
using TwinOars.Engine.Serialization;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Startup;

public class SaveLoadTests
{
    [Fact]
    public void Record_is_stored_as_compact_json_in_field_order_and_flushed()
    {
        using var game = HeadlessGame.StartTwinOars();
        var record = new GameData(3, 57, 1, 0, 2);
        game.In(() => new SaveLoadService().SaveData(record));
        Assert.Equal("{\"Level\":3,\"Coins\":57,\"Peppers\":1,\"Anchors\":0,\"Propellers\":2,\"HasCompletedTutorial\":false}",
            game.Store.GetString("GameData"));
        Assert.False(game.Store.IsDirty);
    }

    [Fact]
    public void A_save_is_on_disk_when_SaveData_returns_so_a_crash_right_after_it_keeps_it()
    {
        var copy = Path.Combine(Path.GetTempPath(), "twinoars-crash-copy-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = HeadlessGame.StartTwinOars())
            {
                game.RunFrames(2);
                game.Store.FlushAndWait();
                // The store's own file is not written behind the frame yet (here: it cannot be), as when the process dies
                // right after a coin lands.
                Directory.CreateDirectory(game.Store.TempPath);
                var record = game.Bootstrapper.GameData!;
                record.Coins = 70;
                game.In(() => game.Bootstrapper.SaveLoadService.SaveData(record));
                // What a kill leaves: the data folder as it is at this moment.
                Directory.CreateDirectory(copy);
                foreach (var file in Directory.GetFiles(game.DataDirectory)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
                Directory.Delete(game.Store.TempPath);
            }
            using var next = HeadlessGame.StartTwinOars(new HeadlessOptions { DataDirectory = copy });
            next.RunFrames(2);
            Assert.Equal(70, next.Bootstrapper.GameData!.Coins);
        }
        finally
        {
            try { Directory.Delete(copy, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    // missing keys stay 0 / false; unknown keys are ignored
    [InlineData("{\"Level\":4,\"Coins\":9}", 4, 9, 0, 0, 0, false)]
    [InlineData("{\"Level\":2,\"Coins\":1,\"Peppers\":3,\"Anchors\":4,\"Propellers\":5,\"Gems\":7,\"Extra\":{\"a\":[1]}}", 2, 1, 3, 4, 5, false)]
    [InlineData("{\"HasCompletedTutorial\":true}", 0, 0, 0, 0, 0, true)]
    [InlineData("{\"Level\":3,\"Note\":\"\\uD800\"}", 3, 0, 0, 0, 0, false)] // an unknown key's value is never read
    // counts are not validated (a level outside 0 to 9 is: see below)
    [InlineData("{\"Level\":9,\"Coins\":-5}", 9, -5, 0, 0, 0, false)]
    public void Stored_text_is_read_leniently(string stored, int level, int coins, int peppers, int anchors, int propellers, bool tutorial)
    {
        var data = LoadWith(stored, out var game, out _);
        using (game)
        {
            Assert.Equal((level, coins, peppers, anchors, propellers, tutorial),
                (data.Level, data.Coins, data.Peppers, data.Anchors, data.Propellers, data.HasCompletedTutorial));
            Assert.Empty(game.Errors);
        }
    }

    [Fact]
    public void Record_without_tutorial_flag_is_written_back_with_it_and_a_true_flag_survives_saves()
    {
        var data = LoadWith("{\"Level\":1,\"Coins\":50,\"Peppers\":0,\"Anchors\":0,\"Propellers\":0}", out var game, out var service);
        using (game)
        game.In(() =>
        {
            service.SaveData(data);
            Assert.EndsWith(",\"HasCompletedTutorial\":false}", game.Store.GetString("GameData"));
            data.HasCompletedTutorial = true;
            for (int i = 0; i < 3; i++) service.SaveData(data);
            Assert.True(Json.Deserialize<GameData>(game.Store.GetString("GameData")).HasCompletedTutorial);
        });
    }

    [Fact]
    public void First_run_gives_a_fresh_record_one_frame_later_without_storing_it()
    {
        using var game = HeadlessGame.StartTwinOars();
        var startup = game.Bootstrapper;
        // The menu was built: services are there, the record is not.
        Assert.Null(startup.GameData);
        Assert.NotNull(startup.SaveLoadService);
        Assert.NotNull(startup.LevelController);
        game.RunFrames(1);
        var data = startup.GameData!;
        Assert.Equal((0, 50, 0, 0, 0, false), (data.Level, data.Coins, data.Peppers, data.Anchors, data.Propellers, data.HasCompletedTutorial));
        Assert.False(game.Store.HasKey("GameData"));
    }

    [Theory]
    [InlineData("{\"Level\":3,")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Level\":\"three\"}")]
    [InlineData("{\"Coins\":1.5}")]
    [InlineData("{\"Coins\":99999999999}")]
    [InlineData("{\"HasCompletedTutorial\":1}")]
    [InlineData("{\"Level\":3,\"\\uDC00\":1}")] // a key that is not valid Unicode
    public void Unreadable_text_gives_a_fresh_record_keeps_the_text_and_logs_an_error(string stored)
    {
        var data = LoadWith(stored, out var game, out var service);
        using (game)
        {
            Assert.Equal((0, 50), (data.Level, data.Coins));
            Assert.Equal(stored, game.Store.GetString(SaveLoadService.BackupKey));
            Assert.Contains(game.Errors, e => e.Contains("cannot be read") && e.Contains(SaveLoadService.BackupKey));
            game.In(() => service.SaveData(data));
            Assert.StartsWith("{\"Level\":0,\"Coins\":50,", game.Store.GetString("GameData"));
            Assert.Equal(stored, game.Store.GetString(SaveLoadService.BackupKey));
        }
    }

    [Fact]
    public void Loading_asked_for_inside_a_frame_completes_in_the_next_one()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        long askedIn = game.Time.FrameCount;
        var load = game.In(() => new SaveLoadService().LoadData());
        Assert.False(load.IsCompleted);
        game.RunFrames(1);
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(askedIn + 1, game.Time.FrameCount);
    }

    [Fact]
    public void A_second_unreadable_text_gets_its_own_backup_and_the_same_text_is_kept_once()
    {
        using var game = HeadlessGame.StartTwinOars();
        var service = new SaveLoadService();
        foreach (var text in new[] { "bad-1", "bad-1", "bad-2" })
        {
            game.Store.SetString("GameData", text);
            game.RunTask(() => service.LoadData());
        }
        Assert.Equal("bad-1", game.Store.GetString("GameData.bak"));
        Assert.Equal("bad-2", game.Store.GetString("GameData.bak1"));
        Assert.False(game.Store.HasKey("GameData.bak2"));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_record_on_a_level_that_does_not_exist_goes_on_from_level_1_with_every_currency(int level)
    {
        var stored = $"{{\"Level\":{level},\"Coins\":57,\"Peppers\":1,\"Anchors\":2,\"Propellers\":3,\"HasCompletedTutorial\":true}}";
        using var game = HeadlessGame.StartTwinOars();
        game.Store.SetString("GameData", stored);
        game.RunFrames(2);
        var data = game.Bootstrapper.GameData!;
        Assert.Equal((1, 57, 1, 2, 3, true), (data.Level, data.Coins, data.Peppers, data.Anchors, data.Propellers, data.HasCompletedTutorial));
        Assert.Equal(stored, game.Store.GetString(SaveLoadService.BackupKey));
        Assert.Contains(game.Warnings, w => w.Contains($"level {level}") && w.Contains(SaveLoadService.BackupKey));
        Assert.Equal("LEVEL 1", game.TextOf("LevelText"));

        // Play is not locked out: the course of level 1 is placed.
        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => game.FindFirst<global::Courses.CourseInfo>() != null, 5));
        Assert.Equal("Level_1", game.FindFirst<global::Courses.CourseInfo>()!.Definition.Name);
        Assert.DoesNotContain(game.Errors, e => e.Contains("Invalid level index"));
    }

    [Fact]
    public void A_record_stored_as_another_type_is_kept_with_its_type_and_survives_the_first_save()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.Store.SetFloat("GameData", 3.5f);
        var service = new SaveLoadService();
        GameData data = null!;
        game.RunTask(async () => data = await service.LoadData());
        Assert.Equal((0, 50), (data.Level, data.Coins));
        Assert.Equal(3.5f, game.Store.GetFloat(SaveLoadService.BackupKey));
        Assert.Contains(game.Errors, e => e.Contains("not text") && e.Contains(SaveLoadService.BackupKey));

        game.In(() => service.SaveData(data));
        Assert.StartsWith("{\"Level\":0,", game.Store.GetString("GameData"));
        Assert.Equal(3.5f, game.Store.GetFloat(SaveLoadService.BackupKey));
        // The next start finds the same value already kept.
        game.Store.SetFloat("GameData", 3.5f);
        game.RunTask(() => service.LoadData());
        Assert.False(game.Store.HasKey(SaveLoadService.BackupKey + "1"));
    }

    private static GameData LoadWith(string stored, out HeadlessGame game, out SaveLoadService service)
    {
        game = HeadlessGame.StartTwinOars();
        game.Store.SetString("GameData", stored);
        var s = service = new SaveLoadService();
        GameData? result = null;
        game.RunTask(async () => result = await s.LoadData());
        return result!;
    }
}

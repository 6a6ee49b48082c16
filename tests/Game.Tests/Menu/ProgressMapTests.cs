/*
 * Checks the menu's progress map and the practice runs started from it. Menu prepares a store with
 * a record at level 3 and one finished level, and the tests then click map nodes as a player
 * would. The node of the record's next level starts a normal run, while a finished level starts a
 * practice on a copy of the record. The practice test rows to the finish, returns to the menu, and
 * compares the stored record with the one taken at the start.
 */
using Autoplay;
using Controllers;
using Replays;
using Scenes;
using Tavrin.Fenwork;
using TwinOars.Engine.UI;
using TwinOars.Game.Tests.Replays;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Menu;

public sealed class ProgressMapTests : DataFolderTest
{
    /// <summary>
    /// Compared as text with the serialized GameData at the end of the practice test, so the fields
    /// and their order must match what the serializer writes.
    /// </summary>
    private const string Record = "{\"Level\":3,\"Coins\":57,\"Peppers\":1,\"Anchors\":0,\"Propellers\":2,\"HasCompletedTutorial\":false}";

    /// <summary>The menu over a record at level 3 whose level 0 was finished once with one star in 90 s.</summary>
    private HeadlessGame Menu()
    {
        var game = HeadlessGame.StartTwinOars(new HeadlessOptions { DataDirectory = Data });
        // The store is filled before the first frames run, so the menu is built over these values.
        game.Store.SetString("GameData", Record);
        game.Store.SetInt(LevelBests.StarsKey(0), 1);
        // The best time is stored in whole milliseconds; 90,000 shows on the map as 1:30.0.
        game.Store.SetInt(LevelBests.TimeKey(0), 90_000);
        game.RunFrames(3);
        return game;
    }

    [Fact]
    public void The_map_shows_each_finished_levels_stars_and_best_time_and_rings_the_records_next_level()
    {
        using var game = Menu();
        var map = game.FindFirst<ProgressMap>()!;
        Assert.Equal(3, map.NextLevel);
        Assert.Equal("1:30.0", game.TextOf("MapTime_0"));
        // Level 1 lies below the record's level but has no stored time, so its text stays empty.
        Assert.Equal("", game.TextOf("MapTime_1"));
        var stars = Enumerable.Range(0, 3).Select(s => game.Get($"MapStar_0_{s}").GetComponent<Image>()!.Color).ToList();
        Assert.Equal([FinishStars.Lit, FinishStars.Dim, FinishStars.Dim], stars);
        // Level 5 is beyond the record, so its stars are hidden; the unearned stars of finished
        // level 0 are dimmed instead.
        Assert.False(game.Get("MapStar_5_0").ActiveSelf);
        Assert.Equal(game.Get(ProgressMapBuilder.NodeName(3)).GetComponent<TwinOars.Engine.UI.RectTransform>()!.AnchoredPosition,
            game.Get("MapNextRing").GetComponent<TwinOars.Engine.UI.RectTransform>()!.AnchoredPosition);
        // Only level 0 has a kept finish. Levels 1 and 2 have none, and level 3 is the next one to
        // play.
        Assert.Equal([true, false, false, false, false], Enumerable.Range(0, 5).Select(map.Practicable));
        // A level not reached does nothing; the ringed one plays the record's level as PLAY does.
        game.Click(ProgressMapBuilder.NodeName(5));
        game.RunFrames(2);
        Assert.False(PracticeRuns.IsActive(game.World));
        game.Click(ProgressMapBuilder.NodeName(3));
        Assert.True(game.RunUntil(() => game.FindFirst<GameController>() != null, 10));
        Assert.Equal(3, game.Bootstrapper.LevelController.PlacedLevel);
        Assert.False(game.GameController.Practising);
        game.RunFrames(2);
        Assert.Equal(("LEVEL", true), Badge(game));
    }

    // The play screen's level badge: its caption and whether the level number shows.
    private static (string? Caption, bool Number) Badge(HeadlessGame game)
    {
        // The caption is looked up beside the number, under the same parent. A missing parent or
        // caption gives null, so the comparison fails with a readable value instead of an
        // exception.
        var number = game.GameController.LevelCountText;
        return (number.Transform.Parent?.Find("LevelCaption")?.GameObject.GetComponent<Label>()?.Text, number.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_practice_of_a_finished_level_keeps_its_bests_and_leaves_the_record_the_coins_and_the_sdk_counters_untouched()
    {
        using var game = Menu();
        // The record and the SDK's game count are taken before the practice starts, to be compared
        // once it is over.
        string record = game.Store.GetString("GameData");
        int games = VeskDataManager.GetPlayerGameCount();

        game.Click(ProgressMapBuilder.NodeName(0));
        Assert.True(game.RunUntil(() => game.FindFirst<GameController>() != null, 10), "the practice did not start");
        Assert.Equal(0, game.Bootstrapper.LevelController.PlacedLevel);
        Assert.True(game.GameController.Practising);
        game.RunFrames(2);
        Assert.Equal((PracticeRuns.BadgeText, false), Badge(game));
        game.World.AddModule(new Autopilot());
        Assert.True(game.RunUntil(() => game.GameController.CurrentState == GameStates.Finish, 400), "Level_0 not finished");
        game.RunFrames(2);
        // Coins were picked up and the level advanced on the practice's copy, and none of it reached the store.
        Assert.True(game.Bootstrapper.GameData!.Coins > 57);
        // The copy moved from level 0 to 1, while the stored record stays at level 3.
        Assert.Equal(1, game.Bootstrapper.GameData.Level);
        Assert.Equal(record, game.Store.GetString("GameData"));
        Assert.Equal(games, VeskDataManager.GetPlayerGameCount());
        Assert.False(game.Get("NextLevelButton").ActiveSelf);
        // The level's own bests are kept: more stars, a shorter time, and its best run for the ghost.
        var bests = game.World.GetModule<LevelBests>()!;
        Assert.True(bests.Stars(0) > 1);
        Assert.True(bests.Seconds(0) < 90);
        // Compared to three decimals because the level's best time is stored in milliseconds.
        Assert.Equal(bests.Seconds(0)!.Value, game.World.GetModule<BestRuns>()!.Best(0)!.Result.Seconds, 3);

        game.Click("FinishHomeButton");
        Assert.True(game.RunUntil(() => game.FindFirst<MainMenu>() != null, 10));
        game.RunFrames(2);
        Assert.False(PracticeRuns.IsActive(game.World));
        // Back in the menu the live data must be the record again and not the practice's copy, or
        // the next save would write level 1 and the practice coins.
        Assert.Equal(Record, TwinOars.Engine.Serialization.Json.Serialize(game.Bootstrapper.GameData!));
        Assert.Equal(record, game.Store.GetString("GameData"));
        Assert.Equal("57", game.TextOf("CoinsText"));
        Assert.Equal(3, game.FindFirst<ProgressMap>()!.NextLevel);
    }
}

/*
 * Checks how a run's stars are worked out, shown on the finish panel and kept as a level's best.
 * The star rule is called directly with plain numbers, while the other tests let an autopilot row
 * level 0 to its finish. FinishLevel0 hands the game back when the state turns to Finish, so a
 * caller can watch the panel's show from its start. Games opened on the same data folder share the
 * stored bests, which the last test relies on.
 */
using Autoplay;
using Controllers;
using Replays;
using Services.Audio;
using TwinOars.Game.Tests.Replays;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Level;

public sealed class StarsTests : DataFolderTest
{
    /// <summary>
    /// Worked rows: 7 of 10 coins is 70 percent, under three quarters, so only the line star and
    /// the clean star remain. With 2 game overs and no coins only the line star is left. An
    /// unfinished run gets 0 even with all the coins.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 10, 10, 0)]
    [InlineData(true, 0, 10, 10, 3)]
    [InlineData(true, 0, 8, 10, 3)]  // 4/5 is over three quarters
    [InlineData(true, 0, 3, 4, 3)]   // exactly three quarters
    [InlineData(true, 0, 7, 10, 2)]
    [InlineData(true, 1, 10, 10, 2)]
    [InlineData(true, 2, 0, 10, 1)]
    [InlineData(true, 3, 0, 0, 2)]   // a course without coins gives the coin star
    public void A_finish_earns_one_star_for_the_line_one_without_a_game_over_and_one_for_three_quarters_of_the_coins(
        bool finished, int gameOvers, int coins, int onCourse, int stars)
    {
        Assert.Equal(stars, RunStars.For(finished, gameOvers, coins, onCourse));
        Assert.Equal(stars, new RunResult(0, "c", finished, 1, gameOvers, coins, onCourse, 1, 0).Stars);
        // Earned takes no finished flag, so its count can match the total only for a run that
        // reached the line.
        if (finished) Assert.Equal(stars, RunStars.Earned(gameOvers, coins, onCourse).Count(e => e));
    }

    /// <summary>Level_0 rowed to the finish by <paramref name="profile"/> in the test's data folder.</summary>
    private static HeadlessGame FinishLevel0(string data, AutopilotProfile profile, Action<HeadlessGame>? during = null)
    {
        var game = HeadlessGame.StartLevel(0, options: new HeadlessOptions { DataDirectory = data });
        game.World.AddModule(new Autopilot(profile));
        // The hook runs inside the polled condition, ahead of the state check, so it acts while
        // the run is still going. The limit of 400 turns a boat that never arrives into a failure.
        // The caller disposes the returned game.
        Assert.True(game.RunUntil(() => { during?.Invoke(game); return game.GameController.CurrentState == GameStates.Finish; }, 400),
            "Level_0 not finished");
        return game;
    }

    [Fact]
    public void The_finish_panel_counts_the_coins_up_and_lights_the_earned_stars_one_by_one_each_with_its_sound()
    {
        using var game = FinishLevel0(Data, AutopilotProfile.Full);
        var gc = game.GameController;
        var panel = gc.FinishPanel.GetComponent<FinishStars>()!;
        var sounds = EventSounds.Of(game.World);
        int earned = gc.StarsEarned;
        // The autopilot's result is not pinned to one number, so the checks below are relative to
        // what this run earned.
        Assert.InRange(earned, 1, 3);
        Assert.Equal(1, sounds.Played[(int)EventSound.Fanfare]);

        var shownOverTime = new List<int>();
        var coinTexts = new HashSet<string>();
        while (!panel.Done)
        {
            // Single frames are needed to catch two stars lighting together. With 2 earned, the
            // distinct values must be 0, 1, 2; a double step would give 0, 2.
            game.RunFrames(1);
            shownOverTime.Add(panel.Shown);
            coinTexts.Add(game.TextOf("FinishCoinsText"));
        }
        // One star at a time, never two in a frame, ending on those the run earned.
        Assert.Equal(Enumerable.Range(0, earned + 1), shownOverTime.Distinct());
        Assert.True(coinTexts.Count > 3, "the coins were not counted up");
        Assert.Equal($"{gc.CoinsCollected} / {gc.CoinsOnCourse}", game.TextOf("FinishCoinsText"));
        // Adding i to Star1 relies on the three star sounds having consecutive enum values. Stars
        // that were not earned must stay silent.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i < earned ? 1 : 0, sounds.Played[(int)EventSound.Star1 + i]);
        // The frozen game does not hold the show up: it runs on real time under time scale 0.
        Assert.Equal(0f, game.Time.TimeScale);
    }

    [Fact]
    public void The_best_stars_and_time_of_a_level_are_kept_and_new_best_is_said_only_when_a_kept_best_was_beaten()
    {
        var bests = new List<(int Stars, double Seconds, string Line)>();
        // The order matters: the run with a game over sets the first bests, the clean run must
        // beat them, and the novice run must leave them alone.
        foreach (var (profile, capsize) in new[] { (AutopilotProfile.Full, true), (AutopilotProfile.Full, false), (AutopilotProfile.Novice, false) })
        {
            // Counts the polls made while the boat exists. Comparing with exactly 300 triggers the
            // game over once, as the counter then moves past it.
            int rowing = 0;
            // Disposed at the end of each pass, before the next game opens the same data folder.
            using var game = FinishLevel0(Data, profile, g =>
            {
                // A game over early in the run costs the star of a clean run and some seconds.
                if (capsize && g.GameController.ShipController != null && ++rowing == 300) g.In(() => g.GameController.GameOver());
            });
            game.RunFrames(2);
            var kept = game.World.GetModule<LevelBests>()!;
            bests.Add((kept.Stars(0), kept.Seconds(0)!.Value, game.TextOf("FinishBestText")));
            Assert.Equal(kept.Stars(0), game.Store.GetInt(LevelBests.StarsKey(0)));
            // Finishing level 0 moves the saved record on to level 1, while the bests sit under
            // keys of their own.
            Assert.StartsWith("{\"Level\":1,\"Coins\":", game.Store.GetString("GameData"), StringComparison.Ordinal);
        }
        var (first, faster, slower) = (bests[0], bests[1], bests[2]);
        Assert.Equal("First finish!", first.Line);
        Assert.True(faster.Seconds < first.Seconds, $"{faster.Seconds} is not under {first.Seconds}");
        Assert.True(faster.Stars > first.Stars, "the clean run's stars were not kept");
        // The line names the time that was beaten, so it must carry the first run's seconds and
        // not the new best.
        Assert.Equal("New best! Before: " + GameController.FormatRunTime(first.Seconds), faster.Line);
        // A slower run with fewer stars lowers neither best.
        Assert.Equal((faster.Stars, faster.Seconds), (slower.Stars, slower.Seconds));
        Assert.Equal("Best " + GameController.FormatRunTime(faster.Seconds), slower.Line);
    }
}

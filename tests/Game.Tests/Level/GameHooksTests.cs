/*
 * Checks what a played level reports: the SDK's record of the run, the game's own custom events
 * and the milestone written to the local attribution file. The tests play a level to its finish,
 * with or without game overs before it, then parse the session JSON taken from the analytics
 * manager. The SDK closes a run at its first result, which is why the game's own events are
 * checked separately.
 */
using System.Text.Json;
using Bootstrap;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Level;

public class GameHooksTests
{
    [Fact]
    public void Playing_and_finishing_level_3_records_a_won_run_counts_the_game_and_sends_its_milestone()
    {
        using var game = HeadlessGame.StartLevel(3, game: new GameOptions { AnalyticsAddress = new Uri("http://127.0.0.1:9/v") });
        var sdk = VeskManager.instance!;
        Assert.True(sdk.HasGameStarted);
        Assert.Equal(3, sdk.currentLevel);
        Assert.Equal(1, game.Store.GetInt("VESK_PLAYER_GAME_COUNT1"));
        // Initialisation can take some frames, so the test waits for it before the finish whose
        // milestone it looks for.
        Assert.True(game.RunUntil(() => sdk.mmpManager!.IsInit(), 5));

        game.TapToPlay();
        game.RunFrames(30);
        game.In(game.GameController.Finish);
        game.RunFrames(5);

        Assert.False(sdk.HasGameStarted);
        var session = JsonDocument.Parse(game.In(sdk.analyticsManager!.GetSessionJson)).RootElement;
        var run = Assert.Single(session.GetProperty("games").EnumerateArray());
        Assert.Equal((3, "WIN"), (run.GetProperty("level").GetInt32(), run.GetProperty("status").GetString()));
        Assert.True(run.GetProperty("playtime").GetInt32() > 0);
        // The finished run is counted once, under the wins, and no longer as a start.
        Assert.Equal((0, 1), (session.GetProperty("nb_start").GetInt32(), session.GetProperty("nb_win").GetInt32()));
        Assert.Contains(File.ReadAllLines(Path.Combine(game.DataDirectory, LocalAttributionSdk.EventsFileName)), l => l.Contains("\"event\":\"3_level_reached\""));
    }

    [Fact]
    public void A_finish_after_a_game_over_is_counted_by_the_games_own_events_while_the_sdk_keeps_the_loss()
    {
        using var game = HeadlessGame.StartLevel(5, game: new GameOptions { AnalyticsAddress = new Uri("http://127.0.0.1:9/v") });
        var sdk = VeskManager.instance!;
        game.TapToPlay();
        game.RunFrames(30);
        // Two game overs and a finish in one load of the level.
        for (int i = 0; i < 2; i++)
        {
            game.In(game.GameController.GameOver);
            // Half a second beyond the delay, so that each respawn is complete; a game over during
            // the wait would be ignored and the count below would be 1 instead of 2.
            game.RunSeconds(Controllers.GameController.RespawnDelaySeconds + 0.5f);
        }
        game.In(game.GameController.Finish);
        game.RunFrames(5);

        var session = JsonDocument.Parse(game.In(sdk.analyticsManager!.GetSessionJson)).RootElement;
        var run = Assert.Single(session.GetProperty("games").EnumerateArray());
        // One load of the level gives one run in the session, and the first game over has already
        // settled it as lost.
        Assert.Equal((5, "LOSE"), (run.GetProperty("level").GetInt32(), run.GetProperty("status").GetString()));
        var events = session.GetProperty("events");
        // The own events keep what the run record drops: one finish and two game overs.
        Assert.Equal(1, events.GetProperty("custom_event_5").GetInt32());
        Assert.Equal(2, events.GetProperty("custom_event_15").GetInt32());
    }
}

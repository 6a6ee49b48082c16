/*
 * Checks that sending the app to the background pauses a level only while a run is going on. Each
 * test starts a headless level, brings it to a state (waiting for the tap, running, game over or
 * finished), calls World.SetPaused through Background to go away and come back, and reads the
 * pause panel. Time has to run between the calls, because the panel's state depends on when the
 * respawn falls relative to the return.
 */
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Level;

public class BackgroundPauseTests
{
    private static void Background(HeadlessGame game, bool away) => game.World.SetPaused(away);

    [Fact]
    public void Going_to_the_background_during_the_run_pauses_it_and_coming_back_leaves_it_paused_until_resume()
    {
        using var game = HeadlessGame.StartLevel(1);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunSeconds(1.5);

        Background(game, true);
        game.RunSeconds(0.5);
        Assert.True(gc.IsPausePanelShown);
        Assert.Equal(0f, game.World.Time.TimeScale);
        // Coming back must not resume by itself: the panel and the zero time scale have to outlast
        // a full second in front.
        Background(game, false);
        game.RunSeconds(1);
        Assert.True(gc.IsPausePanelShown);
        Assert.Equal(0f, game.World.Time.TimeScale);

        game.Click("ResumeButton");
        game.RunSeconds(0.5);
        Assert.False(gc.IsPausePanelShown);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(GameStates.Gameplay, gc.CurrentState);
    }

    [Fact]
    public void Away_through_a_game_over_the_player_finds_the_respawned_run_paused_and_back_before_it_not()
    {
        using var game = HeadlessGame.StartLevel(1);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunSeconds(1);

        game.In(() => gc.GameOver());
        Background(game, true);
        // The respawn comes about two seconds after the game over. At 0.5 s the run is still lost,
        // so no panel; 2 s later it has respawned with the player still away, and the panel opens.
        game.RunSeconds(0.5);
        Assert.False(gc.IsPausePanelShown);
        game.RunSeconds(2);
        Assert.Equal(GameStates.Gameplay, gc.CurrentState);
        Assert.True(gc.IsPausePanelShown);
        Background(game, false);
        game.Click("ResumeButton");
        game.RunSeconds(0.5);

        game.In(() => gc.GameOver());
        Background(game, true);
        game.RunSeconds(0.5);
        // Back at 0.5 s, ahead of the respawn, so the new run goes on without a panel.
        Background(game, false);
        game.RunSeconds(2);
        Assert.Equal(GameStates.Gameplay, gc.CurrentState);
        Assert.False(gc.IsPausePanelShown);
    }

    [Fact]
    public void Before_the_tap_and_after_the_finish_the_background_opens_nothing()
    {
        using var game = HeadlessGame.StartLevel(1);
        var gc = game.GameController;
        Background(game, true);
        game.RunSeconds(0.5);
        Assert.False(gc.IsPausePanelShown);
        Background(game, false);

        game.TapToPlay();
        game.RunSeconds(1);
        game.In(() => gc.Finish());
        game.RunSeconds(0.5);
        Background(game, true);
        game.RunSeconds(0.5);
        Assert.False(gc.IsPausePanelShown);
        Assert.True(gc.FinishPanel.GameObject.ActiveSelf);
    }
}

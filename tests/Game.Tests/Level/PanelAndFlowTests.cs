/*
 * Clicks and keys through the pause panel, restart, finish panel and trips to the menu, and checks
 * when the game clock stops and which scene follows. A panel sets TimeScale to 0 only once it has
 * grown, so tests wait about 0.3 s to reach the frozen state and less to act in mid-growth. A
 * reload replaces the GameController, so tests keep the old one and wait for a different one to
 * appear.
 */
using Bootstrap;
using Controllers;
using Courses;
using TwinOars.Engine.Content;
using TwinOars.Engine.Input;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Level;

public class PanelAndFlowTests
{
    /// <summary>
    /// Returns a level already past its tap to play, with the run started. The caller disposes the
    /// game.
    /// </summary>
    private static HeadlessGame Playing(int level)
    {
        var game = HeadlessGame.StartLevel(level);
        game.TapToPlay();
        game.RunFrames(1);
        return game;
    }

    [Fact]
    public void The_pause_panel_freezes_the_game_once_grown_and_its_close_unfreezes_at_once()
    {
        using var game = Playing(2);
        var gc = game.GameController;
        game.Click("PauseButton");
        Assert.Equal([0], Sounds.Playing(game));
        Assert.True(gc.PausePanel.GameObject.ActiveSelf);
        // The clock still runs while the panel grows; the freeze comes at the end of the growth,
        // within the next 0.25 s.
        Assert.Equal(1f, game.Time.TimeScale);
        game.RunSeconds(0.25);
        Assert.Equal(0f, game.Time.TimeScale);
        game.Click("ResumeButton");
        // Closing works in the other order from opening: time runs again at once, and the panel
        // stays active until its shrink is over.
        Assert.Equal(1f, game.Time.TimeScale);
        Assert.True(gc.PausePanel.GameObject.ActiveSelf);
        game.RunSeconds(0.25);
        Assert.False(gc.PausePanel.GameObject.ActiveSelf);
        Assert.Equal(0f, gc.PausePanel.LocalScale.X);
        Assert.Equal(1f, game.Time.TimeScale);
    }

    [Fact]
    public void A_close_while_the_pause_panel_grows_leaves_the_game_running()
    {
        using var game = Playing(2);
        var gc = game.GameController;
        game.Click("PauseButton");
        game.RunSeconds(0.1);
        game.Click("ResumeButton");
        // Long past the moment the growth would have ended, so a freeze still pending from the
        // cancelled opening would show here.
        game.RunSeconds(0.5);
        Assert.Equal(1f, game.Time.TimeScale);
        Assert.False(gc.PausePanel.GameObject.ActiveSelf);
        // And an open during the shrink is not switched off by the shrink's end.
        game.Click("PauseButton");
        game.RunSeconds(0.1);
        game.Click("ResumeButton");
        game.RunSeconds(0.1);
        game.Click("PauseButton");
        game.RunSeconds(0.5);
        Assert.True(gc.PausePanel.GameObject.ActiveSelf);
        Assert.Equal(0f, game.Time.TimeScale);
    }

    /// <summary>
    /// The two levels sit on either side of the limit: restarting 7 must start one download,
    /// Level_5, and restarting 8 none.
    /// </summary>
    [Theory]
    [InlineData(7, "Level_5")]
    [InlineData(8, null)]
    public void A_restart_wipes_for_half_a_second_reloads_the_level_once_and_preloads_only_below_level_8(int level, string? preloaded)
    {
        using var game = Playing(level);
        var downloads = new List<ContentDownload>();
        // Subscribed once the level is up, so only downloads started from here on are counted.
        game.World.GetModule<AssetGroups>()!.DownloadStarted += downloads.Add;
        var old = game.GameController;
        game.Click("PauseButton");
        game.RunSeconds(0.3);
        Assert.Equal(0f, game.Time.TimeScale);
        game.Click("RestartButton");
        Assert.Equal(1f, game.Time.TimeScale);
        game.Click("RestartButton"); // a second press during the wipe
        // Going home during the wipe must have no effect either; the active scene checked below is
        // still the game scene.
        game.In(() => old.GoHome());
        // Just short of the half second the wipe takes, so the old controller must still be there.
        game.RunSeconds(0.45);
        Assert.Same(old, game.FindFirst<GameController>());
        Assert.True(game.RunUntil(() => game.FindFirst<GameController>() is { } gc && gc != old, 5));
        // Gives a second reload or a late trip to the menu time to show itself before the final
        // state is checked.
        game.RunSeconds(1);
        Assert.Equal(GameSetup.GameScene, game.World.Scenes.Active.Name);
        Assert.Equal($"Level_{level}", game.FindFirst<CourseInfo>()!.Definition.Name);
        Assert.Single(FindAll<GameController>(game));
        // Compares the whole list, so a preload started twice fails as well as a wrong one.
        Assert.Equal(preloaded is null ? [] : new[] { preloaded }, downloads.Select(d => d.Keys[0]));
        Assert.Equal(1f, game.Time.TimeScale);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Next_level_after_a_finish_plays_the_saved_level()
    {
        using var game = Playing(3);
        var old = game.GameController;
        game.In(() => old.Finish());
        game.RunSeconds(0.3);
        Assert.Equal(0f, game.Time.TimeScale);
        game.Click("NextLevelButton");
        Assert.True(game.RunUntil(() => game.FindFirst<GameController>() is { } gc && gc != old, 5));
        game.RunFrames(2);
        var next = game.GameController;
        // Finishing level 3 moves the saved level to 4, and the button loads what was saved.
        Assert.Equal("Level_4", game.FindFirst<CourseInfo>()!.Definition.Name);
        Assert.Equal("4", next.LevelCountText.Text);
        Assert.Equal(1f, game.Time.TimeScale);
        Assert.True(next.TapToPlayBtn.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("NextLevelButton", GameSetup.GameScene)]
    [InlineData("FinishHomeButton", GameSetup.MenuScene)]
    public void A_way_out_pressed_while_the_finish_panel_still_grows_does_not_end_frozen(string button, string scene)
    {
        using var game = Playing(3);
        var old = game.GameController;
        game.In(() => old.Finish());
        // Two frames leave the panel still growing, with its freeze yet to come.
        game.RunFrames(2);
        game.Click(button);
        // For the next level the scene name is the same before and after, so only the changed
        // controller shows that the switch happened. In the menu no controller is found, and null
        // also differs from the old one.
        Assert.True(game.RunUntil(() => game.World.Scenes.Active.Name == scene && game.FindFirst<GameController>() != old, 5));
        // A freeze that outlived the old scene would strike within this second and leave the new
        // one at TimeScale 0.
        game.RunSeconds(1);
        Assert.Equal(1f, game.Time.TimeScale);
    }

    [Fact]
    public void Home_from_the_frozen_finish_panel_unfreezes_and_loads_the_menu_showing_the_same_level()
    {
        using var game = Playing(5);
        game.In(() => game.GameController.Finish());
        game.RunSeconds(0.3);
        game.Click("FinishHomeButton");
        Assert.Equal(1f, game.Time.TimeScale);
        Assert.True(game.RunUntil(() => game.World.Scenes.Active.Name == GameSetup.MenuScene, 3));
        game.RunFrames(2);
        Assert.Null(game.FindFirst<GameController>());
        // Finish has already moved level 5 on to 6, so the menu names the level that would be
        // played next.
        Assert.Equal("LEVEL 6", game.TextOf("LevelText"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Keys_start_the_run_pause_and_resume_it_and_leave_the_finish_panel()
    {
        using var game = HeadlessGame.StartLevel(2);
        var gc = game.GameController;
        game.TapKey(Key.Enter);
        Assert.NotNull(gc.ShipController);
        // Escape depends on what is open: it pauses a run, resumes from the pause panel, and on
        // the finish panel goes to the menu.
        game.TapKey(Key.Escape);
        game.RunSeconds(0.3);
        Assert.True(gc.PausePanel.GameObject.ActiveSelf);
        Assert.Equal(0f, game.Time.TimeScale);
        game.TapKey(Key.Escape);
        Assert.Equal(1f, game.Time.TimeScale);
        game.RunSeconds(0.3);
        Assert.False(gc.PausePanel.GameObject.ActiveSelf);
        game.In(() => gc.Finish());
        game.RunSeconds(0.3);
        game.TapKey(Key.Escape);
        Assert.True(game.RunUntil(() => game.World.Scenes.Active.Name == GameSetup.MenuScene, 3));
    }

    private static List<T> FindAll<T>(HeadlessGame game) where T : class
    {
        var list = new List<T>();
        game.World.FindAll(list);
        return list;
    }
}

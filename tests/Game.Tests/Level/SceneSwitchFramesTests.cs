/*
 * Steps through screen switches one frame at a time and names what each frame shows. A test clicks
 * a button and then calls EveryFrame, which classifies each frame with Shows, fails on the first
 * empty one and returns the sequence of screens. Open tells when a level is ready behind an opened
 * cover and so ends the wait.
 */
using Bootstrap;
using Controllers;
using Courses;
using TwinOars.Engine.Cameras;
using TwinOars.Testing;
using Utils;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Level;

/// <summary>Every frame of a switch between two screens shows one of them or the closed wipe, never an empty scene.</summary>
public class SceneSwitchFramesTests
{
    /// <summary>What the frame just run shows, or null when it shows the empty sky of a game scene without its level.</summary>
    private static string? Shows(HeadlessGame game)
    {
        var active = game.World.Scenes.Active.Name;
        if (active == GameSetup.MenuScene) return game.FindFirst<MainMenu>() != null && Camera.Main != null ? "menu" : null;
        // Asked before the level, because a closed cover is a valid picture whether or not a level
        // exists behind it.
        if (game.FindFirst<SceneCover>() is { Covers: true }) return "cover";
        if (game.FindFirst<CourseInfo>() != null && game.FindFirst<GameController>() is { } gc)
            return gc.FinishPanel.GameObject.ActiveSelf ? "finish panel" : gc.TapToPlayBtn.GameObject.ActiveSelf ? "tap to play" : "run";
        if (game.Find("LoadingPanel") is { ActiveInHierarchy: true }) return "loading";
        return null;
    }

    /// <summary>Runs frames until <paramref name="done"/>, each checked; returns the screens shown in order.</summary>
    private static List<string> EveryFrame(HeadlessGame game, Func<bool> done, double seconds = 10)
    {
        var shown = new List<string>();
        double until = game.Time.RealTime + seconds;
        // The end is tested before each frame, so a switch that is already over runs no frames and
        // returns an empty list.
        for (int frame = 0; !done(); frame++)
        {
            game.RunFrames(1);
            var s = Shows(game);
            Assert.True(s != null, $"frame {frame} of the switch shows an empty scene ({game.World.Scenes.Active.Name}, no level)");
            // Only changes are kept: cover, cover, run becomes cover, run.
            if (shown.Count == 0 || shown[^1] != s) shown.Add(s!);
            // Gives up only when both limits are passed, the real time and 2000 frames.
            Assert.True(game.Time.RealTime < until || frame < 2000, "the switch did not end");
        }
        return shown;
    }

    private static bool Open(HeadlessGame game) =>
        game.FindFirst<SceneCover>() is { Covers: false } && game.FindFirst<GameController>() is { } gc && gc.TapToPlayBtn.GameObject.ActiveSelf;

    [Fact]
    public void From_the_finish_panel_to_the_next_levels_tap_to_play_and_back_to_the_menu()
    {
        using var game = HeadlessGame.StartLevel(0);
        var first = game.GameController;
        game.TapToPlay();
        game.RunFrames(2);
        game.In(() => first.Finish());
        game.RunSeconds(1);
        Assert.Equal("finish panel", Shows(game));

        game.Click("NextLevelButton");
        // The old controller is ruled out, so the level being left cannot end the wait.
        var shown = EveryFrame(game, () => game.FindFirst<GameController>() is { } gc && gc != first && Open(game));
        // The exact list also rules out a loading panel or a glimpse of the running level in
        // between.
        Assert.Equal(["finish panel", "cover", "tap to play"], shown);
        Assert.Equal(1, game.GameController.GameData.Level);

        game.TapToPlay();
        game.RunFrames(2);
        game.In(() => game.GameController.Finish());
        game.RunSeconds(1);
        game.Click("FinishHomeButton");
        shown = EveryFrame(game, () => game.World.Scenes.Active.Name == GameSetup.MenuScene && game.FindFirst<MainMenu>() != null);
        Assert.Equal("menu", shown[^1]);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void From_the_menu_to_the_first_levels_tap_to_play()
    {
        using var game = HeadlessGame.StartTwinOars();
        Assert.True(game.RunUntil(() => game.Bootstrapper.GameData != null && game.Find("PlayButton") != null, 5));
        game.RunSeconds(1);
        game.Click("PlayButton");
        var shown = EveryFrame(game, () => Open(game));
        // The menu until the game scene replaces it, closed at once.
        Assert.Equal("tap to play", shown[^1]);
        Assert.Equal("cover", shown[^2]);
        // Repeats are already merged, so at most one "menu" can stand before the cover, or nothing
        // if the scene changed on the first frame.
        Assert.All(shown[..^2], s => Assert.Equal("menu", s));
        Assert.Equal(GameStates.Gameplay, game.GameController.CurrentState);
    }
}

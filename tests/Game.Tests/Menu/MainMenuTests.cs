/*
 * Drives the main menu in a headless game and checks what a tap on Play leads to, what the labels
 * show and how the title and button move. Each test calls Start, which may write a saved record
 * and collects the downloads that begin, then runs frames and reads the world. The record reaches
 * the game only once frames have run, so the order of frames and clicks is part of what is
 * checked. Each test disposes its own game.
 */
using Bootstrap;
using Courses;
using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Menu;

public class MainMenuTests
{
    /// <summary>
    /// A null level writes no record, and play then begins at level 0. A number is saved with 50
    /// coins before any frame runs, so level 3 gives the record {"Level":3,"Coins":50}.
    /// </summary>
    private static (HeadlessGame Game, List<ContentDownload> Downloads) Start(int? level)
    {
        var game = HeadlessGame.StartTwinOars();
        if (level is { } l) game.Store.SetString("GameData", $"{{\"Level\":{l},\"Coins\":50}}");
        var downloads = new List<ContentDownload>();
        // Subscribed before the first frame, so downloads that begin later land in the list in the
        // order they start.
        game.World.GetModule<AssetGroups>()!.DownloadStarted += downloads.Add;
        return (game, downloads);
    }

    [Fact]
    public void Play_switches_to_the_game_scene_places_the_saved_level_and_preloads_its_block()
    {
        var (game, downloads) = Start(level: null);
        using (game)
        {
            game.RunFrames(2);
            game.Click("PlayButton");
            // Both routines asked for the click in the frame of the tap; the button is gone.
            Assert.Equal([0, 0], Sounds.Playing(game));
            Assert.False(game.Get("PlayButton").ActiveSelf);
            // The count is tested first because downloads[0] would throw while the list is still
            // empty.
            Assert.True(game.RunUntil(() => downloads.Count == 1 && downloads[0].IsReleased, 5));
            Assert.Equal(GameSetup.GameScene, game.World.Scenes.Active.Name);
            var course = game.FindFirst<CourseInfo>()!;
            Assert.Equal("Level_0", course.Definition.Name);
            Assert.Equal(0, VeskManager.instance!.currentLevel);
            Assert.Equal(["Level_0", "Level_1", "Level_2", "Level_3", "Level_4"], downloads[0].Keys);
            Assert.Null(game.Find("MainMenu"));
            Assert.Empty(game.Errors);
        }
    }

    /// <summary>
    /// Levels 7 and 8 stand on the two sides of the limit. For level 7 the keys start at Level_5,
    /// so the block is counted from a fixed boundary and not from the current level.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(9, false)]
    public void The_block_after_the_level_is_preloaded_only_below_level_8(int level, bool preloads)
    {
        var (game, downloads) = Start(level);
        using (game)
        {
            game.RunFrames(2);
            game.Click("PlayButton");
            Assert.True(game.RunUntil(() => game.FindFirst<CourseInfo>() != null, 5));
            // Five more frames give an unwanted download time to begin; without them a count of 0
            // could just mean the check came too early.
            game.RunFrames(5);
            Assert.Equal($"Level_{level}", game.FindFirst<CourseInfo>()!.Definition.Name);
            Assert.Equal(preloads ? 1 : 0, downloads.Count);
            if (preloads) Assert.Equal("Level_5", downloads[0].Keys[0]);
        }
    }

    [Fact]
    public void A_tap_in_the_first_frame_waits_for_the_record_then_plays()
    {
        var (game, _) = Start(level: 3);
        using (game)
        {
            Assert.Null(game.Bootstrapper.GameData);
            game.Click("PlayButton"); // before the first frame: no record, the menu has not started
            // The button hides at once although play cannot begin yet; the tap is kept until the
            // record arrives.
            Assert.False(game.Get("PlayButton").ActiveSelf);
            Assert.True(game.RunUntil(() => game.FindFirst<CourseInfo>() != null, 5));
            Assert.Equal("Level_3", game.FindFirst<CourseInfo>()!.Definition.Name);
            Assert.Empty(game.Errors);
        }
    }

    [Fact]
    public void The_menu_shows_the_saved_coins_and_level_once_the_record_arrives()
    {
        var (game, _) = Start(level: 3);
        using (game)
        {
            // Empty before the first frame, which shows that the text read later comes from the
            // record.
            Assert.Equal("", game.TextOf("LevelText"));
            game.RunFrames(2);
            Assert.Equal("LEVEL 3", game.TextOf("LevelText"));
            Assert.Equal("50", game.TextOf("CoinsText"));
        }
    }

    [Fact]
    public void Title_and_button_rest_then_slide_out_of_step_every_cycle()
    {
        var (game, _) = Start(level: null);
        using (game)
        {
            // Short frames keep the samples below close to their stated times.
            game.FrameTime = 0.01;
            var title = game.Get("Title").Transform;
            var button = game.Get("PlayButton").Transform;
            float titleX = title.LocalPosition.X, buttonX = button.LocalPosition.X;
            game.RunSeconds(2.95);
            Assert.Equal((titleX, buttonX), (title.LocalPosition.X, button.LocalPosition.X));
            game.RunSeconds(0.4); // 3.35 s: the title slides, the button has just left
            Assert.InRange(title.LocalPosition.X, titleX + 1, 350);
            Assert.InRange(button.LocalPosition.X, buttonX + 0.1f, 300);
            game.RunSeconds(0.44); // 3.79 s: the title is all but there, the button still on its way
            Assert.Equal(350, title.LocalPosition.X, 0);
            Assert.InRange(button.LocalPosition.X, buttonX + 1, 299.9f);
            game.RunSeconds(0.2); // 3.99 s: both back at rest
            Assert.Equal((titleX, buttonX), (title.LocalPosition.X, button.LocalPosition.X));
            // 3.79 + 3.8 = 7.59, the same point of the cycle as the first check for 350, so a
            // drifting period would miss it.
            game.RunSeconds(3.6); // 7.59 s: the second cycle (3.8 s later) ends like the first
            Assert.Equal(350, title.LocalPosition.X, 0);
        }
    }
}

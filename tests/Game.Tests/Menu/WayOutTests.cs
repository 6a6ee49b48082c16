/*
 * Plays the whole game headless, through clicks and key taps on named buttons, to show that a
 * failed level load and the settings panel can be left by mouse and by keyboard. The load failures
 * are real: a ContentFixture supplies the level files, the test deletes one before the game
 * starts, and its options point the game there. After each input the tests run frames until the
 * expected state shows or a limit passes, since scenes and panels do not change within the tap
 * itself.
 */
using Bootstrap;
using Courses;
using TwinOars.Engine.Input;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Menu;

/// <summary>Every screen has a way out, by mouse and by keyboard.</summary>
public class WayOutTests
{
    [Fact]
    public void A_level_that_fails_to_load_shows_the_message_and_retry_loads_it_once_mended()
    {
        using var content = new ContentFixture();
        string file = content.PathOf("levels/Level_0.json");
        // Kept in memory so that the same level can be put back while the game is running.
        string good = File.ReadAllText(file);
        File.Delete(file);
        using var game = HeadlessGame.StartTwinOars(game: content.Options);
        game.RunFrames(2);
        game.Click("PlayButton");
        // Find gives null while there is no such panel, so the comparison with true counts a
        // missing panel as not showing yet.
        Assert.True(game.RunUntil(() => game.Find("LoadFailedPanel")?.ActiveInHierarchy == true, 5));
        Assert.Equal(GameSetup.GameScene, game.World.Scenes.Active.Name);
        Assert.Equal("This level could not be loaded", game.TextOf("LoadFailedText"));
        Assert.Contains(game.Errors, e => e.StartsWith("Failed to load level: Level_0", StringComparison.Ordinal));

        // Still missing: the retry fails again and the message comes back.
        game.Click("LoadFailedRetryButton");
        Assert.True(game.RunUntil(() => game.Find("LoadFailedPanel")?.ActiveInHierarchy == true, 5));
        // The wait above would also pass if the first message had simply stayed up. A second
        // logged error proves that the retry really tried to load again.
        Assert.Equal(2, game.Errors.Count(e => e.StartsWith("Failed to load level: Level_0", StringComparison.Ordinal)));

        File.WriteAllText(file, good);
        game.TapKey(Key.Enter);                 // the message's main button: retry
        Assert.True(game.RunUntil(() => game.FindFirst<CourseInfo>() != null, 5));
        Assert.False(game.Get("LoadFailedPanel").ActiveInHierarchy);
        Assert.Equal("Level_0", game.Bootstrapper.LevelController.CurrentLevelInstance!.Name);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    public void From_the_message_the_menu_button_or_Escape_goes_back_to_the_menu(string how)
    {
        using var content = new ContentFixture();
        File.Delete(content.PathOf("levels/Level_0.json"));
        using var game = HeadlessGame.StartTwinOars(game: content.Options);
        game.RunFrames(2);
        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => game.Find("LoadFailedPanel")?.ActiveInHierarchy == true, 5));
        if (how == "click") game.Click("LoadFailedMenuButton");
        else game.TapKey(Key.Escape);
        // Waits for the button as well as the scene name, because the click target must exist
        // before Get asks for it.
        Assert.True(game.RunUntil(() => game.World.Scenes.Active.Name == GameSetup.MenuScene && game.Find("PlayButton") != null, 5));
        game.RunFrames(2);
        Assert.True(game.Get("PlayButton").ActiveInHierarchy);
        // Leaving the failed level must not leave game time stopped or slowed in the menu.
        Assert.Equal(1f, game.Time.TimeScale);
    }

    [Fact]
    public void The_keyboard_opens_nothing_by_itself_closes_settings_with_Escape_and_plays_with_Enter()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(2);
        game.Click("SettingsButton");
        // Gives the panel half a second to open, so that the key goes to it and not to the menu
        // underneath.
        game.RunSeconds(0.5);
        Assert.True(game.Get("SettingsPanel").ActiveInHierarchy);
        game.TapKey(Key.Enter);                 // the settings panel is on top: Enter is its close button, not play
        game.RunSeconds(0.5);
        Assert.False(game.Get("SettingsPanel").ActiveInHierarchy);
        Assert.Equal(GameSetup.MenuScene, game.World.Scenes.Active.Name);

        game.Click("SettingsButton");
        game.RunSeconds(0.5);
        game.TapKey(Key.Escape);
        game.RunSeconds(0.5);
        Assert.False(game.Get("SettingsPanel").ActiveInHierarchy);
        game.TapKey(Key.Escape);                // nothing to close on the menu itself
        Assert.Equal(GameSetup.MenuScene, game.World.Scenes.Active.Name);

        // With no panel open the same key now presses play, where before it closed the settings.
        game.TapKey(Key.Enter);
        Assert.True(game.RunUntil(() => game.FindFirst<CourseInfo>() != null, 5));
        Assert.Equal(GameSetup.GameScene, game.World.Scenes.Active.Name);
        Assert.False(game.Get("LoadFailedPanel").ActiveSelf);
        Assert.Empty(game.Errors);
    }
}

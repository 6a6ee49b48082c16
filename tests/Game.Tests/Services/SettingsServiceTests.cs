/*
 * Checks the music, sound and ghost switches from the store through to what they control. Start
 * can put values in the store before the first frame, which is when they are read and applied; the
 * tests then click through the panel and compare the store, the toggles and the audio. The panel's
 * open and close tweens take time, so most clicks are followed by a run of game time. Later tests
 * load the menu a second time and open the SDK's own panel.
 */
using Bootstrap;
using Services.Settings;
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Services;

public class SettingsServiceTests
{
    /// <summary>
    /// A null leaves the key unwritten, as on a first start. The values must be stored before any
    /// frame runs, or the defaults would already be applied.
    /// </summary>
    private static HeadlessGame Start(int? music = null, int? sound = null)
    {
        var game = HeadlessGame.StartTwinOars();
        if (music is { } m) game.Store.SetInt("Music", m);
        if (sound is { } s) game.Store.SetInt("Sound", s);
        return game;
    }

    private static Toggle ToggleOf(HeadlessGame game, string name) => game.Get(name).GetComponent<Toggle>()!;

    [Fact]
    public void First_start_writes_both_switches_on_and_applies_them_on_the_first_frame()
    {
        using var game = Start();
        var music = game.Bootstrapper.MusicAudioSource;
        // The source waits disabled, so a player who has switched music off does not hear it
        // before the setting is read.
        Assert.False(music.Enabled);
        game.RunFrames(1);
        Assert.Equal((1, 1), (game.Store.GetInt("Music"), game.Store.GetInt("Sound")));
        Assert.True(music.Enabled);
        Assert.True(music.IsPlaying);
        Assert.True(Sounds.Service(game).SoundEnabled);
        Assert.True(ToggleOf(game, "MusicToggle").IsOn && ToggleOf(game, "SoundToggle").IsOn);
        // The ghost of a level's best run: on from the first start, kept like the other two.
        Assert.Equal(1, game.Store.GetInt(GhostSetting.Key));
        Assert.True(ToggleOf(game, "GhostToggle").IsOn);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(7, 2)] // anything but 1 is off
    public void Stored_switches_are_applied_on_the_first_frame(int music, int sound)
    {
        using var game = Start(music, sound);
        game.RunFrames(1);
        var settings = game.FindFirst<SettingsService>()!;
        // Values such as 7 and 2 are reported as stored, not turned into 0, although they count as
        // off in the checks below.
        Assert.Equal((music, sound), (settings.MusicEnabled, settings.SoundEnabled));
        Assert.Equal(music == 1, game.Bootstrapper.MusicAudioSource.Enabled);
        Assert.Equal(music == 1, ToggleOf(game, "MusicToggle").IsOn);
        Assert.Equal(sound == 1, ToggleOf(game, "SoundToggle").IsOn);
        Assert.Equal(sound == 1, Sounds.Service(game).SoundEnabled);
    }

    [Fact]
    public void Panel_opens_and_closes_with_scale_tweens_and_clicks_sound()
    {
        using var game = Start();
        game.RunFrames(1);
        var panel = game.Get("SettingsPanel");
        game.Click("SettingsButton");
        Assert.True(panel.ActiveSelf);
        Assert.Equal([0], Sounds.Playing(game));
        // Opening takes about 0.2 s: at 0.1 s the panel is partly grown, and at 0.22 s it has its
        // full size.
        game.RunSeconds(0.1);
        float midway = panel.Transform.LocalScale.X;
        Assert.InRange(midway, 0.3f, 0.95f);
        game.RunSeconds(0.12);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);

        // The store was empty at the start, so each switch is on and one click turns it off; the
        // store and the audio must both follow.
        game.Click("SoundToggle");
        Assert.Equal(0, game.Store.GetInt("Sound"));
        Assert.False(Sounds.Service(game).SoundEnabled);
        game.Click("MusicToggle");
        Assert.Equal(0, game.Store.GetInt("Music"));
        Assert.False(game.Bootstrapper.MusicAudioSource.IsPlaying);
        game.Click("GhostToggle");
        Assert.Equal(0, game.Store.GetInt(GhostSetting.Key));

        game.Click("CloseButton");
        game.RunSeconds(0.1);
        // The panel has to stay active while it shrinks, or the closing would not be seen; it is
        // switched off only at the end of the tween.
        Assert.True(panel.ActiveSelf);
        game.RunSeconds(0.12);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Reopening_while_closing_keeps_the_panel_open()
    {
        using var game = Start();
        game.RunFrames(1);
        var panel = game.Get("SettingsPanel");
        game.Click("SettingsButton");
        game.RunSeconds(0.3);
        game.Click("CloseButton");
        // Stops partway through the closing, so the next click comes while that tween still runs.
        // The 0.5 s after it outlast both tweens: if the closing were still allowed to finish, it
        // would hide the panel.
        game.RunSeconds(0.1);
        game.Click("SettingsButton");
        game.RunSeconds(0.5);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_music_switch_of_a_menu_loaded_again_drives_the_live_music_source()
    {
        using var game = Start();
        game.RunFrames(1);
        // This source belongs to the bootstrapper and outlives the scenes, whereas the menu's
        // settings service is looked up afresh after the second load and must be tied to the same
        // source.
        var liveMusic = game.Bootstrapper.MusicAudioSource;
        game.In(() => game.World.Scenes.LoadScene(GameSetup.GameScene));
        game.RunFrames(2);
        game.In(() => game.World.Scenes.LoadScene(GameSetup.MenuScene));
        game.RunFrames(2);
        Assert.Same(liveMusic, game.FindFirst<SettingsService>()!.MusicAudioSource);
        game.Click("SettingsButton");
        game.RunSeconds(0.3);
        game.Click("MusicToggle");
        Assert.False(liveMusic.Enabled);
    }

    [Fact]
    public void The_games_settings_panel_opens_the_sdk_panel()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        game.Click("SettingsButton");
        game.RunSeconds(1);
        game.Click("SdkSettingsButton");
        game.RunFrames(1);
        Assert.True(Tavrin.Fenwork.VeskManager.instance!.settingManager!.content.ActiveSelf);
        // The shipped tables are all there, so the language list is on offer.
        Assert.True(game.Get("LanguageButton").ActiveSelf);
        Assert.Equal("Settings", game.TextOf("SdkSettingsCard"));
        game.Click("LanguageButton");
        game.Click("LangButton_JA");
        // The same card is read before and after the choice, so the new language has to reach text
        // that is already on screen.
        Assert.Equal("設定", game.TextOf("SdkSettingsCard"));
        Assert.Empty(game.Errors);
    }
}

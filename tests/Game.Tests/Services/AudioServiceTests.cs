/*
 * Checks how numbered effects play through a pool of audio sources: when effects are switched on,
 * how the pool grows and gets its sources back, and what a bad id or a switched-off service does.
 * The tests request effects, run game time for them to end, and compare the service's pool counts
 * with the sources in the scene. The last test builds the sound bank's clips directly, without a
 * game.
 */
using Services.Audio;
using TwinOars.Engine.Audio;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Services;

public class AudioServiceTests
{
    /// <summary>
    /// Tests that expect a sound start here, since a request made before the first frame is
    /// dropped.
    /// </summary>
    private static HeadlessGame StartWithSound()
    {
        var game = HeadlessGame.StartTwinOars();
        game.RunFrames(1); // the menu's settings panel switches effects on
        return game;
    }

    [Fact]
    public void Effects_are_silent_until_the_settings_panel_has_run()
    {
        using var game = HeadlessGame.StartTwinOars();
        var audio = Sounds.Service(game);
        Assert.False(audio.SoundEnabled);
        audio.PlayAudio(0);
        Assert.Equal(0, audio.PoolSize);
        game.RunFrames(1);
        Assert.True(audio.SoundEnabled);
    }

    [Fact]
    public void Pool_grows_only_on_demand_and_reuses_ended_sources()
    {
        using var game = StartWithSound();
        var audio = Sounds.Service(game);
        // All ten requests come with no frame run between them, so no source has ended and each
        // needs its own: 10 in the pool, 10 busy.
        game.In(() => { for (int i = 0; i < 10; i++) audio.PlayAudio(i); });
        Assert.Equal((10, 10, 0), (audio.PoolSize, audio.BusyCount, audio.IdleCount));
        Assert.Equal(Enumerable.Range(0, 10), Sounds.Playing(game));

        game.RunSeconds(3); // longer than the longest effect
        Assert.Equal((10, 0, 10), (audio.PoolSize, audio.BusyCount, audio.IdleCount));
        // Ten copies of one clip on sources that last held ten different clips: a source is not
        // tied to its clip, so the pool stays at 10 instead of growing to 20.
        game.In(() => { for (int i = 0; i < 10; i++) audio.PlayAudio(3); });
        Assert.Equal(10, audio.PoolSize);
        // Counts the objects in the scene too, so a source made outside the service's own count
        // would show.
        var pooled = game.Bootstrapper.Transform.Children.Count(c => c.GameObject.Name == AudioService.PooledSourceName);
        Assert.Equal(10, pooled);
    }

    [Fact]
    public void An_ended_effect_returns_its_source_within_a_frame()
    {
        using var game = StartWithSound();
        var audio = Sounds.Service(game);
        game.In(() => audio.PlayAudio(0));
        var source = game.Bootstrapper.Transform.Children.Single(c => c.GameObject.Name == AudioService.PooledSourceName)
            .GameObject.GetComponent<AudioSource>()!;
        Assert.Equal(0.5f, source.Volume);
        // Read while the effect plays, because the clip is cleared when the source goes back to
        // the pool.
        float length = source.Clip!.Length;
        Assert.True(game.RunUntil(() => !source.IsPlaying, 2));
        // RunUntil stops as soon as the source is silent; this frame is the time the service has
        // to take it back.
        game.RunFrames(1);
        Assert.Equal((1, 0), (audio.IdleCount, audio.BusyCount));
        Assert.False(source.GameObject.ActiveSelf);
        Assert.Null(source.Clip);
        Assert.True(length > 0);
    }

    /// <summary>
    /// Valid ids run from 0 to 9, so these are the first one past each end.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void Invalid_clip_id_is_logged_and_takes_no_source(int id)
    {
        using var game = StartWithSound();
        var audio = Sounds.Service(game);
        game.In(() => audio.PlayAudio(id));
        Assert.Equal([$"Invalid clip ID: {id}"], game.Errors);
        Assert.Equal(0, audio.PoolSize);
    }

    [Fact]
    public void Disabled_effects_drop_requests_silently_even_invalid_ones_and_playing_ones_finish()
    {
        using var game = StartWithSound();
        var audio = Sounds.Service(game);
        // Clip 6 starts before the switch goes off and must play on. The other two come after it;
        // 99 would log an error if the id were checked before the switch.
        game.In(() =>
        {
            audio.PlayAudio(6);
            audio.DisableSound();
            audio.PlayAudio(1);
            audio.PlayAudio(99);
        });
        Assert.Empty(game.Errors);
        Assert.Equal([6], Sounds.Playing(game));
        game.RunFrames(2);
        Assert.Equal([6], Sounds.Playing(game));
    }

    [Fact]
    public void The_sound_bank_holds_ten_short_distinct_audible_effects_and_two_music_loops()
    {
        var effects = SoundBank.CreateDefaultEffects();
        Assert.Equal(10, effects.Length);
        var names = new HashSet<string>();
        foreach (var clip in effects)
        {
            Assert.InRange(clip.Length, 0.05f, 1f);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            // Add returns false for a name already in the set, so this fails on the second clip of
            // the same name.
            Assert.True(names.Add(clip.Name));
        }
        // No two effects are the same sound.
        for (int a = 0; a < effects.Length; a++)
            for (int b = a + 1; b < effects.Length; b++)
                Assert.False(effects[a].Samples.AsSpan().SequenceEqual(effects[b].Samples), $"{effects[a].Name} equals {effects[b].Name}");

        foreach (var music in new[] { SoundBank.CreateMusicLoop(), SoundBank.CreatePlayLoop() })
        {
            Assert.InRange(music.Length, 60f, 90f);
            Assert.InRange(music.Samples.Max(MathF.Abs), 0.3f, 1f);
        }
    }
}

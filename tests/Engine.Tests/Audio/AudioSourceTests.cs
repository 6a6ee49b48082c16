using TwinOars.Engine.Audio;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioClip Clip(float seconds) => new("test", new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void A_one_shot_stops_playing_when_its_clip_has_ended_without_a_sound_device()
    {
        using var game = HeadlessWorld.StartEmpty();
        var source = game.World.CreateObject("Source").AddComponent<AudioSource>();
        source.Clip = Clip(0.5f);
        game.RunFrames(1);
        source.Play();
        Assert.True(source.IsPlaying);

        game.RunSeconds(0.45);
        Assert.True(source.IsPlaying);
        game.RunSeconds(0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Of(game.World).PlayingCount);
    }

    [Fact]
    public void A_looping_source_plays_on_until_stopped_and_deactivation_stops_it()
    {
        using var game = HeadlessWorld.StartEmpty();
        var obj = game.World.CreateObject("Music");
        var source = obj.AddComponent<AudioSource>(s => { s.Clip = Clip(0.2f); s.Loop = true; s.PlayOnActivation = true; });
        Assert.True(source.IsPlaying);
        game.RunSeconds(1);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0f, 0.2f);

        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Playback_follows_real_time_so_a_paused_game_still_ends_its_sounds()
    {
        using var game = HeadlessWorld.StartEmpty();
        var source = game.World.CreateObject("Source").AddComponent<AudioSource>();
        source.Clip = Clip(0.3f);
        source.Play();
        game.Time.TimeScale = 0;
        game.RunSeconds(0.5);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_sound_bank_holds_ten_short_distinct_audible_effects_and_a_music_loop()
    {
        var effects = SoundBank.CreateDefaultEffects();
        Assert.Equal(10, effects.Length);
        var names = new HashSet<string>();
        foreach (var clip in effects)
        {
            Assert.InRange(clip.Length, 0.05f, 1f);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            Assert.True(names.Add(clip.Name));
        }
        // No two effects are the same sound.
        for (int a = 0; a < effects.Length; a++)
            for (int b = a + 1; b < effects.Length; b++)
                Assert.False(effects[a].Samples.AsSpan().SequenceEqual(effects[b].Samples), $"{effects[a].Name} equals {effects[b].Name}");

        var music = SoundBank.CreateMusicLoop();
        Assert.InRange(music.Length, 5f, 30f);
        Assert.InRange(music.Samples.Max(MathF.Abs), 0.3f, 1f);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) => Calls.Add($"play {source.Name} {clip.Name} {volume} {loop}");
        public void Stop(AudioSource source) => Calls.Add($"stop {source.Name}");
        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {source.Name} {volume}");
        public void Update() { }
        public void Shutdown() => Calls.Add("shutdown");
    }

    [Fact]
    public void The_backend_mirrors_the_engine_and_a_late_device_picks_up_sounds_already_playing()
    {
        using var game = HeadlessWorld.StartEmpty();
        var music = game.World.CreateObject("Music").AddComponent<AudioSource>(s => { s.Clip = new AudioClip("loop", new float[1000], 1000); s.Loop = true; s.PlayOnActivation = true; });
        game.RunFrames(1);

        // The device opens after the first frame: the music already playing starts on it.
        var backend = new RecordingBackend();
        AudioSystem.Of(game.World).Backend = backend;
        Assert.Equal(["play Music loop 1 True"], backend.Calls);

        var click = game.World.CreateObject("Click").AddComponent<AudioSource>();
        click.Clip = Clip(0.1f);
        click.Volume = 0.5f;
        click.Play();
        music.Volume = 0.25f;
        game.RunSeconds(0.2);
        music.GameObject.SetActive(false);
        game.Dispose();
        Assert.Equal(["play Music loop 1 True", "play Click test 0.5 False", "volume Music 0.25", "stop Click", "stop Music", "shutdown"], backend.Calls);
    }

    [Fact]
    public void A_clip_converts_to_a_wave_file_image()
    {
        var clip = AudioClip.FromPcm16("pcm", [0, 16384, -32768, 32767], 8000);
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16384, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }
}

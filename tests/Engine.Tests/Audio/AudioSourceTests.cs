/*
 * Checks how audio sources start, end, loop and stop in a headless world, where playback is timed
 * by the engine and needs no sound device. The tests step the world by frames or seconds and read
 * the source's state in between. One test attaches RecordingBackend to the world's AudioSystem and
 * compares the calls it receives, in order, with what the sources did. The last test checks the
 * bytes of a clip turned into a wave file.
 */
using TwinOars.Engine.Audio;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Silent, at 1000 samples a second, so 0.5 seconds is 500 samples.
    /// </summary>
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

        // The two runs add up to 0.55 seconds, placing the checks on either side of the clip's end
        // at 0.5.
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
        // The callback sets the clip and flags before the component activates, so the source
        // already plays when AddComponent returns.
        var source = obj.AddComponent<AudioSource>(s => { s.Clip = Clip(0.2f); s.Loop = true; s.PlayOnActivation = true; });
        Assert.True(source.IsPlaying);
        // One second is five rounds of the 0.2 second clip; the playback time has to wrap, not
        // grow.
        game.RunSeconds(1);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0f, 0.2f);

        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        // PlayOnActivation applies again on each activation, so the music restarts without a call
        // to Play.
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
        // Scaled time stands still from here, so only real time can carry the clip past its end.
        game.Time.TimeScale = 0;
        game.RunSeconds(0.5);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Writes each call down as text, so one list comparison checks kind, arguments and order
    /// together.
    /// </summary>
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
        // Setting the backend is what hands over sounds already playing, before another frame
        // runs.
        AudioSystem.Of(game.World).Backend = backend;
        Assert.Equal(["play Music loop 1 True"], backend.Calls);

        var click = game.World.CreateObject("Click").AddComponent<AudioSource>();
        click.Clip = Clip(0.1f);
        // Set before Play, so it travels with the play call; the music's volume changes while
        // playing and gives a volume call of its own.
        click.Volume = 0.5f;
        click.Play();
        music.Volume = 0.25f;
        // Outlasts the 0.1 second click, whose natural end must reach the backend as a stop.
        game.RunSeconds(0.2);
        music.GameObject.SetActive(false);
        // Disposed by hand so that the shutdown is recorded before the check; the using then
        // disposes it a second time.
        game.Dispose();
        Assert.Equal(["play Music loop 1 True", "play Click test 0.5 False", "volume Music 0.25", "stop Click", "stop Music", "shutdown"], backend.Calls);
    }

    [Fact]
    public void A_clip_converts_to_a_wave_file_image()
    {
        var clip = AudioClip.FromPcm16("pcm", [0, 16384, -32768, 32767], 8000);
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44 byte header, then four samples of two bytes each.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        // The second sample starts at 44 + 2 = 46, the third at 48.
        Assert.Equal(16384, BitConverter.ToInt16(wav, 46));
        // The lowest value, -32768, comes back one step higher, so the round trip is not exact at
        // that end.
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }
}

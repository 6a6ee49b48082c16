/*
 * Checks the game's sound output from its end result: a whole headless run is mixed to a WAV file,
 * read back, and searched for the effects that were started. The file gives the samples, while the
 * mixdown backend, caught as the world is set up, gives the clip and start time of each sound. The
 * loudness meter that judges the track is itself checked on sine tones of known level.
 */
using System.Buffers.Binary;
using Bootstrap;
using Services.Audio;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Logging;
using TwinOars.Game.Tests.Replays;

namespace TwinOars.Game.Tests.Services;

public sealed class AudioOutTests : DataFolderTest
{
    /// <summary>The samples of a 16-bit stereo WAV as written by the game, -1 to 1.</summary>
    private static (float[] Samples, int Rate) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFFWAVE", System.Text.Encoding.ASCII.GetString(bytes, 0, 4) + System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        // The data length at offset 40 is in bytes, two per sample, so count covers both channels:
        // one second at 48000 Hz is 192000 bytes and 96000 samples.
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)) / 2;
        var samples = new float[count];
        for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)) / 32768f;
        return (samples, rate);
    }

    [Fact]
    public void A_level_0_run_writes_its_mixed_sound_with_every_effect_it_triggered_without_clipping_at_a_steady_loudness()
    {
        var wav = Path.Combine(Data, "run.wav");
        MixdownAudioBackend? mixdown = null;
        // Run returns only the exit code, so the configure callback is the one chance to keep hold
        // of the backend; the cast throws if the world mixes with another type.
        int code = HeadlessRunner.Run(new GameOptions { Headless = true, Autoplay = true, Level = 0, AudioOutPath = wav }, Path.Combine(Data, "game"),
            LogLevel.Warning, TextWriter.Null, TextWriter.Null, consoleLog: false,
            configure: world => mixdown = (MixdownAudioBackend)AudioSystem.Of(world).Backend);
        Assert.Equal(HeadlessRunner.Finished, code);
        var (track, rate) = ReadWav(wav);
        Assert.True(track.Length / 2.0 / rate > 50, "the track is shorter than the run");

        Assert.True(Loudness.PeakDbfs(track) < -1, $"peak {Loudness.PeakDbfs(track):0.00} dBFS");
        Assert.InRange(Loudness.IntegratedLufs(track, rate), -18, -12);

        // Each effect the run started is in the track where it started: the track projected on the clip there
        // finds the clip at no less than a sixth of full volume (its own volume is 0.3 to 0.5).
        var started = mixdown!.Started.Where(s => s.Clip != GameAudio.MusicClip && s.Clip != GameAudio.PlayMusicClip && s.Clip != GameAudio.IntroClip).ToList();
        var heard = started.Select(s => s.Clip.Name).ToHashSet();
        foreach (var name in new[] { "StrokeLeft", "StrokeRight", "CoinPickup", "IconArrival", "Checkpoint", "AnchorDrop", "Fanfare", "Star1", "Star2", "Star3" })
            Assert.Contains(name, heard);
        foreach (var (clip, at) in started)
        {
            int first = (int)Math.Round(at * rate);
            // Clip frames per track frame: a 24000 Hz clip in a 48000 Hz track steps by 0.5, so
            // each clip frame is compared with two track frames.
            double step = (double)clip.SampleRate / rate, dot = 0, norm = 0;
            for (int f = 0; first + f < track.Length / 2 && f * step < clip.FrameCount - 1; f++)
            {
                int i = (int)(f * step);
                for (int ch = 0; ch < 2; ch++)
                {
                    // A mono clip is compared with both sides of the track, a stereo one side by
                    // side.
                    float c = clip.Samples[i * clip.Channels + (clip.Channels == 2 ? ch : 0)];
                    dot += c * track[2 * (first + f) + ch];
                    norm += c * c;
                }
            }
            // The quotient is the gain at which the clip best fits the track: a clip mixed alone
            // at 0.4 gives 0.4, and other sounds shift it a little. If no frame could be compared
            // it is 0 / 0, which is not greater than anything, so the test fails.
            Assert.True(dot / norm > 1 / 6.0, $"{clip.Name} at {at:0.00} s is not in the track ({dot / norm:0.00})");
        }
    }

    [Theory]
    [InlineData(0.1f, -20.0)]
    [InlineData(0.5f, -6.02)]
    public void The_loudness_of_a_1_kHz_tone_on_both_channels_is_its_level_in_dBFS(float amplitude, double lufs)
    {
        const int rate = 48000;
        var s = new float[rate * 5 * 2];
        // A sine of peak 0.1 has a mean square of 0.005; both channels add up to 0.01, which is
        // -20 dB. That is why loudness and peak share the same number here.
        for (int i = 0; i < s.Length / 2; i++) s[2 * i] = s[2 * i + 1] = amplitude * MathF.Sin(2 * MathF.PI * 997 * i / rate);
        Assert.InRange(Loudness.IntegratedLufs(s, rate), lufs - 0.15, lufs + 0.15);
        Assert.InRange(Loudness.PeakDbfs(s), 20 * Math.Log10(amplitude) - 0.01, 20 * Math.Log10(amplitude) + 0.01);
    }
}

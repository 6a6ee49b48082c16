namespace TwinOars.Engine.Audio;

/// <summary>
/// A backend that plays into memory instead of a device: every voice is mixed, at its volume, into one stereo
/// track at <see cref="SampleRate"/> as the engine's clock advances (each <see cref="Update"/> mixes the
/// frame's time given by the clock), so a run without a sound device can still be listened to and measured.
/// Mono clips sound in the middle; nothing is limited or clipped, so the track holds exactly the sum.
/// </summary>
public sealed class MixdownAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Position;
        public float Volume;
        public bool Loop;
    }

    private readonly Func<float> _frameSeconds;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<float> _mix = new();
    private double _owed;

    /// <param name="frameSeconds">The seconds of sound each update mixes (the frame's real time).</param>
    /// <param name="sampleRate">Frames a second of the track.</param>
    public MixdownAudioBackend(Func<float> frameSeconds, int sampleRate = 44100)
    {
        _frameSeconds = frameSeconds;
        SampleRate = sampleRate;
    }

    /// <summary>Frames a second of the mixed track (44100 unless given).</summary>
    public int SampleRate { get; }

    /// <summary>Interleaved stereo samples mixed so far.</summary>
    public IReadOnlyList<float> Samples => _mix;

    /// <summary>Seconds mixed so far.</summary>
    public double Seconds => _mix.Count / 2.0 / SampleRate;

    /// <summary>Every clip started, in order, with the second of the track it started at.</summary>
    public List<(AudioClip Clip, double At)> Started { get; } = new();

    /// <summary>
    /// Starts a voice for <paramref name="source"/> at the start of <paramref name="clip"/> and records the start in <see cref="Started"/>.
    /// </summary>
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        _voices[source] = new Voice { Clip = clip, Volume = volume, Loop = loop };
        Started.Add((clip, Seconds));
    }

    /// <summary>Drops <paramref name="source"/>'s voice; the track keeps what it mixed.</summary>
    public void Stop(AudioSource source) => _voices.Remove(source);

    /// <inheritdoc/>
    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v)) v.Volume = volume;
    }

    /// <summary>
    /// Mixes the frame's seconds (from the clock given at construction) of every voice into the track; one-shot voices that ended are dropped.
    /// </summary>
    public void Update()
    {
        _owed += _frameSeconds() * SampleRate;
        int frames = (int)_owed;
        _owed -= frames;
        if (frames <= 0) return;
        int at = _mix.Count;
        for (int i = 0; i < frames * 2; i++) _mix.Add(0f);
        var ended = new List<AudioSource>();
        foreach (var (source, v) in _voices)
            if (!MixInto(v, at, frames)) ended.Add(source);
        foreach (var s in ended) _voices.Remove(s);
    }

    // Adds the voice's next frames (resampled by nearest neighbour steps of linear interpolation); false when a one-shot ended.
    private bool MixInto(Voice v, int at, int frames)
    {
        var clip = v.Clip;
        var samples = clip.Samples;
        int channels = clip.Channels, length = clip.FrameCount;
        if (length == 0) return false;
        double step = (double)clip.SampleRate / SampleRate;
        for (int f = 0; f < frames; f++)
        {
            if (v.Position >= length)
            {
                if (!v.Loop) return false;
                v.Position -= length;
            }
            int i = (int)v.Position;
            float frac = (float)(v.Position - i);
            int j = i + 1 < length ? i + 1 : v.Loop ? 0 : i;
            float l = samples[i * channels] + (samples[j * channels] - samples[i * channels]) * frac;
            float r = channels == 2 ? samples[i * 2 + 1] + (samples[j * 2 + 1] - samples[i * 2 + 1]) * frac : l;
            _mix[at + 2 * f] += l * v.Volume;
            _mix[at + 2 * f + 1] += r * v.Volume;
            v.Position += step;
        }
        return true;
    }

    /// <summary>Drops every voice; the mixed track stays readable.</summary>
    public void Shutdown() => _voices.Clear();

    /// <summary>The track as a clip (for <see cref="AudioClip.ToWav"/>).</summary>
    public AudioClip ToClip(string name) => new(name, _mix.ToArray(), SampleRate, channels: 2);
}

using System.Runtime.CompilerServices;

namespace TwinOars.Engine.Audio;

/// <summary>Waveforms the synthesizer can draw.</summary>
public enum Waveform
{
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>A triangle wave: a soft, hollow tone.</summary>
    Triangle,
    /// <summary>A square wave from its first four odd harmonics: a reedy tone.</summary>
    Square,
    /// <summary>A sawtooth from its first five harmonics: a bright, buzzy tone.</summary>
    Saw,
}

/// <summary>
/// A tiny additive synthesizer writing into a float buffer: tones with pitch glides and envelopes, filtered
/// noise. Square and saw waves are summed from a few harmonics so they stay soft and free of aliasing.
/// </summary>
public sealed class Synth
{
    private readonly float[] _buffer;
    private readonly bool _wrap;
    private ulong _noise = 0x2545F4914F6CDD1DUL;

    /// <summary>A buffer of <paramref name="seconds"/>; with <paramref name="wrap"/> sound past the end continues at the start (seamless loops).</summary>
    public Synth(int sampleRate, float seconds, bool wrap = false)
    {
        SampleRate = sampleRate;
        _buffer = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        _wrap = wrap;
    }

    /// <summary>Samples per second of the buffer.</summary>
    public int SampleRate { get; }
    /// <summary>The samples written so far.</summary>
    public float[] Buffer => _buffer;

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/> lasting <paramref name="duration"/> seconds whose pitch glides
    /// exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>. The envelope rises linearly over
    /// <paramref name="attack"/>, then decays with time constant <paramref name="decay"/> (0 = sustain), and always
    /// fades out over the last 5 ms so the tone ends without a click.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once at start-up: skip the slow first tier
    public void Tone(float start, float duration, float fromHz, float toHz, float amplitude, Waveform wave = Waveform.Sine,
        float attack = 0.005f, float decay = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        if (count <= 0) return;
        float phase = 0;
        // Glide and decay advance by a constant factor per sample: no power or exponential in the loop.
        float glide = MathF.Pow(toHz / fromHz, 1f / count);
        var envelope = new Envelope(SampleRate, duration, attack, decay);
        float hz = fromHz;
        float vibratoStep = 2 * MathF.PI * vibratoHz / SampleRate;
        for (int i = 0; i < count; i++)
        {
            float f = vibratoDepth > 0 ? hz * (1f + vibratoDepth * MathF.Sin(vibratoStep * i)) : hz;
            hz *= glide;
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            Write(first + i, amplitude * envelope.Next(i) * Wave(wave, phase));
        }
    }

    /// <summary>Adds noise through a one-pole low-pass whose cut-off glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once at start-up: skip the slow first tier
    public void Noise(float start, float duration, float fromHz, float toHz, float amplitude, float attack = 0.002f, float decay = 0f, bool highPass = false)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        if (count <= 0) return;
        float low = 0;
        float glide = MathF.Pow(toHz / fromHz, 1f / count);
        var envelope = new Envelope(SampleRate, duration, attack, decay);
        float cutoff = fromHz;
        float a = 0;
        for (int i = 0; i < count; i++)
        {
            // The filter coefficient follows the gliding cut-off closely enough when refreshed every 16 samples.
            if ((i & 15) == 0) a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
            cutoff *= glide;
            float white = NextNoise();
            low += a * (white - low);
            float sample = highPass ? white - low : low;
            Write(first + i, amplitude * envelope.Next(i) * sample);
        }
    }

    /// <summary>Amplitude modulation of a span already written (a propeller's chop, a tremolo).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once at start-up: skip the slow first tier
    public void Modulate(float start, float duration, float hz, float depth)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        for (int i = 0; i < count; i++)
        {
            int at = Index(first + i);
            if (at < 0) continue;
            float t = (float)i / SampleRate;
            _buffer[at] *= 1f - depth * 0.5f * (1f + MathF.Sin(2 * MathF.PI * hz * t));
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once at start-up: skip the slow first tier
    public float[] Normalized(float peak)
    {
        float max = 0;
        for (int i = 0; i < _buffer.Length; i++) max = MathF.Max(max, MathF.Abs(_buffer[i]));
        if (max > 0)
        {
            float g = peak / max;
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= g;
        }
        return _buffer;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Wave(Waveform wave, float phase)
    {
        float x = 2 * MathF.PI * phase;
        switch (wave)
        {
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Waveform.Square:
                return 0.9f * (MathF.Sin(x) + MathF.Sin(3 * x) / 3f + MathF.Sin(5 * x) / 5f + MathF.Sin(7 * x) / 7f);
            case Waveform.Saw:
                return 0.6f * (MathF.Sin(x) + MathF.Sin(2 * x) / 2f + MathF.Sin(3 * x) / 3f + MathF.Sin(4 * x) / 4f + MathF.Sin(5 * x) / 5f);
            default:
                return MathF.Sin(x);
        }
    }

    /// <summary>
    /// Loudness over a tone or noise burst: a linear rise over the attack, then exponential decay (none when the
    /// time constant is 0), and a fade over the last 5 ms so nothing ends with a click. Read once per sample, in order.
    /// </summary>
    private struct Envelope
    {
        private readonly int _sampleRate;
        private readonly float _duration, _attack, _release, _decayStep;
        private float _decayed;

        public Envelope(int sampleRate, float duration, float attack, float decay)
        {
            _sampleRate = sampleRate;
            _duration = duration;
            _attack = attack;
            _release = MathF.Min(0.005f, duration * 0.5f);
            _decayStep = decay > 0 ? MathF.Exp(-1f / (decay * sampleRate)) : 1f;
            _decayed = 1f;
        }

        public float Next(int i)
        {
            float t = (float)i / _sampleRate;
            float env = _attack > 0 && t < _attack ? t / _attack : _decayed;
            if (t >= _attack) _decayed *= _decayStep;
            float left = _duration - t;
            if (left < _release) env *= MathF.Max(0, left / _release);
            return env;
        }
    }

    private float NextNoise()
    {
        _noise ^= _noise >> 12;
        _noise ^= _noise << 25;
        _noise ^= _noise >> 27;
        return ((_noise * 0x2545F4914F6CDD1DUL) >> 40) / (float)(1 << 23) - 1f;
    }

    private int Index(int i)
    {
        if (i >= 0 && i < _buffer.Length) return i;
        if (!_wrap) return -1;
        i %= _buffer.Length;
        return i < 0 ? i + _buffer.Length : i;
    }

    private void Write(int i, float v)
    {
        int at = Index(i);
        if (at >= 0) _buffer[at] += v;
    }
}

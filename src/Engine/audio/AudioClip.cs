namespace TwinOars.Engine.Audio;

/// <summary>A sound held in memory as PCM samples (interleaved float in -1..1), with its sample rate.</summary>
public sealed class AudioClip
{
    /// <summary>A clip from float samples; <paramref name="samples"/> is kept, not copied.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "one or two channels");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, f, sampleRate, channels);
    }

    /// <summary>A name for logs and tools.</summary>
    public string Name { get; }

    /// <summary>Interleaved samples, -1 to 1.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }
    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The samples as signed 16-bit values, clipped to range.</summary>
    public short[] ToPcm16()
    {
        var s = new short[Samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768f, 32767f);
        return s;
    }

    /// <summary>The clip as a 16-bit PCM RIFF/WAVE file image, for backends that load sounds from memory.</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        void Ascii(int at, string tag) { for (int i = 0; i < 4; i++) bytes[at + i] = (byte)tag[i]; }
        Ascii(0, "RIFF");
        BitConverterLE(span[4..], 36 + dataBytes);
        Ascii(8, "WAVE");
        Ascii(12, "fmt ");
        BitConverterLE(span[16..], 16);
        BitConverterLE16(span[20..], 1); // PCM
        BitConverterLE16(span[22..], (short)Channels);
        BitConverterLE(span[24..], SampleRate);
        BitConverterLE(span[28..], SampleRate * Channels * 2);
        BitConverterLE16(span[32..], (short)(Channels * 2));
        BitConverterLE16(span[34..], 16);
        Ascii(36, "data");
        BitConverterLE(span[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BitConverterLE16(span[(44 + i * 2)..], pcm[i]);
        return bytes;
    }

    private static void BitConverterLE(Span<byte> at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at, v);
    private static void BitConverterLE16(Span<byte> at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(at, v);

    /// <summary>The clip's name and length in seconds, for logs.</summary>
    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}

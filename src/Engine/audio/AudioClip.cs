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
        for (int i = 0; i < s.Length; i++) s[i] = Pcm16(Samples[i]);
        return s;
    }

    /// <summary>The clip as a 16-bit PCM RIFF/WAVE file image, for backends that load sounds from memory.</summary>
    public byte[] ToWav()
    {
        var bytes = new byte[WavLength];
        WriteWav(bytes);
        return bytes;
    }

    /// <summary>Bytes of <see cref="ToWav"/>'s file image.</summary>
    public int WavLength => 44 + Samples.Length * 2;

    /// <summary>
    /// Writes <see cref="ToWav"/>'s file image into <paramref name="bytes"/> (at least <see cref="WavLength"/> long),
    /// e.g. memory of a backend's own: a minute of music then makes no managed copies on the way.
    /// </summary>
    public void WriteWav(Span<byte> bytes)
    {
        int dataBytes = Samples.Length * 2;
        if (bytes.Length < 44 + dataBytes) throw new ArgumentException("shorter than the file image", nameof(bytes));
        void Ascii(Span<byte> at, string tag) { for (int i = 0; i < 4; i++) at[i] = (byte)tag[i]; }
        Ascii(bytes, "RIFF");
        BitConverterLE(bytes[4..], 36 + dataBytes);
        Ascii(bytes[8..], "WAVE");
        Ascii(bytes[12..], "fmt ");
        BitConverterLE(bytes[16..], 16);
        BitConverterLE16(bytes[20..], 1); // PCM
        BitConverterLE16(bytes[22..], (short)Channels);
        BitConverterLE(bytes[24..], SampleRate);
        BitConverterLE(bytes[28..], SampleRate * Channels * 2);
        BitConverterLE16(bytes[32..], (short)(Channels * 2));
        BitConverterLE16(bytes[34..], 16);
        Ascii(bytes[36..], "data");
        BitConverterLE(bytes[40..], dataBytes);
        for (int i = 0; i < Samples.Length; i++) BitConverterLE16(bytes[(44 + i * 2)..], Pcm16(Samples[i]));
    }

    private static short Pcm16(float sample) => (short)Math.Clamp(MathF.Round(sample * 32767f), -32768f, 32767f);

    private static void BitConverterLE(Span<byte> at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at, v);
    private static void BitConverterLE16(Span<byte> at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(at, v);

    /// <summary>The clip's name and length in seconds, for logs.</summary>
    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}

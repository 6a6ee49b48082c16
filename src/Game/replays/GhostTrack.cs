using System.Buffers.Binary;
using System.Numerics;
using TwinOars.Engine.Core;

namespace Replays;

/// <summary>
/// The boat's way through a run, for the ghost of a best run: the hull's pose every <see cref="SampleSeconds"/>
/// of run time (seconds since the boat was launched, game time) with whether the run stood in a game over, and the
/// strokes of each rower. Stored in a replay file's ghost part as: the sample count (LEB128), each sample as 8
/// little-endian floats (time, position x y z, rotation x y z w) and a flags byte (1: game over); then the stroke
/// count, each stroke as a float time and a byte (0 the left rower, 1 the right). Recording fills fixed arrays,
/// so a frame of play allocates nothing.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Seconds of run time between two samples of the hull's pose.</summary>
    public const float SampleSeconds = 0.1f;

    /// <summary>Samples (and strokes) one track holds: about 27 minutes of play.</summary>
    public const int Capacity = 16384;

    private const int SampleBytes = 33, StrokeBytes = 5;

    /// <summary>Most bytes a track takes in a replay file (a full track and its two counts).</summary>
    public const int MaxBytes = 20 + Capacity * (SampleBytes + StrokeBytes);

    private readonly float[] _times;
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly bool[] _gameOver;
    private readonly float[] _strokeTimes;
    private readonly bool[] _strokeRight;

    public GhostTrack(int samples = Capacity, int strokes = Capacity)
    {
        _times = new float[samples];
        _positions = new Vector3[samples];
        _rotations = new Quaternion[samples];
        _gameOver = new bool[samples];
        _strokeTimes = new float[strokes];
        _strokeRight = new bool[strokes];
    }

    public int SampleCount { get; private set; }
    public int StrokeCount { get; private set; }

    /// <summary>The run went on past what the track holds: the ghost would stop short.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Run time of the last sample.</summary>
    public float Duration => SampleCount == 0 ? 0 : _times[SampleCount - 1];

    public void Clear()
    {
        SampleCount = 0;
        StrokeCount = 0;
        Overflowed = false;
    }

    /// <summary>True when a sample is due at run time <paramref name="time"/>.</summary>
    public bool SampleDue(float time) => SampleCount == 0 || time >= _times[SampleCount - 1] + SampleSeconds - 1e-4f;

    public void AddSample(float time, Vector3 position, Quaternion rotation, bool gameOver)
    {
        if (SampleCount == _times.Length) { Overflowed = true; return; }
        int i = SampleCount++;
        (_times[i], _positions[i], _rotations[i], _gameOver[i]) = (time, position, rotation, gameOver);
    }

    public void AddStroke(float time, bool right)
    {
        if (StrokeCount == _strokeTimes.Length) { Overflowed = true; return; }
        int i = StrokeCount++;
        (_strokeTimes[i], _strokeRight[i]) = (time, right);
    }

    public float StrokeTime(int i) => _strokeTimes[i];

    public bool StrokeIsRight(int i) => _strokeRight[i];

    /// <summary>
    /// The hull's pose at run time <paramref name="time"/>, between the samples around it; <paramref name="hint"/>
    /// is the sample index found last (time runs forward, so the search starts there).
    /// </summary>
    public void PoseAt(float time, ref int hint, out Vector3 position, out Quaternion rotation, out bool gameOver)
    {
        int n = SampleCount;
        if (n == 0) { position = default; rotation = Quaternion.Identity; gameOver = false; return; }
        int i = Math.Clamp(hint, 0, n - 1);
        while (i > 0 && _times[i] > time) i--;
        while (i + 1 < n && _times[i + 1] <= time) i++;
        hint = i;
        if (i + 1 >= n || time <= _times[i])
        {
            (position, rotation, gameOver) = (_positions[i], _rotations[i], _gameOver[i]);
            return;
        }
        float span = _times[i + 1] - _times[i];
        float k = span > 0 ? (time - _times[i]) / span : 0;
        position = ExactMath.Lerp(_positions[i], _positions[i + 1], k);
        rotation = Quaternion.Slerp(_rotations[i], _rotations[i + 1], k);
        gameOver = _gameOver[i];
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[10 + SampleCount * SampleBytes + 10 + StrokeCount * StrokeBytes];
        var span = bytes.AsSpan();
        int at = FrameWriter.Varint(span, (ulong)SampleCount);
        for (int i = 0; i < SampleCount; i++)
        {
            var p = _positions[i];
            var q = _rotations[i];
            Span<float> values = [_times[i], p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];
            foreach (float v in values)
            {
                BinaryPrimitives.WriteSingleLittleEndian(span[at..], v);
                at += 4;
            }
            span[at++] = _gameOver[i] ? (byte)1 : (byte)0;
        }
        at += FrameWriter.Varint(span[at..], (ulong)StrokeCount);
        for (int i = 0; i < StrokeCount; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], _strokeTimes[i]);
            span[at + 4] = _strokeRight[i] ? (byte)1 : (byte)0;
            at += StrokeBytes;
        }
        return bytes[..at];
    }

    /// <summary>Reads a track; null when <paramref name="bytes"/> is empty; <see cref="ReplayFormatException"/> when it does not hold one.</summary>
    public static GhostTrack? Read(byte[] bytes, string name)
    {
        if (bytes.Length == 0) return null;
        int at = 0;
        int samples = Count(bytes, ref at, name);
        if ((long)samples * SampleBytes > bytes.Length - at) throw Damaged(name, "its samples are cut short");
        // The strokes' count comes after the samples: sized once both are known.
        int strokesAt = at + samples * SampleBytes;
        int strokes = Count(bytes, ref strokesAt, name);
        if ((long)strokes * StrokeBytes != bytes.Length - strokesAt) throw Damaged(name, "its strokes do not fill it");
        var track = new GhostTrack(Math.Max(1, samples), Math.Max(1, strokes));
        float last = float.NegativeInfinity;
        Span<float> v = stackalloc float[8];
        for (int i = 0; i < samples; i++)
        {
            for (int k = 0; k < 8; k++) v[k] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 4 * k));
            byte flags = bytes[at + 32];
            at += SampleBytes;
            foreach (float f in v)
                if (!float.IsFinite(f) || MathF.Abs(f) > 1e6f) throw Damaged(name, "a pose that is not a place");
            var q = new Quaternion(v[4], v[5], v[6], v[7]);
            if (v[0] < last || v[0] < 0 || flags > 1 || MathF.Abs(q.LengthSquared() - 1) > 0.01f) throw Damaged(name, "a pose out of order or not a rotation");
            last = v[0];
            track.AddSample(v[0], new Vector3(v[1], v[2], v[3]), q, flags == 1);
        }
        at = strokesAt;
        for (int i = 0; i < strokes; i++)
        {
            float t = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at));
            byte side = bytes[at + 4];
            at += StrokeBytes;
            if (!float.IsFinite(t) || t < 0 || side > 1) throw Damaged(name, "a stroke that is not one");
            track.AddStroke(t, side == 1);
        }
        return track;
    }

    private static int Count(byte[] bytes, ref int at, string name) => (int)FrameReader.ReadVarint(bytes, ref at, Capacity * 4UL, name);

    private static ReplayFormatException Damaged(string name, string why) => new($"{name}: damaged replay: its ghost: {why}");
}

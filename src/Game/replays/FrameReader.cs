using System.Buffers.Binary;
using System.Numerics;
using TwinOars.Engine.Input;

namespace Replays;

/// <summary>One frame of a recorded run: what happens before it, its delta and input, and the state hash after it.</summary>
public readonly record struct ReplayFrame(long Micros, InputReport[] Reports, int ScreenWidth, int ScreenHeight, sbyte Pause, bool HasHash, ulong HashAfter);

/// <summary>
/// The frames of a recording, checked whole when read and kept as the recording's own bytes: a frame is decoded
/// when it is played, so a run of empty frames costs nothing however long it is. The state hashes are kept beside
/// them by frame number.
/// </summary>
public sealed class ReplayFrames : IEnumerable<ReplayFrame>
{
    private readonly byte[] _data;
    private readonly string _name;
    private readonly Dictionary<long, ulong> _hashes;

    internal ReplayFrames(byte[] data, long count, string name, Dictionary<long, ulong> hashes)
    {
        _data = data;
        Count = count;
        _name = name;
        _hashes = hashes;
    }

    /// <summary>Frames in the recording.</summary>
    public long Count { get; }

    /// <summary>The state hash recorded after frame <paramref name="index"/> (from 0), when one was.</summary>
    public bool TryGetHash(long index, out ulong hash) => _hashes.TryGetValue(index, out hash);

    /// <summary>Reads the frames in order, one at a time.</summary>
    public FrameReader.Cursor Start() => new(_data, _name, _hashes);

    public IEnumerator<ReplayFrame> GetEnumerator()
    {
        var cursor = Start();
        while (cursor.Next(out var frame)) yield return frame;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Reads what <see cref="FrameWriter"/> wrote, checking every field; anything out of place is a damaged file.</summary>
public static class FrameReader
{
    /// <summary>Longest frame a recording may hold (the engine clamps longer ones to 0.1 s anyway).</summary>
    public const long MaxFrameMicros = 10_000_000;

    /// <summary>
    /// Most frames a recording may hold: a run ends within fifteen minutes of play (the headless runner gives up
    /// then), here counted at up to 240 frames a second, the fastest screens' rate.
    /// </summary>
    public const long MaxFrames = 15 * 60 * 240;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>Checks every record of <paramref name="data"/> against <paramref name="frameCount"/>; the frames to play.</summary>
    public static ReplayFrames Read(byte[] data, long frameCount, string name)
    {
        if (frameCount < 0 || frameCount > MaxFrames) throw Damaged(name, $"it claims {frameCount} frames, more than a run of fifteen minutes holds ({MaxFrames})");
        var hashes = new Dictionary<long, ulong>();
        var cursor = new Cursor(data, name, hashes, checking: true);
        long frames = 0;
        while (cursor.Skip(frameCount - frames, out long taken)) frames += taken;
        if (frames != frameCount) throw Damaged(name, $"it holds {frames} frames where its header says {frameCount}");
        return new ReplayFrames(data, frameCount, name, hashes);
    }

    /// <summary>Walks the records of a recording frame by frame.</summary>
    public sealed class Cursor
    {
        private readonly byte[] _data;
        private readonly string _name;
        private readonly Dictionary<long, ulong> _hashes;
        private readonly bool _checking;
        private int _at;
        private long _frames;       // frames passed so far
        private long _emptyLeft;    // frames left of the current run of empty frames
        private long _emptyMicros;
        private int _width, _height;
        private sbyte _pause = -1;
        private bool _hashed = true; // no state hash before the first frame, nor two after one frame
        private bool _ended;

        internal Cursor(byte[] data, string name, Dictionary<long, ulong> hashes, bool checking = false)
        {
            _data = data;
            _name = name;
            _hashes = hashes;
            _checking = checking;
        }

        /// <summary>The next frame; false at the end.</summary>
        public bool Next(out ReplayFrame frame)
        {
            frame = default;
            if (_emptyLeft == 0 && !ReadUpToFrame(long.MaxValue, out _)) return false;
            InputReport[] reports = [];
            long micros;
            if (_emptyLeft > 0)
            {
                _emptyLeft--;
                micros = _emptyMicros;
            }
            else
            {
                micros = _pendingMicros;
                reports = _pendingReports!;
                _pendingReports = null;
            }
            bool hashed = _hashes.TryGetValue(_frames, out ulong hash);
            frame = new ReplayFrame(micros, reports, _width, _height, _pause, hashed, hash);
            (_width, _height, _pause) = (0, 0, -1);
            _frames++;
            return true;
        }

        // Passes up to `most` frames without decoding their input (a whole run of empty frames at once).
        internal bool Skip(long most, out long taken)
        {
            taken = 0;
            if (!ReadUpToFrame(most, out long run)) return false;
            taken = run;
            _frames += run;
            _emptyLeft = 0;
            _pendingReports = null;
            (_width, _height, _pause) = (0, 0, -1);
            return true;
        }

        private long _pendingMicros;
        private InputReport[]? _pendingReports;

        // Reads records up to the next frame (or run of frames): true with how many frames it stands for; false at
        // the end mark. `room` is how many frames the header still allows.
        private bool ReadUpToFrame(long room, out long frames)
        {
            frames = 0;
            var data = _data;
            while (true)
            {
                if (_ended) return false;
                if (_at >= data.Length) throw Damaged(_name, "its frames stop without their end mark");
                byte tag = data[_at++];
                switch (tag)
                {
                    case FrameWriter.End:
                        if (_at != data.Length) throw Damaged(_name, "there is more after the end of its frames");
                        if (_width != 0 || _pause >= 0) throw Damaged(_name, "a screen or background change is not followed by a frame");
                        _ended = true;
                        return false;
                    case FrameWriter.EmptyFrames:
                    {
                        long count = (long)ReadVarint(data, ref _at, MaxFrames, _name);
                        long micros = (long)ReadVarint(data, ref _at, MaxFrameMicros, _name);
                        if (count == 0) throw Damaged(_name, "a run of no frames");
                        if (count > room) throw Damaged(_name, "more frames than its header says");
                        (_emptyLeft, _emptyMicros) = (count, micros);
                        _hashed = false;
                        frames = count;
                        return true;
                    }
                    case FrameWriter.InputFrame:
                    {
                        long micros = (long)ReadVarint(data, ref _at, MaxFrameMicros, _name);
                        int count = (int)ReadVarint(data, ref _at, FrameWriter.MaxReportsPerFrame, _name);
                        if (count == 0) throw Damaged(_name, "an input frame without input");
                        if (room < 1) throw Damaged(_name, "more frames than its header says");
                        var reports = _checking ? null : new InputReport[count];
                        for (int i = 0; i < count; i++)
                        {
                            var r = ReadReport(data, ref _at, _name);
                            if (reports != null) reports[i] = r;
                        }
                        (_pendingMicros, _pendingReports) = (micros, reports ?? []);
                        _hashed = false;
                        frames = 1;
                        return true;
                    }
                    case FrameWriter.ScreenSize:
                        _width = (int)ReadVarint(data, ref _at, 16384, _name);
                        _height = (int)ReadVarint(data, ref _at, 16384, _name);
                        if (_width == 0 || _height == 0) throw Damaged(_name, "a screen of no size");
                        break;
                    case FrameWriter.Pause:
                        if (_at >= data.Length || data[_at] > 1) throw Damaged(_name, "a background change that is neither on nor off");
                        _pause = (sbyte)data[_at++];
                        break;
                    case FrameWriter.Checkpoint:
                    {
                        if (_at + 8 > data.Length) throw Damaged(_name, "a state hash cut short");
                        // The hash after the frames passed so far (a run of empty frames is passed whole before its hash).
                        long after = _frames - 1;
                        if (_hashed) throw Damaged(_name, "a state hash in the wrong place");
                        ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(_at));
                        _at += 8;
                        if (_checking) _hashes[after] = hash;
                        _hashed = true;
                        break;
                    }
                    default:
                        throw Damaged(_name, $"an unknown record {tag} in its frames");
                }
            }
        }
    }

    private static InputReport ReadReport(byte[] data, ref int at, string name)
    {
        if (at >= data.Length) throw Damaged(name, "an input report cut short");
        var kind = (InputReportKind)data[at++];
        switch (kind)
        {
            case InputReportKind.Key:
            case InputReportKind.GamepadButton:
            {
                int limit = kind == InputReportKind.Key ? KeyCount : ButtonCount;
                int code = (int)ReadVarint(data, ref at, (ulong)limit - 1, name);
                if (at >= data.Length || data[at] > 1) throw Damaged(name, "a key that is neither down nor up");
                bool down = data[at++] == 1;
                return new InputReport(kind, code, down);
            }
            case InputReportKind.Character:
                return new InputReport(kind, Character: (char)ReadVarint(data, ref at, char.MaxValue, name));
            case InputReportKind.PointerDown:
            case InputReportKind.PointerUp:
            case InputReportKind.PointerMove:
            {
                if (at + 8 > data.Length) throw Damaged(name, "a pointer report cut short");
                float x = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at));
                float y = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at + 4));
                at += 8;
                if (!float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > 1e6f || MathF.Abs(y) > 1e6f) throw Damaged(name, "a pointer off any screen");
                int pointer = (int)ReadVarint(data, ref at, 64, name);
                return new InputReport(kind, Position: new Vector2(x, y), PointerId: pointer);
            }
            case InputReportKind.ReleaseAll:
                return new InputReport(kind);
            default:
                throw Damaged(name, $"an unknown input report {(int)kind}");
        }
    }

    internal static ulong ReadVarint(byte[] data, ref int at, ulong max, string name)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length) throw Damaged(name, "a number cut short");
            byte b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > max) throw Damaged(name, $"a number out of range ({value} where at most {max} fits)");
                return value;
            }
        }
        throw Damaged(name, "a number too long");
    }

    private static ReplayFormatException Damaged(string name, string why) => new($"{name}: damaged replay: {why}");
}

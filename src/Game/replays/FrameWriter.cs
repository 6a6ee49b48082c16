using System.Buffers.Binary;
using TwinOars.Engine.Input;

namespace Replays;

/// <summary>
/// Writes a run's frames compactly into a buffer of fixed size, so recording never allocates while a run is
/// played. A stream of records, each a tag byte and its fields (whole numbers as LEB128 varints, floats as their
/// 4 little-endian bytes):
/// <list type="bullet">
/// <item>1 — frames with no input: count, delta in microseconds (consecutive frames of one delta are one record)</item>
/// <item>2 — one frame with input: delta in microseconds, report count, the reports</item>
/// <item>3 — the screen's size from the next frame on: width, height</item>
/// <item>4 — the game goes to (1) or returns from (0) the background before the next frame: one byte</item>
/// <item>5 — the state hash after the frames so far: 8 bytes</item>
/// <item>0 — the end</item>
/// </list>
/// A report is its kind (<see cref="InputReportKind"/>, one byte), then: a key or gamepad button's code and a
/// byte 1 down / 0 up; a character's UTF-16 code; a pointer's x and y (floats) and pointer id; nothing for
/// "release all". When the buffer is full the recording is given up (<see cref="Overflowed"/>).
/// </summary>
public sealed class FrameWriter
{
    public const byte EmptyFrames = 1, InputFrame = 2, ScreenSize = 3, Pause = 4, Checkpoint = 5, End = 0;

    /// <summary>Most reports one frame keeps; more in one frame give the recording up.</summary>
    public const int MaxReportsPerFrame = 256;

    private readonly byte[] _buffer;
    private readonly byte[] _reports = new byte[MaxReportsPerFrame * 16];
    private int _length;
    private int _reportBytes;
    private int _reportCount;
    private long _frameMicros = -1;
    private long _emptyRun;
    private long _emptyMicros;

    public FrameWriter(int capacity) => _buffer = new byte[capacity];

    /// <summary>Frames begun since <see cref="Reset"/>.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The run went on longer (or with more input) than the buffer holds: what was written is not a whole run.</summary>
    public bool Overflowed { get; private set; }

    public void Reset()
    {
        _length = 0;
        _reportBytes = 0;
        _reportCount = 0;
        _frameMicros = -1;
        _emptyRun = 0;
        FrameCount = 0;
        Overflowed = false;
    }

    public void BeginFrame(long micros)
    {
        EndFrame();
        _frameMicros = micros;
        FrameCount++;
    }

    public void Add(in InputReport r)
    {
        if (_frameMicros < 0 || Overflowed) return;
        if (_reportCount == MaxReportsPerFrame) { Overflowed = true; return; }
        _reportCount++;
        var span = _reports.AsSpan(_reportBytes);
        int n = 0;
        span[n++] = (byte)r.Kind;
        switch (r.Kind)
        {
            case InputReportKind.Key:
            case InputReportKind.GamepadButton:
                n += Varint(span[n..], (ulong)r.Code);
                span[n++] = r.Down ? (byte)1 : (byte)0;
                break;
            case InputReportKind.Character:
                n += Varint(span[n..], r.Character);
                break;
            case InputReportKind.PointerDown:
            case InputReportKind.PointerUp:
            case InputReportKind.PointerMove:
                BinaryPrimitives.WriteSingleLittleEndian(span[n..], r.Position.X);
                BinaryPrimitives.WriteSingleLittleEndian(span[(n + 4)..], r.Position.Y);
                n += 8;
                n += Varint(span[n..], (ulong)(uint)r.PointerId);
                break;
        }
        _reportBytes += n;
    }

    public void ScreenChanged(int width, int height)
    {
        EndFrame();
        Span<byte> s = stackalloc byte[24];
        s[0] = ScreenSize;
        int n = 1 + Varint(s[1..], (ulong)width);
        n += Varint(s[n..], (ulong)height);
        Put(s[..n]);
    }

    public void PauseChanged(bool paused)
    {
        EndFrame();
        Put([Pause, paused ? (byte)1 : (byte)0]);
    }

    public void StateHash(ulong hash)
    {
        EndFrame();
        Span<byte> s = stackalloc byte[9];
        s[0] = Checkpoint;
        BinaryPrimitives.WriteUInt64LittleEndian(s[1..], hash);
        Put(s);
    }

    /// <summary>Closes the stream and returns a copy of it.</summary>
    public byte[] Finish()
    {
        EndFrame();
        FlushEmpty();
        Put([End]);
        return _buffer.AsSpan(0, _length).ToArray();
    }

    private void EndFrame()
    {
        if (_frameMicros < 0) return;
        long micros = _frameMicros;
        _frameMicros = -1;
        if (_reportCount == 0)
        {
            if (_emptyRun > 0 && _emptyMicros != micros) FlushEmpty();
            _emptyMicros = micros;
            _emptyRun++;
            return;
        }
        FlushEmpty();
        Span<byte> head = stackalloc byte[24];
        head[0] = InputFrame;
        int n = 1 + Varint(head[1..], (ulong)micros);
        n += Varint(head[n..], (ulong)_reportCount);
        Put(head[..n]);
        Put(_reports.AsSpan(0, _reportBytes));
        _reportBytes = 0;
        _reportCount = 0;
    }

    private void FlushEmpty()
    {
        if (_emptyRun == 0) return;
        Span<byte> s = stackalloc byte[24];
        s[0] = EmptyFrames;
        int n = 1 + Varint(s[1..], (ulong)_emptyRun);
        n += Varint(s[n..], (ulong)_emptyMicros);
        _emptyRun = 0;
        Put(s[..n]);
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        if (Overflowed) return;
        // One byte stays free for the end mark.
        if (_length + bytes.Length >= _buffer.Length) { Overflowed = true; return; }
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    internal static int Varint(Span<byte> to, ulong value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            to[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        to[n++] = (byte)value;
        return n;
    }
}

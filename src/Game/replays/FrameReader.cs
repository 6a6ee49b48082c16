using System.Buffers.Binary;
using System.Numerics;
using TwinOars.Engine.Input;

namespace Replays;

/// <summary>One frame of a recorded run: what happens before it, its delta and input, and the state hash after it.</summary>
public readonly record struct ReplayFrame(long Micros, InputReport[] Reports, int ScreenWidth, int ScreenHeight, sbyte Pause, bool HasHash, ulong HashAfter);

/// <summary>Reads what <see cref="FrameWriter"/> wrote, checking every field; anything out of place is a damaged file.</summary>
public static class FrameReader
{
    /// <summary>Longest frame a recording may hold (the engine clamps longer ones to 0.1 s anyway).</summary>
    public const long MaxFrameMicros = 10_000_000;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    public static ReplayFrame[] Read(byte[] data, long frameCount, string name)
    {
        if (frameCount < 0 || frameCount > 50_000_000) throw Damaged(name, $"it claims {frameCount} frames");
        var frames = new List<ReplayFrame>((int)Math.Min(frameCount, 1 << 16));
        int at = 0;
        int width = 0, height = 0;
        sbyte pause = -1;
        while (true)
        {
            if (at >= data.Length) throw Damaged(name, "its frames stop without their end mark");
            byte tag = data[at++];
            switch (tag)
            {
                case FrameWriter.End:
                    if (at != data.Length) throw Damaged(name, "there is more after the end of its frames");
                    if (frames.Count != frameCount) throw Damaged(name, $"it holds {frames.Count} frames where its header says {frameCount}");
                    if (width != 0 || pause >= 0) throw Damaged(name, "a screen or background change is not followed by a frame");
                    return frames.ToArray();
                case FrameWriter.EmptyFrames:
                {
                    long count = (long)ReadVarint(data, ref at, 50_000_000, name);
                    long micros = (long)ReadVarint(data, ref at, MaxFrameMicros, name);
                    if (count == 0) throw Damaged(name, "a run of no frames");
                    if (frames.Count + count > frameCount) throw Damaged(name, "more frames than its header says");
                    for (long i = 0; i < count; i++)
                    {
                        frames.Add(new ReplayFrame(micros, [], width, height, pause, false, 0));
                        (width, height, pause) = (0, 0, -1);
                    }
                    break;
                }
                case FrameWriter.InputFrame:
                {
                    long micros = (long)ReadVarint(data, ref at, MaxFrameMicros, name);
                    int count = (int)ReadVarint(data, ref at, FrameWriter.MaxReportsPerFrame, name);
                    if (count == 0) throw Damaged(name, "an input frame without input");
                    if (frames.Count + 1 > frameCount) throw Damaged(name, "more frames than its header says");
                    var reports = new InputReport[count];
                    for (int i = 0; i < count; i++) reports[i] = ReadReport(data, ref at, name);
                    frames.Add(new ReplayFrame(micros, reports, width, height, pause, false, 0));
                    (width, height, pause) = (0, 0, -1);
                    break;
                }
                case FrameWriter.ScreenSize:
                    width = (int)ReadVarint(data, ref at, 16384, name);
                    height = (int)ReadVarint(data, ref at, 16384, name);
                    if (width == 0 || height == 0) throw Damaged(name, "a screen of no size");
                    break;
                case FrameWriter.Pause:
                    if (at >= data.Length || data[at] > 1) throw Damaged(name, "a background change that is neither on nor off");
                    pause = (sbyte)data[at++];
                    break;
                case FrameWriter.Checkpoint:
                {
                    if (at + 8 > data.Length) throw Damaged(name, "a state hash cut short");
                    if (frames.Count == 0 || frames[^1].HasHash) throw Damaged(name, "a state hash in the wrong place");
                    ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(at));
                    at += 8;
                    frames[^1] = frames[^1] with { HasHash = true, HashAfter = hash };
                    break;
                }
                default:
                    throw Damaged(name, $"an unknown record {tag} in its frames");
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

/*
 * Checks that a run recording survives being written and read, and that bad replay files are
 * refused with a clear message. One short autopilot run, recorded on first use, is the raw
 * material: tests repack it, cut it, flip a byte or rewrite its header, then hand the result to
 * ReplayFile.Read or to the command line parser. Flipped leaves the old checksum in place, while
 * Resealed and ReplayFile.Pack give an altered file a valid one, which decides the check that
 * should catch it.
 */
using System.Buffers.Binary;
using Autoplay;
using Bootstrap;
using Replays;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// Recorded once, when first asked for, and shared by the tests, so they must alter copies and
    /// not the recording itself.
    /// </summary>
    private static readonly Lazy<RunRecording> Sample = new(RecordShortRun);

    /// <summary>Eight seconds of the autopilot on Level_0, recorded unfinished when the game quits.</summary>
    internal static RunRecording RecordShortRun()
    {
        RunRecording? recorded = null;
        using (var game = HeadlessGame.StartLevel(0))
        {
            game.World.GetModule<RunRecorder>()!.RunRecorded += r => recorded = r;
            game.World.AddModule(new Autopilot());
            game.RunSeconds(8);
        }
        // The event fires as the game is disposed at the end of the block above, so the result can
        // be read only here. Null means that no run was reported.
        return recorded ?? throw new InvalidOperationException("no run recorded");
    }

    internal static byte[] SampleBytes => ReplayFile.ToBytes(Sample.Value);

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        var run = Sample.Value;
        Assert.True(run.FrameCount > 400);
        var read = ReplayFile.Read(ReplayFile.ToBytes(run), "a.replay");
        Assert.Equal(run.Result, read.Result);
        // The tuple holds values that compare by content. Settings and frames are compared on
        // their own, because inside a tuple the frame array would be compared by reference.
        Assert.Equal((run.Course, run.CourseFile, run.CourseSha256, run.SaveRecord, run.Seed, run.AnchorMicros, run.FrameCount),
            (read.Course, read.CourseFile, read.CourseSha256, read.SaveRecord, read.Seed, read.AnchorMicros, read.FrameCount));
        Assert.Equal(run.Settings, read.Settings);
        Assert.Equal(run.Frames, read.Frames);
        // At least one frame must carry input, or the comparison above would say little about how
        // input is stored.
        Assert.Contains(FrameReader.Read(read.Frames, read.FrameCount, "a.replay"), f => f.Reports.Length > 0);
    }

    /// <summary>
    /// Pairs a kind of damage, turned into bytes by the test below, with the start of the message
    /// it must give.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "foreign", "x.replay: not a TwinOars replay" },
        { "empty", "x.replay: not a TwinOars replay" },
        { "future", "x.replay: written in replay format 2, newer than this game reads (format 1)" },
        { "truncated", "x.replay: truncated replay" },
        { "cut mark", "x.replay: truncated replay" },
        { "damaged", "x.replay: damaged replay: its checksum does not match" },
        { "appended", "x.replay: damaged replay: there is more after its checksum" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_foreign_future_truncated_or_damaged_file_is_refused_with_one_clear_error(string kind, string message)
    {
        var bytes = SampleBytes;
        // The future file has a 2 written at offset 16, where the format version stands, and is
        // sealed again so that nothing but the version is wrong. The cut mark keeps 10 bytes and
        // so ends before the version, yet must be called truncated and not foreign. The damaged
        // file keeps its length and its old checksum, and the default case adds a single byte
        // after a valid file.
        byte[] file = kind switch
        {
            "foreign" => "{\"schemaVersion\":1,\"name\":\"Level_0\"}"u8.ToArray(),
            "empty" => [],
            "future" => Resealed(bytes, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(16), 2)),
            "truncated" => bytes[..(bytes.Length / 2)],
            "cut mark" => bytes[..10],
            "damaged" => Flipped(bytes, bytes.Length / 2),
            _ => [.. bytes, 0],
        };
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file, "x.replay"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_replay_of_a_course_whose_file_changed_is_refused_before_anything_starts()
    {
        var run = Sample.Value;
        // The same run in every field passed on here but the course hash: 64 letters, the length
        // of a SHA-256 in hex, that do not match the course file.
        var changed = new RunRecording
        {
            GameVersion = run.GameVersion, Level = run.Level, Course = run.Course, CourseFile = run.CourseFile,
            CourseSha256 = new string('a', 64), SaveRecord = run.SaveRecord, Settings = run.Settings, Seed = run.Seed,
            ScreenWidth = run.ScreenWidth, ScreenHeight = run.ScreenHeight, AnchorMicros = run.AnchorMicros,
            FrameCount = run.FrameCount, Frames = run.Frames, Result = run.Result,
        };
        var path = Path.Combine(Path.GetTempPath(), $"twinoars-changed-{Guid.NewGuid():N}.replay");
        try
        {
            ReplayFile.Write(path, changed);
            var args = GameCommandLine.Parse(["--headless", "--replay", path], new GameOptions(), out var error);
            // Null arguments mean that the parser itself refused, before any game was created.
            Assert.Null(args);
            Assert.Contains("recorded on levels/Level_0.json with SHA-256 aaaaaaaaaaaa…, but the course has changed since", error);
            Assert.Contains("the run would not play the same", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The frame limit is 216000 = 15 * 60 s * 240 frames a second, and the limit for unpacked
    /// frames is 1048576 bytes, which is 1 &lt;&lt; 20.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "fifty million empty frames", "x.replay: damaged replay: it claims 50000000 frames, more than a run of fifteen minutes holds (216000)" },
        { "one frame past the limit", "x.replay: damaged replay: it claims 216001 frames, more than a run of fifteen minutes holds (216000)" },
        { "frames that unpack to 2 MB", "x.replay: damaged replay: its frames unpack to more than any run holds (1048576 bytes)" },
        { "a ghost that unpacks to 8 MB", "x.replay: damaged replay: its ghost poses unpack to more than any run holds" },
        { "a header of 1 MB", "x.replay: damaged replay: its header claims an impossible length (1048576 bytes)" },
    };

    /// <summary>Files a player may be handed: small, sealed with a valid checksum, and claiming far more than any run holds.</summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_replay_claiming_more_than_a_run_holds_is_refused_before_it_is_unpacked_or_played(string kind, string message)
    {
        var run = Sample.Value;
        var header = ReplayFile.Header(run);
        // In the first two cases the header and the frame data agree on the count, so the limit
        // alone can refuse them. Long runs of zeros pack into very little, which is how 2 MB and 8
        // MB fit into small files.
        byte[] file = kind switch
        {
            "fifty million empty frames" => ReplayFile.Pack(WithFrames(header, run, 50_000_000), EmptyRun(50_000_000), []),
            "one frame past the limit" => ReplayFile.Pack(WithFrames(header, run, FrameReader.MaxFrames + 1), EmptyRun(FrameReader.MaxFrames + 1), []),
            "frames that unpack to 2 MB" => ReplayFile.Pack(header, [.. run.Frames, .. new byte[2 << 20]], []),
            "a ghost that unpacks to 8 MB" => ReplayFile.Pack(header, run.Frames, new byte[8 << 20]),
            _ => ReplayFile.Pack(new byte[1 << 20], run.Frames, []),
        };
        // Shows that the file's own size gives no warning: it stays under 64 KB (65536 bytes). The
        // header case is let off, being 1 MB by design.
        Assert.True(file.Length < 64 << 10 || kind == "a header of 1 MB", $"{kind}: {file.Length} bytes");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file, "x.replay"));
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("/dev/zero", "zero: cannot be read (/dev/zero: not a regular file but a device")]
    [InlineData("pipe", "x.replay: cannot be read (")]
    public async Task A_replay_that_is_a_device_or_a_pipe_is_refused_before_anything_starts(string kind, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), $"twinoars-{Guid.NewGuid():N}", "x.replay");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            // Opening a pipe for reading can block until something writes to it, and a zero device
            // never ends, so both must be recognised before they are read.
            if (kind == "pipe") SpecialFiles.MakeFifo(path);
            else path = kind;
            var parse = Task.Run(() => (GameCommandLine.Parse(["--headless", "--replay", path], new GameOptions(), out var error), error));
            // If the parser hangs, the delay finishes first and the test fails after 20 s instead
            // of blocking the whole test run.
            Assert.Same(parse, await Task.WhenAny(parse, Task.Delay(TimeSpan.FromSeconds(20))));
            var (args, error) = await parse;
            Assert.Null(args);
            Assert.StartsWith(message, error);
        }
        finally
        {
            // In the device case path was replaced by /dev/zero, whose parent folder is /dev, so
            // deleting must stay limited to the pipe.
            if (kind == "pipe") Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void The_longest_run_a_replay_holds_reads_as_one_compact_run_of_frames()
    {
        var frames = FrameReader.Read(EmptyRun(FrameReader.MaxFrames), FrameReader.MaxFrames, "x.replay");
        Assert.Equal(FrameReader.MaxFrames, frames.Count);
        // Counts the frames that have the exact length and no input; the total must match, so none
        // may differ.
        Assert.Equal(FrameReader.MaxFrames, frames.LongCount(f => f.Micros == 16_667 && f.Reports.Length == 0));
    }

    // One "frames without input" record of `count` frames of 1/60 s, then the end.
    private static byte[] EmptyRun(long count)
    {
        var bytes = new byte[24];
        bytes[0] = FrameWriter.EmptyFrames;
        // Varint returns the number of bytes it wrote, which places the next field; the unused
        // rest of the buffer is cut off at the end.
        int at = 1 + FrameWriter.Varint(bytes.AsSpan(1), (ulong)count);
        at += FrameWriter.Varint(bytes.AsSpan(at), 16_667);
        bytes[at++] = FrameWriter.End;
        return bytes[..at];
    }

    /// <summary>
    /// Swaps the count in the header's JSON text. This relies on the exact spelling, with no space
    /// after the colon; if nothing matches, the header comes back with its old count.
    /// </summary>
    private static byte[] WithFrames(byte[] header, RunRecording run, long frames) =>
        System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(header).Replace($"\"frames\":{run.FrameCount}", $"\"frames\":{frames}"));

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value changes the byte whatever it held, so the damage is certain.
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Applies the change to a copy and seals it afterwards; in the other order the checksum would
    /// not cover the change and the file would count as damaged.
    /// </summary>
    private static byte[] Resealed(byte[] bytes, Action<byte[]> change)
    {
        var copy = (byte[])bytes.Clone();
        change(copy);
        ReplayFile.Seal(copy);
        return copy;
    }
}

using System.Buffers.Binary;
using Autoplay;
using Bootstrap;
using Replays;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Replays;

public class ReplayFileTests
{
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
        Assert.Equal((run.Course, run.CourseFile, run.CourseSha256, run.SaveRecord, run.Seed, run.AnchorMicros, run.FrameCount),
            (read.Course, read.CourseFile, read.CourseSha256, read.SaveRecord, read.Seed, read.AnchorMicros, read.FrameCount));
        Assert.Equal(run.Settings, read.Settings);
        Assert.Equal(run.Frames, read.Frames);
        Assert.Contains(FrameReader.Read(read.Frames, read.FrameCount, "a.replay"), f => f.Reports.Length > 0);
    }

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
            Assert.Null(args);
            Assert.Contains("recorded on levels/Level_0.json with SHA-256 aaaaaaaaaaaa…, but the course has changed since", error);
            Assert.Contains("the run would not play the same", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Resealed(byte[] bytes, Action<byte[]> change)
    {
        var copy = (byte[])bytes.Clone();
        change(copy);
        ReplayFile.Seal(copy);
        return copy;
    }
}

using Autoplay;
using Bootstrap;
using Replays;
using TwinOars.Engine.Logging;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Replays;

public class ReplayTests
{
    /// <summary>Plays a recording headless in a fresh world, as --headless --replay does; returns the exit code and the output.</summary>
    internal static (int Code, string Output) Replay(RunRecording recording)
    {
        var lines = new StringWriter();
        int code = HeadlessRunner.Run(new GameOptions { Headless = true, Replay = recording, ReplayPath = "test.replay" }, null, LogLevel.Warning,
            lines, lines, consoleLog: false);
        return (code, lines.ToString());
    }

    /// <summary>The autopilot plays from the menu through the first two levels; every run is recorded as it ends.</summary>
    internal static List<RunRecording> RecordTwoLevels()
    {
        var recordings = new List<RunRecording>();
        using var game = HeadlessGame.StartTwinOars(new HeadlessOptions { FrameTime = 1.0 / 60 });
        game.World.GetModule<RunRecorder>()!.RunRecorded += recordings.Add;
        game.World.AddModule(new Autopilot { KeepPlaying = true });
        Assert.True(game.RunUntil(() => recordings.Count == 2, maxSeconds: 600), "two levels not played");
        return recordings;
    }

    [Fact]
    public void Each_run_of_a_session_replays_in_a_fresh_world_to_the_same_final_state()
    {
        var runs = RecordTwoLevels();
        Assert.Equal([0, 1], runs.Select(r => r.Level));
        Assert.All(runs, r => Assert.True(r.Result.Finished));
        foreach (var run in runs)
        {
            // Through the file, as a replay on disk is played.
            var read = ReplayFile.Read(ReplayFile.ToBytes(run), "run.replay");
            var (code, output) = Replay(read);
            Assert.True(code == HeadlessRunner.Finished, output);
            Assert.Equal(run.Result.ToLine(), output.Trim());
        }
    }
}

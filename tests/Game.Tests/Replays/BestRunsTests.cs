/*
 * Checks which run is kept as a level's best, by playing Level_0 with autopilots of different
 * skill. Every game started by Finish uses the same data folder, so a best written by one game is
 * what the next has to beat. The tests compare the finish panel's text and the run's time with the
 * replay file on disk. The last test makes a recording look like one from the old timing and
 * checks the time used to compare it.
 */
using Autoplay;
using Controllers;
using Replays;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Replays;

public sealed class BestRunsTests : DataFolderTest
{
    /// <summary>Level_0 to the finish; returns the finish time and the finish panel's best line.</summary>
    private (double Seconds, string BestLine) Finish(AutopilotProfile profile)
    {
        using var game = HeadlessGame.StartLevel(0, options: new HeadlessOptions { DataDirectory = Data });
        game.World.AddModule(new Autopilot(profile));
        Assert.True(game.RunUntil(() => game.GameController.CurrentState == GameStates.Finish, 400), "Level_0 not finished");
        // Two more frames let the finish panel fill in its text before it is read.
        game.RunFrames(2);
        return (game.GameController.RunSeconds, game.TextOf("FinishBestText"));
    }

    /// <summary>
    /// Reads the file afresh on each use, so it shows what the latest finish left on disk.
    /// </summary>
    private double KeptSeconds => ReplayFile.Read(BestRuns.PathFor(Data, 0)).Result.Seconds;

    [Fact]
    public void The_shortest_finish_of_a_level_is_kept_with_its_replay_and_the_finish_panel_says_when_it_was_beaten()
    {
        var slow = Finish(AutopilotProfile.Novice);
        Assert.Equal("First finish!", slow.BestLine);
        Assert.Equal(slow.Seconds, KeptSeconds);

        var fast = Finish(AutopilotProfile.Full);
        Assert.True(fast.Seconds < slow.Seconds, $"{fast.Seconds} is not under {slow.Seconds}");
        Assert.Equal("New best! Before: " + GameController.FormatRunTime(slow.Seconds), fast.BestLine);
        Assert.Equal(fast.Seconds, KeptSeconds);

        // A slower run after the best: the panel names the standing best and the file must keep
        // the faster time.
        var again = Finish(AutopilotProfile.Novice);
        Assert.Equal("Best " + GameController.FormatRunTime(fast.Seconds), again.BestLine);
        Assert.Equal(fast.Seconds, KeptSeconds);
        // A new best replaces the old one, so three finishes leave one file.
        Assert.Single(Directory.GetFiles(Path.Combine(Data, BestRuns.FolderName)));
    }

    [Fact]
    public void A_kept_best_that_cannot_be_read_is_moved_aside_and_the_next_finish_is_kept()
    {
        var path = BestRuns.PathFor(Data, 0);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a replay");
        var run = Finish(AutopilotProfile.Full);
        Assert.Equal(run.Seconds, KeptSeconds);
        // The unreadable file is renamed, not deleted, and its content must survive unchanged.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*"));
        Assert.Equal("not a replay", File.ReadAllText(aside));
    }

    [Theory]
    [InlineData(true, true, 20.0)]   // timed as runs are now: kept as it is
    [InlineData(false, true, 15.0)]  // timed from the tap: less the 5 s its boat lay still at the start
    [InlineData(false, false, 20.0)] // timed from the tap with no track to tell: kept as it is
    public void A_best_kept_under_the_old_timing_is_re_timed_from_its_track_to_compare_with_runs_timed_now(bool marked, bool tracked, double comparable)
    {
        // A real finish supplies valid values for the fields that the altered recording copies
        // below.
        Finish(AutopilotProfile.Full);
        var kept = ReplayFile.Read(BestRuns.PathFor(Data, 0));
        var track = new GhostTrack();
        for (int i = 0; i <= 150; i++)
        {
            float t = i * GhostTrack.SampleSeconds;
            // The boat stays at the origin for the first 5 s and then moves at 4 units a second.
            track.AddSample(t, new System.Numerics.Vector3(0, 0, t <= 5 ? 0 : (t - 5) * 4), System.Numerics.Quaternion.Identity, false);
        }
        var settings = new Dictionary<string, int>(kept.Settings);
        // Without this setting the recording counts as timed from the tap.
        if (!marked) settings.Remove(GameController.TimedFromMoveSetting);
        else Assert.True(settings.ContainsKey(GameController.TimedFromMoveSetting), "a run recorded now carries the marker");
        var old = new RunRecording
        {
            GameVersion = kept.GameVersion, Level = 0, Course = kept.Course, CourseFile = kept.CourseFile, CourseSha256 = kept.CourseSha256,
            SaveRecord = kept.SaveRecord, Settings = settings, Seed = kept.Seed, ScreenWidth = kept.ScreenWidth, ScreenHeight = kept.ScreenHeight,
            AnchorMicros = kept.AnchorMicros, FrameCount = kept.FrameCount, Frames = kept.Frames,
            Result = kept.Result with { Seconds = 20 }, Ghost = tracked ? track.ToBytes() : [],
        };
        // With a track, 20 - 5 = 15. The lower bound gives way by one sample, since the track may
        // show the first movement up to one sample late.
        Assert.InRange(BestRuns.ComparableSeconds(old), comparable - GhostTrack.SampleSeconds - 0.01, comparable + 0.01);
    }
}

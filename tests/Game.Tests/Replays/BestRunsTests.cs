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
        game.RunFrames(2);
        return (game.GameController.RunSeconds, game.TextOf("FinishBestText"));
    }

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

        var again = Finish(AutopilotProfile.Novice);
        Assert.Equal("Best " + GameController.FormatRunTime(fast.Seconds), again.BestLine);
        Assert.Equal(fast.Seconds, KeptSeconds);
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
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*"));
        Assert.Equal("not a replay", File.ReadAllText(aside));
    }
}

/*
 * Lets an autopilot module play levels 0 to 9 from start to finish in a headless game. The module
 * is added before the run, which goes on until the finish state or a time limit; the recorded run,
 * the level in memory and the saved text are then checked.
 */
using Autoplay;
using TwinOars.Testing;
using Xunit.Abstractions;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Autoplay;

public class AutopilotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seconds per frame. An unset or unparsable variable falls back to 1 / 50 = 0.02.
    /// </summary>
    private static readonly double FrameTime = double.TryParse(Environment.GetEnvironmentVariable("AUTOPILOT_FRAME"), out var f) ? f : 1.0 / 50;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_autopilot_rows_the_course_to_the_finish_and_the_save_moves_on(int level)
    {
        using var game = HeadlessGame.StartLevel(level, options: new HeadlessOptions { FrameTime = FrameTime });
        var pilot = new Autopilot();
        game.World.AddModule(pilot);
        bool finished = game.RunUntil(() => game.GameController.CurrentState == GameStates.Finish, maxSeconds: 400);
        var ship = game.GameController.ShipController;
        // Written before the assertions so that a failed level still leaves its details. The ship
        // may be null, hence the conditional access.
        output.WriteLine($"level {level}: boat at {ship?.rb.Position}, {string.Join("; ", pilot.Runs)}");
        foreach (var e in game.Errors.Take(3)) output.WriteLine(e);
        Assert.True(finished, $"level {level} not finished; boat at {ship?.rb.Position}");
        var run = Assert.Single(pilot.Runs);
        Assert.InRange(run.Seconds, 20, 300);
        // Finishing level 3 moves on to 4, but finishing 9 wraps to 1, not 0.
        Assert.Equal(level == 9 ? 1 : level + 1, game.Bootstrapper.GameData!.Level);
        // Looks in the store as well, since progress held in memory alone would be lost.
        Assert.Contains("\"Level\":" + (level == 9 ? 1 : level + 1), game.Store.GetString("GameData"));
    }
}

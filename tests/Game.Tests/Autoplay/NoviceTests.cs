/*
 * Lets the novice autopilot play levels 0 and 1 with two seeds each, and records the game's real
 * time whenever a left or right turn action is performed. The run must finish without a game over,
 * and the recorded times must keep both the profile's minimum gap and a human average rate.
 */
using Autoplay;
using Ship;
using TwinOars.Engine.Input;
using TwinOars.Testing;
using Xunit.Abstractions;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Autoplay;

/// <summary>The novice profile as a first-time player: the first two courses are finished, at a person's pace.</summary>
public class NoviceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 1001UL)]
    [InlineData(0, 1002UL)]
    [InlineData(1, 1001UL)]
    [InlineData(1, 1002UL)]
    public void The_novice_finishes_the_first_courses_tapping_no_faster_than_four_a_second(int level, ulong seed)
    {
        using var game = HeadlessGame.StartLevel(level, options: new HeadlessOptions { Seed = seed, FrameTime = 1.0 / 60 });
        var pilot = new Autopilot(AutopilotProfile.Novice);
        game.World.AddModule(pilot);
        var strokes = new List<double>();
        void Stroke(InputContext c) => strokes.Add(game.Time.RealTime);
        game.Input.GetAction(GameActions.TurnLeft).Performed += Stroke;
        // Both sides feed one list, so the gap measured later is between any two strokes in a row,
        // including a left followed by a right.
        game.Input.GetAction(GameActions.TurnRight).Performed += Stroke;

        bool finished = game.RunUntil(() => game.GameController.CurrentState == GameStates.Finish, maxSeconds: 300);
        output.WriteLine($"level {level} seed {seed}: {string.Join("; ", pilot.Runs)}, {strokes.Count} strokes");
        Assert.True(finished, $"level {level} not finished; boat at {game.GameController.ShipController?.rb.Position}");
        var run = Assert.Single(pilot.Runs);
        Assert.Equal(0, run.GameOvers);
        double closest = double.MaxValue;
        for (int i = 1; i < strokes.Count; i++) closest = Math.Min(closest, strokes[i] - strokes[i - 1]);
        // The small tolerance absorbs rounding from subtracting two times, so a gap exactly at the
        // minimum passes.
        Assert.True(closest >= AutopilotProfile.Novice.MinTapGap - 1e-6, $"two strokes {closest:0.000} s apart");
        // This is the average over the whole run: 180 strokes in 60 seconds give 3, inside the
        // range. The lower bound catches a pilot that hardly rows.
        Assert.InRange(strokes.Count / run.Seconds, 2, 4);
    }
}

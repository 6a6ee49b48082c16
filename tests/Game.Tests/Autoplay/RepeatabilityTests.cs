using Autoplay;
using Courses;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Autoplay;

public class RepeatabilityTests
{
    /// <summary>The hash of every body's pose after each physics step of a world.</summary>
    private sealed class StepHashes : WorldModule
    {
        public readonly List<ulong> Hashes = new();
        public override void OnAfterPhysicsStep() => Hashes.Add(PhysicsWorld.For(World).StateHash());
    }

    private static (List<ulong> Hashes, AutopilotRun Run) PlayLevel9()
    {
        using var game = HeadlessGame.StartLevel(9);
        var hashes = game.World.AddModule(new StepHashes());
        var pilot = game.World.AddModule(new Autopilot());
        Assert.True(game.RunUntil(() => game.GameController.CurrentState == GameStates.Finish, maxSeconds: 400), "Level_9 not finished");
        return (hashes.Hashes, Assert.Single(pilot.Runs));
    }

    [Fact]
    public async Task The_autopilots_Level_9_run_is_the_same_step_for_step_after_other_worlds_and_beside_the_warm_up()
    {
        var first = PlayLevel9();

        // Another course built and stepped in this process, and a warm-up world building its course on another
        // thread while the second run builds its own: both take ids from the same process-wide counters.
        using (var other = HeadlessGame.StartLevel(3))
        {
            other.World.AddModule(new Autopilot());
            other.RunSeconds(20);
        }
        var warmUp = Task.Run(CourseWarmUp.Run);
        var second = PlayLevel9();
        await warmUp;

        Assert.Equal(first.Run, second.Run);
        Assert.Equal(first.Hashes.Count, second.Hashes.Count);
        int diverged = first.Hashes.Zip(second.Hashes).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(diverged == first.Hashes.Count, $"the runs part at physics step {diverged} of {first.Hashes.Count}");
    }
}

/*
 * Checks that a hull knocked over or pushed under ends up rowable again, either by righting itself
 * or through a capsize and a respawn at the checkpoint. Rowing prepares the run, Knock then puts
 * the hull into a bad pose in one step, and the tests run the game until a condition holds or a
 * time limit passes. The main limits are written in terms of Capsize.Seconds, so they follow that
 * value if it changes.
 */
using System.Numerics;
using Ship;
using TwinOars.Testing;
using Utils;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Ship;

public class KeelTests
{
    /// <summary>
    /// The wait comes first so that the anchor action meets an anchor that has landed. The caller
    /// owns the run and disposes it.
    /// </summary>
    private static BoatRun Rowing()
    {
        var run = new BoatRun();
        run.UntilAnchorLanded();
        run.Game.FireAction(GameActions.DropTakeAnchor);
        return run;
    }

    /// <summary>
    /// Angles are in degrees. The turn is multiplied on the right, so it is about the hull's own
    /// axes whatever its heading, and both velocities are cleared so that the hull starts from
    /// rest.
    /// </summary>
    private static void Knock(BoatRun run, float roll, float pitch, float lift) => run.Game.In(() =>
    {
        run.Ship.Transform.Position += new Vector3(0, lift, 0);
        // Roll about the hull's length (local X), pitch about its beam (local Z).
        run.Ship.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, roll * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pitch * MathF.PI / 180);
        run.Ship.rb.LinearVelocity = Vector3.Zero;
        run.Ship.rb.AngularVelocity = Vector3.Zero;
    });

    /// <summary>
    /// Up.Y is the cosine of the tilt: above 0.95 means less than about 18 degrees.
    /// </summary>
    private static bool Rowable(BoatRun run) => run.Controller.CurrentState == GameStates.Gameplay && run.Ship.Transform.Up.Y > 0.95f
        && MathF.Abs(run.Ship.Transform.Position.Y) < 0.2f;

    [Theory]
    [InlineData(70f, 0f)]
    [InlineData(-75f, 0f)]
    public void A_hull_knocked_onto_its_side_rights_itself_without_losing_the_run(float roll, float pitch)
    {
        using var run = Rowing();
        Knock(run, roll, pitch, 1f);
        // A level hull rolled by 70 degrees has an Up.Y of about 0.34, and by 75 about 0.26, so
        // 0.45 confirms that the knock took hold.
        Assert.True(run.Ship.Transform.Up.Y < 0.45f);
        Assert.True(run.Game.RunUntil(() => run.Ship.Transform.Up.Y > 0.95f, Capsize.Seconds * 0.75), $"up {run.Ship.Transform.Up}");
        // Runs a further full capsize time, so that a countdown which the righting did not stop
        // would show.
        run.Game.RunSeconds(Capsize.Seconds);
        Assert.Equal(GameStates.Gameplay, run.Controller.CurrentState);
        Assert.True(Rowable(run), $"up {run.Ship.Transform.Up}");
    }

    [Theory]
    [InlineData(179f, 0f, 1f)]    // on its back
    [InlineData(0f, 65f, 1f)]     // nose up, falls onto its end
    [InlineData(0f, 88f, 2f)]     // stood on its end
    [InlineData(0f, 0f, -1.4f)]   // pushed down through the water onto the bed
    public void However_the_hull_is_knocked_the_player_is_never_left_stuck(float roll, float pitch, float lift)
    {
        using var run = Rowing();
        Knock(run, roll, pitch, lift);
        run.Game.RunFrames(2);
        // Confirms that the knock left the boat unrowable, by tilt in the first three cases and by
        // depth in the last; otherwise the wait below would pass at once.
        Assert.False(Rowable(run));
        // Either the ballast brings it back, or the run is lost and the boat waits upright at the checkpoint.
        Assert.True(run.Game.RunUntil(() => Rowable(run), Capsize.Seconds + 5),
            $"state {run.Controller.CurrentState}, up {run.Ship.Transform.Up}, at {run.Ship.Transform.Position}");
    }

    [Fact]
    public void A_hull_pushed_down_through_the_water_capsizes_the_run_and_goes_back_to_the_checkpoint()
    {
        using var run = Rowing();
        var spawn = run.Controller.SpawnPoint.Position;
        Knock(run, 0, 0, -1.4f);
        run.Game.RunSeconds(Capsize.Seconds * 0.6);
        // Still in play at 0.6 of the capsize time; the loss may then come at up to 1.6 of it.
        Assert.Equal(GameStates.Gameplay, run.Controller.CurrentState);
        Assert.True(run.Game.RunUntil(() => run.Controller.CurrentState == GameStates.Gameover, Capsize.Seconds));
        Assert.True(run.Game.RunUntil(() => run.Game.FindFirst<WipeMessage>()!.ShownHeadline == "Capsized!", 3));
        Assert.True(run.Game.RunUntil(() => run.Controller.CurrentState == GameStates.Gameplay, 3));
        Assert.True(Vector3.Distance(spawn, run.Ship.Transform.Position) < 0.5f);
    }
}

/*
 * Checks the rowers' ragdolls in a full run and on a hand-built rig, and the target that moves
 * towards the midpoint of two transforms. The first test uses a BoatRun, causes a game over and
 * waits for the respawn, with AssertRagdoll comparing both rowers to the expected state before,
 * during and after. The other two start an empty HeadlessGame and build just the objects they
 * need. Changes to the world go through Game.In, and frames are run before results that take time
 * are read.
 */
using System.Numerics;
using Ship;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using Utils;

namespace TwinOars.Game.Tests.Ship;

public class CrewTests
{
    /// <summary>
    /// Ragdoll and rowing are exact opposites: as a ragdoll the animator is off and the limbs are
    /// dynamic and collide, while rowing the animator is on and the limbs are kinematic with their
    /// colliders off. NotEmpty comes before the loop because a loop over no bodies would pass
    /// without checking anything.
    /// </summary>
    private static void AssertRagdoll(RagdollController r, bool ragdoll)
    {
        Assert.Equal(ragdoll, r.IsRagdoll);
        Assert.Equal(!ragdoll, r.animator!.Enabled);
        Assert.NotEmpty(r.ragdollRigidbodies);
        foreach (var body in r.ragdollRigidbodies)
        {
            Assert.Equal(!ragdoll, body.IsKinematic);
            Assert.Equal(ragdoll, body.DetectCollisions);
        }
        Assert.All(r.ragdollColliders, c => Assert.Equal(ragdoll, c.Enabled));
        Assert.All(r.ragdollJoints, j => Assert.Equal(ragdoll, j.EnableCollision));
    }

    [Fact]
    public void A_game_over_drops_both_rowers_as_ragdolls_and_the_respawn_seats_them_again()
    {
        using var run = new BoatRun();
        var ship = run.Ship;
        run.Game.RunFrames(2);
        foreach (var rower in new[] { ship.PlayerOne, ship.PlayerTwo }) AssertRagdoll(rower.RagdollController, false);

        run.Game.In(() => run.Controller.GameOver());
        // The mass changes with the state: HulkMass from the game over on, RowingMass again after
        // the respawn.
        Assert.Equal(ShipController.HulkMass, ship.rb.Mass);
        foreach (var rower in new[] { ship.PlayerOne, ship.PlayerTwo })
        {
            AssertRagdoll(rower.RagdollController, true);
            Assert.True(rower.SoulFXInstance.ActiveSelf);
        }
        var head = ship.PlayerOne.Transform.Find("Head")!;
        // Taken before the next second is run, so the fall is measured from the seat. Limbs that
        // were released but hang still would fail the 0.1 m check.
        var seated = head.Position;
        run.Game.RunSeconds(1);
        Assert.All(ship.PlayerOne.RagdollController.ragdollJoints, j => Assert.True(j.IsActive));
        Assert.True(Vector3.Distance(seated, head.Position) > 0.1f, "the head did not fall");

        run.Game.RunSeconds(1.5);                                     // 2 s of real time: respawned
        Assert.Equal(ShipController.RowingMass, ship.rb.Mass);
        foreach (var (rower, seat) in new[] { (ship.PlayerOne, ship.PlayerOneTransform), (ship.PlayerTwo, ship.PlayerTwoTransform) })
        {
            AssertRagdoll(rower.RagdollController, false);
            Assert.True(Vector3.Distance(seat.Position, rower.Transform.Position) < 0.01f);
            Assert.False(rower.SoulFXInstance.ActiveSelf);
        }
        run.Game.RunFrames(2);
        // The head is compared with a point 0.86 above the rower's origin in the rower's own
        // space, so the boat's movement since the start does not count.
        Assert.True(Vector3.Distance(ship.PlayerOne.Transform.TransformPoint(new Vector3(0, 0.86f, 0)), head.Position) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rig_switches_its_limbs_with_or_without_an_animator_and_never_treats_the_main_body_as_a_limb(bool withMain)
    {
        using var game = HeadlessGame.StartEmpty();
        var (ragdoll, main, limb) = game.In(() =>
        {
            // A root without an animator, carrying the optional main body, and one arm with a
            // body, a collider and a joint. The main body is handed over in the AddComponent
            // callback and is null when withMain is false.
            var root = game.World.CreateObject("Rower");
            var main = withMain ? root.AddComponent<RigidBody>() : null;
            var arm = root.CreateChild("Arm");
            var limb = arm.AddComponent<RigidBody>();
            arm.AddComponent<SphereCollider>().Radius = 0.1f;
            arm.AddComponent<CharacterJoint>();
            var ragdoll = root.AddComponent<RagdollController>(r => r.mainRigidbody = main);
            return (ragdoll, main, limb);
        });
        game.RunFrames(1);
        // At rest the limb is held and the main body is free; EnableRagdoll swaps the two. Single
        // also fails if more than the arm's one collider or joint was collected.
        Assert.True(limb.IsKinematic && !limb.DetectCollisions);
        Assert.False(ragdoll.ragdollColliders.Single().Enabled);
        if (withMain) Assert.False(main!.IsKinematic);

        game.In(() => ragdoll.EnableRagdoll());
        Assert.True(!limb.IsKinematic && limb.DetectCollisions);
        Assert.True(ragdoll.ragdollColliders.Single().Enabled);
        Assert.True(ragdoll.ragdollJoints.Single().EnableCollision);
        if (withMain) Assert.True(main!.IsKinematic);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(1 / 60.0, 0.5f)]
    [InlineData(1 / 30.0, 1f)]     // twice the frame time: twice as far, which reaches the midpoint
    public void A_ragdoll_target_closes_on_the_midpoint_by_its_smoothness_per_sixtieth(double frame, float share)
    {
        using var game = HeadlessGame.StartEmpty(new HeadlessOptions { FrameTime = frame });
        var target = game.In(() =>
        {
            var a = game.World.CreateObject("A");
            a.Transform.Position = new Vector3(2, 0, 0);
            var b = game.World.CreateObject("B");
            b.Transform.Position = new Vector3(2, 4, 0);
            var target = game.World.CreateObject("Target").AddComponent<RagdollTarget>();
            target.ragdoll1 = a.Transform;
            target.ragdoll2 = b.Transform;
            return target;
        });
        game.RunFrames(1);
        // From the origin towards the midpoint (2, 2, 0): one frame of 1/60 s covers half the way,
        // to (1, 1, 0), and one of 1/30 s covers it all.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 0) * share, target.Transform.Position) < 1e-4f, $"{target.Transform.Position}");
        // With one end missing the target must hold its place. The 1/60 case shows this, as it
        // still stands short of the midpoint and would otherwise move on.
        game.In(() => target.ragdoll2 = null);
        var stay = target.Transform.Position;
        game.RunFrames(3);
        Assert.Equal(stay, target.Transform.Position);
    }
}

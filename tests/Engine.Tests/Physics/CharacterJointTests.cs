/*
 * Tests CharacterJoint on simulated bodies: the swing cone, the twist limits and whether joined
 * bodies may touch. HangingLimb builds a limb hung from a fixed point in the world for the limit
 * tests, which push it at each step and measure the angle from its transform. The collision tests
 * join two overlapping bodies and read begin and end events from a ContactLog.
 */
using System.Numerics;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static TwinOars.Engine.Tests.Physics.PhysicsTestScene;

namespace TwinOars.Engine.Tests.Physics;

public class CharacterJointTests
{
    // A 1 m limb hanging from a socket fixed in the world at (0, -0.5, 0), its twist axis pointing down.
    private static (HeadlessWorld Game, RigidBody Limb, CharacterJoint Joint) HangingLimb(float swing, float lowTwist, float highTwist)
    {
        var game = HeadlessWorld.StartEmpty();
        var obj = game.World.CreateObject("Forearm");
        obj.Transform.Position = new Vector3(0, -1, 0);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 1f;
        var limb = obj.AddComponent<RigidBody>();
        limb.Mass = 2;
        // ConnectedBody is left unset, which ties the joint to the world. The socket lies at the
        // limb's centre plus the anchor, -1 + 0.5 = -0.5.
        var joint = obj.AddComponent<CharacterJoint>();
        joint.Anchor = new Vector3(0, 0.5f, 0);
        joint.Axis = -Vector3.UnitY;
        joint.SwingLimit = swing;
        joint.LowTwistLimit = lowTwist;
        joint.HighTwistLimit = highTwist;
        return (game, limb, joint);
    }

    /// <summary>
    /// The clamp matters because rounding can push the dot product of two unit vectors just past 1,
    /// where Acos returns NaN and the range checks would fail.
    /// </summary>
    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Swing_stops_at_the_cone_and_the_socket_holds()
    {
        var (game, limb, joint) = HangingLimb(swing: 30, lowTwist: -10, highTwist: 10);
        using var _ = game;
        game.Steps(1);
        Assert.True(joint.IsActive);
        float widest = 0, angle = 0;
        for (int i = 0; i < 150; i++)
        {
            // 40 N sideways against 19.6 N of weight would swing it out 64 degrees without the limit.
            limb.AddForce(new Vector3(40, 0, 0));
            game.Steps(1);
            angle = Degrees(limb.Transform.TransformDirection(-Vector3.UnitY), -Vector3.UnitY);
            // Keeps the peak of the whole run, while angle ends as the last step's value. The
            // overshoot and the resting position are therefore judged separately.
            widest = MathF.Max(widest, angle);
            var socket = limb.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
            Assert.True(Vector3.Distance(socket, new Vector3(0, -0.5f, 0)) < 0.02f, $"socket drifted to {socket}");
        }
        Assert.InRange(angle, 28f, 31f); // resting against the limit
        // The limit acts once crossed, so it may be passed by one step of swing (about 6 degrees at 5.6 rad/s here).
        Assert.True(widest < 37f, $"overshot to {widest} degrees");
    }

    [Fact]
    public void Twist_stays_within_its_limits()
    {
        var (game, limb, _) = HangingLimb(swing: 30, lowTwist: -10, highTwist: 15);
        using var _g = game;
        game.Steps(1);
        float most = 0;
        for (int i = 0; i < 100; i++)
        {
            limb.AddTorque(new Vector3(0, 5, 0));
            game.Steps(1);
            var side = limb.Transform.TransformDirection(Vector3.UnitX);
            // A turn by t about +Y takes +X to (cos t, 0, -sin t), hence the negated Z. Starting
            // from 0 with Max, only turns in the torque's direction are recorded.
            most = MathF.Max(most, MathF.Atan2(-side.Z, side.X) * 180f / MathF.PI);
        }
        // The range takes in both limits, 10 and 15, with some slack, so it does not pin down
        // which of them stops a turn about +Y.
        Assert.InRange(MathF.Abs(most), 8f, 18f);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Connected_bodies_collide_only_when_the_joint_allows_it(bool enableCollision, int begins)
    {
        using var game = HeadlessWorld.StartEmpty();
        var upper = Body(game, "Upper", new Vector3(0, 0, 0));
        upper.IsKinematic = true;
        var lower = Body(game, "Lower", new Vector3(0, -0.9f, 0)); // overlapping at the elbow
        var log = lower.GameObject.AddComponent<ContactLog>();
        var joint = lower.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = upper;
        // On a body at y -0.9 this puts the joint at -0.45, halfway between the two centres.
        joint.Anchor = new Vector3(0, 0.45f, 0);
        joint.EnableCollision = enableCollision;
        game.Steps(10);
        // Ten steps of lasting contact still count as one begin.
        Assert.Equal(begins, log.Count("begin"));
    }

    [Fact]
    public void Switching_joint_collision_off_while_the_bodies_touch_ends_their_contact()
    {
        using var game = HeadlessWorld.StartEmpty();
        var upper = Body(game, "Upper", Vector3.Zero);
        var lower = Body(game, "Lower", new Vector3(0, -0.9f, 0)); // overlapping at the elbow, held there by the joint
        var log = lower.GameObject.AddComponent<ContactLog>();
        var joint = lower.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = upper;
        joint.EnableCollision = true;
        game.Steps(3);
        // The bodies still overlap here, so the end event must come from the switch itself and not
        // from their moving apart. Switching it back on has to report a new begin.
        joint.EnableCollision = false; // a ragdoll going dormant
        game.Steps(3);
        joint.EnableCollision = true;
        game.Steps(3);
        Assert.Equal(new[] { "Lower:begin:Upper", "Lower:end:Upper", "Lower:begin:Upper" }, log.Events);
    }
}

using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static TwinOars.Engine.Tests.Physics.PhysicsTestScene;

namespace TwinOars.Engine.Tests.Physics;

/// <summary>Static colliders that do not move, or are far from every dynamic body, cost no work each step.</summary>
public class FarAndStillColliderTests
{
    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        public override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    [Theory]
    [InlineData("swept")]      // a small move: the body sweeps to it over steps, then rests and turns still again
    [InlineData("teleported")] // a jump: placed there at once
    [InlineData("turned")]
    [InlineData("far")]        // the boat rows away: the prop goes far and is placed where its transform is
    public void The_state_hash_keeps_a_still_colliders_pose_only_while_it_stays_where_it_was(string how)
    {
        using var game = HeadlessWorld.StartEmpty();
        Ground(game);
        var boat = Body(game, "Boat", new Vector3(0, 0.5f, 0));
        var props = new List<Collider>();
        for (int i = 0; i < 5; i++) props.Add(Static<BoxCollider>(game, $"Prop{i}", new Vector3(4 + 2 * i, 0.5f, 3)));
        var physics = game.World.Physics;
        game.Steps(3);
        ulong before = physics.StateHash();
        var prop = props[2].Transform;
        switch (how)
        {
            case "swept": prop.Position += new Vector3(0.3f, 0, 0); break;
            case "teleported": prop.Position += new Vector3(0, 0, 6); break;
            case "turned": prop.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); break;
            case "far":
                boat.Position = new Vector3(0, 0.5f, 2000);
                prop.Position += new Vector3(0, 0, 1);
                break;
        }
        bool changed = false;
        for (int step = 0; step < 250; step++)
        {
            game.Steps(1);
            ulong kept = physics.StateHash();
            // The same hash worked out afresh for every collider: a pose kept past a move would show here.
            foreach (var c in props) c.PoseHashKept = false;
            Assert.Equal(physics.StateHash(), kept);
            changed |= kept != before;
        }
        Assert.True(changed);
    }

    private static float? HitX(HeadlessWorld game, Vector3 from) =>
        game.World.Physics.Raycast(from, Vector3.UnitX, out var hit, 100) ? hit.Point.X : null;

    [Fact]
    public void Still_colliders_sleep_a_moving_one_wakes_until_it_rests_and_a_body_at_rest_keeps_its_trigger_stays()
    {
        using var game = HeadlessWorld.StartEmpty();
        Ground(game);
        var boat = Body(game, "Boat", new Vector3(0, 0.5f, 0), gravity: true);
        var log = boat.GameObject.AddComponent<ContactLog>();
        var zone = Static<BoxCollider>(game, "Zone", new Vector3(0, 0.5f, 0));
        zone.IsTrigger = true;
        zone.Size = new Vector3(4, 4, 4);
        for (int i = 0; i < 40; i++) Static<BoxCollider>(game, $"Prop{i}", new Vector3(10 + 2 * i, 0.5f, 10));
        var physics = game.World.Physics;
        game.Steps(3);
        Assert.Equal(1, physics.ActiveBodyCount); // the boat alone

        var trap = Static<BoxCollider>(game, "Trap", new Vector3(5, 0.5f, -5));
        var mover = trap.GameObject.AddComponent<Mover>();
        game.Steps(2);
        mover.Velocity = new Vector3(1, 0, 0);
        game.Steps(10);
        Assert.Equal(2, physics.ActiveBodyCount);
        Assert.InRange(HitX(game, new Vector3(0, 0.5f, -5))!.Value, 4.62f, 4.72f); // swept along, a step behind its transform

        mover.Enabled = false;
        game.Steps(KinematicTracking.RestStepsBeforeStill + 3);
        Assert.Equal(1, physics.ActiveBodyCount);

        // Seconds at rest in the zone: the boat never sleeps, so it is still reported inside.
        int stays = log.Count("stay");
        game.Steps(150);
        Assert.Equal(stays + 150, log.Count("stay"));
        Assert.Equal(0, log.Count("exit"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_far_collider_is_placed_where_its_transform_is_and_swept_again_once_a_body_comes_near()
    {
        using var game = HeadlessWorld.StartEmpty();
        var physics = game.World.Physics;
        float far = PhysicsWorld.FarDistance + 50;
        var trap = Static<BoxCollider>(game, "Trap", new Vector3(far, 0, 0));
        var mover = trap.GameObject.AddComponent<Mover>();
        game.Steps(2);
        Assert.Equal(0, physics.FarStaticColliderCount); // with no dynamic body nothing is far

        var boat = Body(game, "Boat", Vector3.Zero);
        game.Steps(1);
        Assert.Equal(1, physics.FarStaticColliderCount);

        // Moved while far: placed at most a look later, never pushing anything on the way.
        mover.Velocity = new Vector3(-2, 0, 0);
        game.Steps(PhysicsWorld.FarLookSteps + 1);
        float x = trap.Transform.Position.X;
        Assert.InRange(HitX(game, new Vector3(far - 20, 0, 0))!.Value, x - 0.5f - 1e-3f, x - 0.5f + 2 * 0.02f * PhysicsWorld.FarLookSteps);

        // The boat comes near (the trap waits): the trap is followed every step again and pushes it.
        mover.Enabled = false;
        game.Steps(1);
        x = trap.Transform.Position.X;
        boat.Transform.Position = new Vector3(x - 3, 0, 0);
        boat.LinearVelocity = Vector3.Zero;
        game.Steps(1); // a jump: sorted again at once, not at the next look
        Assert.Equal(0, physics.FarStaticColliderCount);
        mover.Enabled = true;
        for (int i = 0; i < 5; i++)
        {
            game.Steps(1);
            Assert.Equal(trap.Transform.Position.X - 0.5f, HitX(game, new Vector3(x - 2.4f, 0, 0))!.Value, 0.05f);
        }
        game.Steps(60);
        Assert.True(boat.LinearVelocity.X < -1, $"the trap pushes the boat: {boat.LinearVelocity}");
        Assert.Empty(game.Errors);
    }
}

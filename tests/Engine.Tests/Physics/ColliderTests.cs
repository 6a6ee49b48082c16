/*
 * Covers how colliders take part in the physics world: box and ray queries, compound bodies built
 * from child objects, kinematic switching, and static colliders that are moved, spun or scaled
 * through their transforms. Bodies and statics mostly come from the helpers of PhysicsTestScene,
 * and a ContactLog records the events. Tests change a transform or body, run steps so that physics
 * and transforms catch up, then check poses, hits or events. A step lasts 0.02 s, which many of
 * the expected numbers depend on. Slider and Vec3Comparer are small helpers for moving an object
 * and comparing vectors.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static TwinOars.Engine.Tests.Physics.PhysicsTestScene;

namespace TwinOars.Engine.Tests.Physics;

public class ColliderTests
{
    [Theory]
    // What stands in the box from (-1, -0.01, -1) to (1, 0.01, 1): only what a ray there could hit counts.
    [InlineData("solid", 0.5f, true)]
    [InlineData("solid", 3f, false)]      // beside the box
    [InlineData("trigger", 0.5f, false)]
    [InlineData("no detection", 0.5f, false)]
    [InlineData("excepted", 0.5f, false)] // the caller's own object and what hangs below it
    public void A_box_query_finds_what_a_ray_within_it_could_hit(string kind, float x, bool found)
    {
        using var game = HeadlessWorld.StartEmpty();
        var own = game.World.CreateObject("Boat");
        // In the excepted case the rock hangs below the caller's own object, so the query has to
        // skip whole subtrees and not just one object.
        var prop = kind == "excepted" ? own.CreateChild("Rock") : game.World.CreateObject("Rock");
        prop.Transform.Position = new Vector3(x, 0, 0);
        var box = prop.AddComponent<BoxCollider>();
        // At x 0.5 the rock spans 0 to 1, inside the queried box; at x 3 it spans 2.5 to 3.5,
        // beyond the box and the end of the ray at x 1.
        box.Size = new Vector3(1, 1, 1);
        box.IsTrigger = kind == "trigger";
        if (kind == "no detection") prop.AddComponent<RigidBody>().DetectCollisions = false;
        game.Steps(2);
        var physics = game.World.Physics;
        Assert.Equal(found, physics.AnySolidWithin(new Vector3(-1, -0.01f, -1), new Vector3(1, 0.01f, 1), own.Transform));
        // Agrees with the rays it stands in for.
        Assert.Equal(found, physics.Raycast(new Vector3(-1, 0, 0), Vector3.UnitX, out var hit, 2) && !hit.Collider.Transform.IsChildOf(own.Transform));
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_body_and_report_to_both_objects()
    {
        using var game = HeadlessWorld.StartEmpty();
        Ground(game);
        var hull = game.World.CreateObject("Hull");
        hull.Transform.Position = new Vector3(0, 2, 0);
        // The hull has a body but no collider of its own; its shape comes entirely from the two
        // children added below.
        var body = hull.AddComponent<RigidBody>();
        var bodyLog = hull.AddComponent<ContactLog>();
        var bow = hull.CreateChild("Bow");
        bow.Transform.LocalPosition = new Vector3(1, 0, 0);
        bow.AddComponent<SphereCollider>().Radius = 0.25f;
        var bowLog = bow.AddComponent<ContactLog>();
        var stern = hull.CreateChild("Stern");
        // Mirrors the bow, so the weight is balanced and the hull should land level without
        // drifting along X.
        stern.Transform.LocalPosition = new Vector3(-1, 0, 0);
        stern.AddComponent<SphereCollider>().Radius = 0.25f;
        // The fall of 1.75 m takes about 0.6 s, which leaves a second of these 1.6 s to settle.
        game.Steps(80);

        Assert.Equal(2, body.AttachedColliders.Count);
        Assert.Same(body, bow.GetComponent<SphereCollider>()!.AttachedRigidBody);
        Assert.InRange(hull.Transform.Position.Y, 0.2f, 0.27f); // resting on two balls of radius 0.25
        Assert.InRange(MathF.Abs(hull.Transform.Position.X), 0, 0.01f);
        Assert.Contains("Bow:begin:Ground", bowLog.Events);
        Assert.Equal(2, bodyLog.Count("begin")); // once per touching collider of the body
        // The simulation moves the hull's transform, and the children must ride along with their
        // local poses untouched.
        Assert.Equal(new Vector3(1, 0, 0), bow.Transform.LocalPosition, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void A_template_instantiated_turned_and_moved_keeps_its_pose_and_joins_its_colliders_in_any_order()
    {
        using var game = HeadlessWorld.StartEmpty();
        var template = new Template("Boat", root =>
        {
            root.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 1); // before the body on purpose
            root.AddComponent<RigidBody>().UseGravity = false;
            var seat = root.CreateChild("Seat");
            seat.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            seat.AddComponent<SphereCollider>().Radius = 0.2f;
        });
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var boat = game.World.Instantiate(template, new Vector3(5, 1, 0), turn);
        game.Steps(3);
        var body = boat.GetComponent<RigidBody>()!;
        Assert.Equal(2, body.AttachedColliders.Count);
        Assert.Equal(new Vector3(5, 1, 0), boat.Transform.Position, new Vec3Comparer(1e-4f));
        Assert.True(Quaternion.Dot(turn, boat.Transform.Rotation) > 0.9999f);
        Assert.True(game.World.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Seat", hit.Collider.Name);
        // The seat's top is at 1 + 0.5 + 0.2 = 1.7. It sits on the turning axis, so the quarter
        // turn does not shift it, and it hides the box below, whose top is at 1.25.
        Assert.Equal(1.7f, hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void Switching_kinematic_on_and_off_keeps_the_pose_and_leaves_the_body_at_rest()
    {
        using var game = HeadlessWorld.StartEmpty();
        var body = Body(game, "Anchor", new Vector3(0, 10, 0), gravity: true);
        // Lets the body build up speed, nearly 4 m/s after 0.4 s, so that a velocity surviving the
        // kinematic spell would be noticed.
        game.Steps(20);
        var held = body.Position;
        body.IsKinematic = true;
        game.Steps(20);
        Assert.Equal(held, body.Position);
        Assert.Equal(held, body.Transform.Position);

        body.IsKinematic = false;
        Assert.Equal(Vector3.Zero, body.LinearVelocity);
        Assert.Equal(held, body.Position);
        game.Steps(1);
        // From rest, one step of gravity drops it about 0.004 m. With its old speed it would fall
        // about 0.08 m and break the lower bound.
        Assert.True(body.Position.Y < held.Y && body.Position.Y > held.Y - 0.01f);
    }

    [Fact]
    public void A_kinematic_child_of_a_moving_body_made_dynamic_starts_where_it_is_seen()
    {
        using var game = HeadlessWorld.StartEmpty();
        var boat = Body(game, "Boat", Vector3.Zero, mass: 5);
        var stowed = boat.GameObject.CreateChild("Anchor");
        stowed.Transform.LocalPosition = new Vector3(0, 0, -2);
        var hook = stowed.AddComponent<SphereCollider>();
        hook.Radius = 0.2f;
        var anchor = stowed.AddComponent<RigidBody>();
        anchor.IsKinematic = true;
        anchor.UseGravity = false;
        // Keeps a contact between hook and boat from pushing the anchor away once it is dynamic.
        game.World.Physics.IgnoreCollision(hook, boat.GetComponent<BoxCollider>()!);
        game.Steps(2);
        boat.LinearVelocity = new Vector3(10, 0, 0);
        game.Steps(20);

        var seen = anchor.Transform.Position; // carried by the boat; the kinematic body trails it by a step
        anchor.IsKinematic = false; // dropped
        game.Steps(1);
        // At 10 m/s the boat covers 0.2 m a step, so starting from the trailing physics pose would
        // miss the tolerance by far. The released anchor must also stay behind in the world
        // although its parent moves on.
        Assert.Equal(seen, anchor.Transform.Position, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_a_moved_dynamic_body_jumps_there()
    {
        using var game = HeadlessWorld.StartEmpty();
        var arm = Body(game, "Arm", Vector3.Zero);
        arm.IsKinematic = true;
        game.Steps(1);
        // Moving 0.1 m within one 0.02 s step calls for 5 m/s, the velocity checked below.
        arm.Transform.Position = new Vector3(0.1f, 0, 0);
        game.Steps(1);
        Assert.Equal(0.1f, arm.Position.X, 1e-4f);
        Assert.Equal(5f, arm.LinearVelocity.X, 1e-2f); // moved with the velocity that gets it there

        var boat = Body(game, "Boat", new Vector3(0, 5, 0), gravity: true);
        game.Steps(5);
        boat.IsKinematic = true;
        // No step runs between this move and the return to dynamic, so the body itself has to take
        // over the new pose at the switch, not at a later kinematic step.
        boat.Transform.SetPositionAndRotation(new Vector3(7, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1));
        boat.IsKinematic = false;
        boat.LinearVelocity = Vector3.Zero;
        game.Steps(1);
        Assert.Equal(7f, boat.Position.X, 1e-4f);
        // The height allows for one step of gravity from rest, about 0.004 m below 3.
        Assert.True(boat.Position.Y < 3f && boat.Position.Y > 2.99f);
    }

    [Fact]
    public void An_animated_static_collider_pushes_a_dynamic_body_it_runs_into()
    {
        using var game = HeadlessWorld.StartEmpty();
        Ground(game);
        var boat = Body(game, "Boat", new Vector3(2, 0.5f, 0), mass: 5, gravity: true);
        var log = boat.GameObject.AddComponent<ContactLog>();
        var trap = Static<BoxCollider>(game, "Trap", new Vector3(0, 0.5f, 0));
        // The trap has no rigid body; it moves only because this component shifts its transform at
        // each update. The push therefore depends on physics deriving a velocity from those moves.
        trap.GameObject.AddComponent<Slider>().Velocity = new Vector3(2, 0, 0);
        game.Steps(75); // 1.5 s at 2 m/s: the trap moves 3 m and meets the boat after 0.5 m

        Assert.True(boat.Position.X > 3.4f, $"boat at {boat.Position.X}");
        Assert.InRange(boat.LinearVelocity.X, 1.5f, 2.5f);
        Assert.Contains("Boat:begin:Trap", log.Events);
        // The log's velocities are looked up by the event's index, so this relies on both lists
        // growing in step. The boat is at rest when hit, so the value is close to the trap's 2
        // m/s.
        Assert.InRange(log.RelativeVelocities[log.Events.IndexOf("Boat:begin:Trap")].X, 1.5f, 2.5f);
        Assert.Equal(1, game.World.Physics.StaticColliderCount - 1); // the ground and the trap, no extra bodies
    }

    [Fact]
    public void A_spinning_static_ball_stays_in_place_and_still_follows_every_move_of_its_own_or_its_parents()
    {
        using var game = HeadlessWorld.StartEmpty();
        var holder = game.World.CreateObject("Holder");
        var ball = Static<SphereCollider>(game, "Coin", new Vector3(0, 0, 5));
        ball.Transform.SetParent(holder.Transform);
        var physics = game.World.Physics;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        void SpinFor(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                // Turns the ball before each step, so its transform has changed every time physics
                // looks at it, even though a centred ball covers the same space.
                ball.Transform.LocalRotation *= spin;
                game.Steps(1);
            }
        }
        // Gives the Z of the ball's near side along the line at x, or null when the ray misses
        // within 20 units.
        float? HitZ(float x) => physics.Raycast(new Vector3(x, 0, 0), Vector3.UnitZ, out var hit, 20) ? hit.Point.Z : null;

        SpinFor(10);
        // The centre is at z 5 and the radius 0.5, so the near side is at 4.5.
        Assert.Equal(4.5f, HitZ(0)!.Value, 1e-3f);

        // Moves while it spins: its parent's, then its own; each is followed.
        holder.Transform.Position = new Vector3(2, 0, 0);
        SpinFor(3);
        // With the ball moved to x 2 the old place must be empty too; a copy left behind would
        // still be hit here.
        Assert.Null(HitZ(0));
        Assert.Equal(4.5f, HitZ(2)!.Value, 1e-3f);
        ball.Transform.LocalPosition = new Vector3(0, 0, 8);
        SpinFor(3);
        // The holder has no Z offset, so the near side is now at 8 - 0.5 = 7.5.
        Assert.Equal(7.5f, HitZ(2)!.Value, 1e-3f);

        // Off its centre, a turn is a move.
        ball.Center = new Vector3(0, 0, 1);
        SpinFor(1);
        // Half a turn swings the offset centre from z 9 to z 7, so the near side should be at 6.5;
        // a collider that ignored the turn would still be near 8.5.
        ball.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        game.Steps(3);
        Assert.Equal(6.5f, HitZ(2)!.Value, 1e-2f);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_scaled_static_trigger_shrinks_with_its_transform()
    {
        using var game = HeadlessWorld.StartEmpty();
        var boat = Body(game, "Boat", new Vector3(0.9f, 0, 0));
        // The boat spans x 0.8 to 1.0. The unit trigger reaches 1.0 at scale 2 and just 0.25 at
        // scale 0.5, so shrinking alone has to cause the exit.
        boat.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 0.2f, 0.2f);
        var log = boat.GameObject.AddComponent<ContactLog>();
        var pepper = Static<BoxCollider>(game, "Pepper", Vector3.Zero, "Pepper");
        pepper.IsTrigger = true;
        pepper.Transform.LocalScale = new Vector3(2, 2, 2);
        game.Steps(2);
        Assert.Equal(1, log.Count("enter"));
        pepper.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        game.Steps(2);
        Assert.Equal(1, log.Count("exit"));
        pepper.Transform.LocalScale = Vector3.Zero;
        game.Steps(2); // scaled to nothing: still valid, still empty
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Ray_casts_hit_the_nearest_solid_collider_and_skip_triggers_unless_asked()
    {
        using var game = HeadlessWorld.StartEmpty();
        var zone = Static<BoxCollider>(game, "Zone", new Vector3(0, 0, 3));
        zone.IsTrigger = true;
        Static<BoxCollider>(game, "Wall", new Vector3(0, 0, 6));
        var physics = game.World.Physics;

        // The direction has length 2 on purpose: the distance must still come out in world units,
        // 6 - 0.5 = 5.5, and not in multiples of the vector. The trigger standing in front is
        // passed over.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ * 2, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(5.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal, new Vec3Comparer(1e-3f));

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, hitTriggers: true));
        Assert.Equal("Zone", hit.Collider.Name);
        // The wall's face is 5.5 away, just out of reach, and the trigger zone in between does not
        // count.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 5));
        Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Moves its object by writing the transform directly, scaled by the frame's time, without
    /// going through a body or a force.
    /// </summary>
    private sealed class Slider : Component
    {
        public Vector3 Velocity;
        public override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors within a distance of each other, the limit included. Such
/// closeness is not transitive: a may match b and b match c while a and c differ.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Nearly equal vectors must share a hash code, and a constant is a simple way to guarantee
    /// that; a hash table using it would degrade to a linear search.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

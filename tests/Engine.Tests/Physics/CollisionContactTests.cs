/*
 * Drives solid contacts through a headless world: a scene is built with PhysicsTestScene, advanced
 * in 0.02 s steps, and judged by where the body ends up and by the begin and end lines its
 * ContactLog recorded. The ground's top face lies at y = 0 and bodies are unit cubes, so a body
 * resting on it has its centre near y = 0.5; the position ranges follow from that. A log has to be
 * attached before the steps whose contacts it should record. The second class first lets a contact
 * form and then switches on an ignore rule, so it also shows that a live contact is ended.
 */
using System.Numerics;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static TwinOars.Engine.Tests.Physics.PhysicsTestScene;

namespace TwinOars.Engine.Tests.Physics;

public class CollisionContactTests
{
    [Fact]
    public void Landing_on_the_river_begins_one_collision_with_the_impact_velocity_and_lifting_off_ends_it()
    {
        using var game = HeadlessWorld.StartEmpty();
        var river = Ground(game);
        var riverLog = river.GameObject.AddComponent<ContactLog>();
        var boat = Body(game, "Boat", new Vector3(0, 1.5f, 0), mass: 5, gravity: true);
        var log = boat.GameObject.AddComponent<ContactLog>();
        // The fall from y = 1.5 to 0.5 takes about 0.45 s, or 23 steps; the rest of the 40 let the
        // boat settle, and a bounce or jitter would show up as extra events.
        game.Steps(40);

        Assert.Equal(new[] { "Boat:begin:Ground" }, log.Events);
        Assert.Equal("River", river.Tag);
        Assert.Equal(new[] { "Ground:begin:Boat" }, riverLog.Events);
        // Fell 1 m: about 4.4 m/s. Seen from the boat the river comes up at it; from the river the boat goes down.
        Assert.InRange(log.RelativeVelocities[0].Y, 4.2f, 4.9f);
        Assert.InRange(riverLog.RelativeVelocities[0].Y, -4.9f, -4.2f);
        Assert.InRange(boat.Position.Y, 0.45f, 0.52f);

        // 30 N·s on 5 kg gives 6 m/s upward. After 10 steps (0.2 s) the boat is about 1 m up and
        // still rising, so the contact has ended and no second landing can blur the log.
        boat.AddForce(new Vector3(0, 30, 0), ForceMode.Impulse);
        game.Steps(10);
        Assert.Equal(new[] { "Boat:begin:Ground", "Boat:end:Ground" }, log.Events);
    }

    [Fact]
    public void Static_colliders_piled_on_one_spot_still_stop_a_body_and_one_that_gains_a_body_lands()
    {
        using var game = HeadlessWorld.StartEmpty();
        Ground(game);
        for (int i = 0; i < 300; i++) Static<BoxCollider>(game, "Pile", new Vector3(0, 0.5f, 0));
        var ball = Body(game, "Ball", new Vector3(0, 3, 0), mass: 5, gravity: true);
        var log = ball.GameObject.AddComponent<ContactLog>();
        var crate = Static<BoxCollider>(game, "Crate", new Vector3(5, 0.5f, 0));
        // These steps put the crate into the simulation as a static collider before it is given a
        // body; without them the change from static to dynamic would not be exercised.
        game.Steps(5);
        // Made a body while resting on the ground, after its collider joined as a static one: it stays on the ground.
        var crateBody = crate.GameObject.AddComponent<RigidBody>();
        crateBody.UseGravity = true;
        game.Steps(100);

        Assert.InRange(ball.Position.Y, 1.4f, 1.55f);           // on top of the pile, not through it
        // Contacts are reported per collider, so 300 boxes on one spot must give 300 begins; a
        // lower count would mean that some of the overlapping pairs were dropped.
        Assert.Equal(300, log.Events.Count(e => e == "Ball:begin:Pile"));
        Assert.InRange(crateBody.Position.Y, 0.45f, 0.55f);     // on the ground
    }

    [Theory]
    [InlineData(0f, 2.9f)]   // a frictionless river: the boat coasts
    [InlineData(0.5f, 0.0f)] // a gripping floor stops a sliding box within a second
    public void Surface_friction_decides_whether_a_pushed_body_coasts(float friction, float minSpeedAfterOneSecond)
    {
        using var game = HeadlessWorld.StartEmpty();
        Ground(game, friction: friction);
        var boat = Body(game, "Boat", new Vector3(0, 0.5f, 0), mass: 5, gravity: true);
        boat.GetComponent<BoxCollider>()!.Friction = 0.5f; // the contact takes the smaller of the two
        // Lets the boat settle on the ground, so that friction acts from the moment of the push.
        game.Steps(10);
        boat.AddForce(new Vector3(15, 0, 0), ForceMode.Impulse); // 3 m/s
        game.Steps(50);
        // With friction 0 the smaller value is 0 and the boat must keep at least 2.9 of its 3 m/s.
        // With 0.5 it slows by about 0.5 × 9.81 = 4.9 m/s², which stops it after some 0.6 s, well
        // inside the 50 steps.
        if (friction == 0) Assert.True(boat.LinearVelocity.X >= minSpeedAfterOneSecond, $"speed {boat.LinearVelocity.X}");
        else Assert.True(boat.LinearVelocity.X < 0.05f, $"speed {boat.LinearVelocity.X}");
    }

    [Fact]
    public void Disabling_a_solid_collider_in_contact_ends_the_collision_at_the_next_step_and_lets_the_body_fall()
    {
        using var game = HeadlessWorld.StartEmpty();
        var floor = Ground(game);
        var boat = Body(game, "Boat", new Vector3(0, 0.5f, 0), mass: 5, gravity: true);
        var log = boat.GameObject.AddComponent<ContactLog>();
        game.Steps(10);
        floor.Enabled = false;
        // A single step, because the end has to be reported in the very next one.
        game.Steps(1);
        Assert.Equal(new[] { "Boat:begin:Ground", "Boat:end:Ground" }, log.Events);
        // 20 steps are 0.4 s, a fall of about 0.8 m, enough to bring the centre from 0.5 to below
        // zero.
        game.Steps(20);
        Assert.True(boat.Position.Y < 0);
    }

    [Theory]
    [InlineData(5f)]   // taken up to its stowage above the river
    [InlineData(0.5f)] // held kinematic where it lies
    public void A_body_turned_kinematic_ends_its_river_contact_and_lands_anew_when_dynamic_again(float heldAt)
    {
        using var game = HeadlessWorld.StartEmpty();
        Ground(game);
        var anchor = Body(game, "Anchor", new Vector3(0, 0.6f, 0), gravity: true);
        var log = anchor.GameObject.AddComponent<ContactLog>();
        game.Steps(20);
        anchor.IsKinematic = true;
        // At 0.5 the anchor still lies on the ground, so in that row the end can only come from
        // turning kinematic, not from moving apart.
        anchor.Transform.Position = new Vector3(0, heldAt, 0);
        game.Steps(5);
        Assert.Equal(new[] { "Anchor:begin:Ground", "Anchor:end:Ground" }, log.Events);

        anchor.IsKinematic = false; // dropped again
        // From y = 5 the fall of 4.5 m takes nearly 1 s, about 48 steps; 80 leave time to settle
        // for the position check.
        game.Steps(80);
        Assert.Equal(new[] { "Anchor:begin:Ground", "Anchor:end:Ground", "Anchor:begin:Ground" }, log.Events);
        Assert.Equal(0.5f, anchor.Position.Y, 0.02f);
    }

    [Fact]
    public void Bodies_that_do_not_detect_collisions_pass_through_and_report_nothing()
    {
        using var game = HeadlessWorld.StartEmpty();
        Ground(game);
        var limb = Body(game, "Limb", new Vector3(0, 0.5f, 0), gravity: true);
        var log = limb.GameObject.AddComponent<ContactLog>();
        game.Steps(5);
        // Switched off while resting on the ground: the existing contact must end once, and
        // nothing more is logged while the limb sinks through.
        limb.DetectCollisions = false;
        game.Steps(30);
        Assert.True(limb.Position.Y < -0.5f);
        Assert.Equal(new[] { "Limb:begin:Ground", "Limb:end:Ground" }, log.Events);
    }
}

public class CollisionRuleTests
{
    [Theory]
    [InlineData("layers")]
    [InlineData("pair")]
    public void Ignored_layers_and_ignored_collider_pairs_pass_through_each_other(string rule)
    {
        using var game = HeadlessWorld.StartEmpty();
        var floor = Ground(game);
        var boat = Body(game, "Anchor", new Vector3(0, 0.5f, 0), gravity: true);
        boat.GameObject.Layer = 3;
        var log = boat.GameObject.AddComponent<ContactLog>();
        game.Steps(5);
        // The contact must exist before the rule is set, otherwise the single end checked below
        // could not occur.
        Assert.Equal(1, log.Count("begin"));
        if (rule == "layers")
        {
            game.World.Physics.IgnoreLayerCollision(3, 0);
            Assert.False(game.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, layerMask: 1 << 5));
            // The layer rule governs contacts only; a ray is filtered by its own mask. Bit 3
            // selects the boat's layer and finds it, while bit 5 above matches nothing on the
            // ray's way.
            Assert.True(game.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, layerMask: 1 << 3));
            Assert.Equal("Anchor", hit.Collider.Name);
        }
        else game.World.Physics.IgnoreCollision(boat.GetComponent<BoxCollider>()!, floor);
        // 30 steps of free fall cover about 1.8 m, from 0.5 to roughly -1.3.
        game.Steps(30);
        Assert.True(boat.Position.Y < -1f);
        Assert.Equal(1, log.Count("end"));
    }
}

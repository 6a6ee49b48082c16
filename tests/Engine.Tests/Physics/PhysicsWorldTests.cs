/*
 * Checks properties of the simulation as a whole: equal runs give equal results, frame time is
 * turned into fixed steps, and components survive the disposal of their world. RunPile supplies
 * the busy scene for the first of these; it runs at the default frame length rather than through
 * Steps, so frames and physics steps do not line up one to one.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static TwinOars.Engine.Tests.Physics.PhysicsTestScene;

namespace TwinOars.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    private sealed class Swinger : Component
    {
        /// <summary>
        /// The position is worked out from the clock rather than added up, so it depends on nothing
        /// but the time: x swings between -3 and 3 about every 3.1 s.
        /// </summary>
        public override void OnUpdate() => Transform.Position = new Vector3(MathF.Sin((float)Time.Time * 2f) * 3f, 0.5f, 0);
    }

    /// <summary>A pile of boxes and spheres on the river with a sweeping trap and a trigger, run at 60 frames per second.</summary>
    private static List<Vector3> RunPile(int frames, out int contactEvents)
    {
        using var game = HeadlessWorld.StartEmpty();
        Ground(game, friction: 0.3f);
        var zone = Static<BoxCollider>(game, "Zone", new Vector3(0, 1, 0));
        zone.IsTrigger = true;
        zone.Size = new Vector3(4, 2, 4);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        Static<BoxCollider>(game, "Trap", new Vector3(0, 0.5f, 0)).GameObject.AddComponent<Swinger>();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 30; i++)
        {
            var obj = game.World.CreateObject("Piece" + i);
            // Integer division makes six layers of five, 1.1 m apart. Piece 17 has column 17 % 5 -
            // 2 = 0, layer 17 / 5 = 3 and so y = 4.3, and z = 2 × 0.3 = 0.6.
            obj.Transform.Position = new Vector3(i % 5 - 2, 1 + i / 5 * 1.1f, (i % 3) * 0.3f);
            if (i % 2 == 0) obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            else obj.AddComponent<SphereCollider>().Radius = 0.4f;
            var body = obj.AddComponent<RigidBody>();
            body.Mass = 1 + i % 3;
            bodies.Add(body);
        }
        game.RunFrames(frames);
        contactEvents = zoneLog.Events.Count;
        // ToList reads the positions now; a lazy query would be read only after the world is
        // disposed on return.
        return bodies.Select(b => b.Position).ToList();
    }

    [Fact]
    public void The_same_inputs_give_the_same_simulation_bit_for_bit()
    {
        var first = RunPile(240, out int firstEvents);
        var second = RunPile(240, out int secondEvents);
        // Compared without a tolerance on purpose: a small drift between runs is already a
        // failure.
        Assert.Equal(first, second);
        Assert.Equal(firstEvents, secondEvents);
        // Guards against an empty comparison, since two runs in which nothing touched the trigger
        // would also agree.
        Assert.True(firstEvents > 0);
    }

    [Fact]
    public void The_frame_loop_steps_physics_by_scaled_time_and_the_module_comes_by_itself()
    {
        using var game = HeadlessWorld.StartEmpty();
        Assert.Null(game.World.GetModule<PhysicsWorld>());
        var body = Body(game, "Boat", Vector3.Zero, gravity: true);
        Assert.NotNull(game.World.GetModule<PhysicsWorld>());

        game.RunSeconds(1); // 60 frames of 1/60 s: 50 steps of 0.02 s
        Assert.Equal(50, game.World.Physics.StepCount);
        Assert.Equal(-9.81f, body.LinearVelocity.Y, 1e-3f);

        // Frames still run at scale 0, but no scaled time builds up, so the falling body must not
        // move at all.
        game.Time.TimeScale = 0;
        var frozen = body.Position;
        game.RunSeconds(1);
        Assert.Equal(frozen, body.Position);
    }

    [Fact]
    public void After_shutdown_bodies_and_colliders_can_still_be_used_without_touching_the_disposed_simulation()
    {
        // Not a using declaration, because the world is disposed in the middle of the test.
        var game = HeadlessWorld.StartEmpty();
        var body = Body(game, "Boat", Vector3.Zero, gravity: true);
        var floor = Ground(game);
        var joint = body.GameObject.AddComponent<CharacterJoint>();
        game.Steps(3);
        game.Dispose();

        // The calls from here to the destroy pass simply by not throwing.
        body.LinearVelocity = Vector3.One;
        body.AddForce(Vector3.One, ForceMode.Impulse);
        body.IsKinematic = true;
        body.Mass = 3;
        floor.Enabled = false;
        joint.SwingLimit = 10;
        game.World.DestroyImmediate(body.GameObject);
        Assert.False(game.World.Physics.Raycast(Vector3.One, Vector3.UnitY, out _));
    }
}

/*
 * Builds a physics world straight on Jitter2 from the positions, sizes and masses in PhysicsScene,
 * then advances it in fixed steps. The constructor adds the floor, the dynamic bodies, the
 * triggers and the sweepers. Step then steers the sweepers and runs the solver, during which the
 * filter and the collide handlers raise the two counters. The instance owns the world, so it must
 * be disposed after use.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace TwinOars.Bench;

/// <summary>The same scene on bare Jitter2, with the least code that does the same work.</summary>
internal sealed class BareScene : IDisposable
{
    private sealed class TriggerBox(JVector size) : BoxShape(size);

    private sealed class TriggerFilter(BareScene scene) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float penetration)
        {
            // A trigger is told apart by its shape type alone. Returning false drops the contact,
            // so bodies pass through, and an overlap that lasts is counted again on each step that
            // reports it.
            if (a is not TriggerBox && b is not TriggerBox) return true;
            scene.Overlaps++;
            return false;
        }
    }

    private readonly JWorld _world = new();
    private readonly JBody[] _sweepers = new JBody[PhysicsScene.Sweepers];
    private double _time;
    public long Overlaps;
    public long Contacts;

    public BareScene()
    {
        _world.AllowDeactivation = false;
        _world.NarrowPhaseFilter = new TriggerFilter(this);
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        // One delegate serves all the bodies. A touch between two dynamic bodies raises it on both
        // and adds 2, a touch with the floor adds 1, and parting adds the same again.
        Action<Arbiter> count = _ => Contacts++;
        for (int i = 0; i < PhysicsScene.Dynamic; i++)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(PhysicsScene.BodyIsBox(i) ? new BoxShape(PhysicsScene.BodySize) : new SphereShape(PhysicsScene.BodySize / 2));
            // Comes after AddShape because the inertia is worked out from the shapes.
            body.SetMassInertia(PhysicsScene.BodyMass(i));
            var p = PhysicsScene.BodyPosition(i);
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.BeginCollide += count;
            body.EndCollide += count;
        }
        for (int i = 0; i < PhysicsScene.Triggers; i++)
        {
            var trigger = _world.CreateRigidBody();
            var s = PhysicsScene.TriggerSize;
            trigger.AddShape(new TriggerBox(new JVector(s.X, s.Y, s.Z)));
            var p = PhysicsScene.TriggerPosition(i);
            trigger.Position = new JVector(p.X, p.Y, p.Z);
            trigger.MotionType = MotionType.Static;
        }
        for (int i = 0; i < PhysicsScene.Sweepers; i++)
        {
            var sweeper = _world.CreateRigidBody();
            var s = PhysicsScene.SweeperSize;
            sweeper.AddShape(new BoxShape(s.X, s.Y, s.Z));
            var p = PhysicsScene.SweeperPosition(i, 0);
            sweeper.Position = new JVector(p.X, p.Y, p.Z);
            sweeper.MotionType = MotionType.Kinematic;
            _sweepers[i] = sweeper;
        }
    }

    public void Step()
    {
        _time += PhysicsScene.Step;
        for (int i = 0; i < _sweepers.Length; i++)
        {
            var target = PhysicsScene.SweeperPosition(i, _time);
            var body = _sweepers[i];
            var p = body.Position;
            // Velocity that covers the remaining distance in exactly one step: 0.05 m to go gives
            // 0.05 / 0.02 = 2.5 m/s. Starting from the actual position keeps errors from adding
            // up.
            body.Velocity = new JVector((target.X - p.X) / PhysicsScene.Step, (target.Y - p.Y) / PhysicsScene.Step, (target.Z - p.Z) / PhysicsScene.Step);
        }
        // False keeps the step on the calling thread, so the counters need no locking.
        _world.Step(PhysicsScene.Step, false);
    }

    public void Dispose() => _world.Dispose();
}

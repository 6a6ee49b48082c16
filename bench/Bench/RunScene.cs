using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ship;
using TwinOars.Engine.Input;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using RigidBody = TwinOars.Engine.Physics.RigidBody;

namespace TwinOars.Bench;

/// <summary>
/// A run as the player rows it, the whole game headless (boat, crew, cameras, play screen, SDK) on a plain course
/// of river and banks: what a run costs apart from the courses' own elements, which the course benchmarks
/// measure. The boat takes its anchor up and then rows four strokes a second; near the finish it is put back
/// at the spawn point, so the run never ends and every measured second is a second of rowing.
/// </summary>
internal sealed class GameRun : IDisposable
{
    /// <summary>The first course cut down to its river: 100 m straight, 12 m wide, banks, spawn and finish.</summary>
    public const string PlainCourse = """
        {
          "schemaVersion": 1,
          "name": "Level_0",
          "style": "shared/course-style.json",
          "river": { "width": 12, "path": [[0, 0], [0, 100]] },
          "banks": { "height": 1.2, "width": 3 },
          "spawn": { "position": [0, 0, 8], "yaw": 0 },
          "finish": { "position": [0, 0, 90], "yaw": 0 },
          "elements": []
        }
        """;

    private readonly ContentFixture _content = new();
    public const int FramesPerSecond = 60;
    public const int FramesPerStroke = 15;

    private readonly HeadlessGame _game;
    private readonly InputAction _left;
    private readonly InputAction _right;
    private int _frame;

    public GameRun()
    {
        _content.Publish("levels/Level_0.json", _ => PlainCourse);
        _game = HeadlessGame.StartLevel(0, game: _content.Options);
        _game.TapToPlay();
        _game.RunSeconds(3.5); // the free drop at 1 s and the anchor's landing
        _game.FireAction(GameActions.DropTakeAnchor);
        Ship = _game.GameController.ShipController!;
        Spawn = _game.GameController.SpawnPoint.Position;
        SpawnRotation = _game.GameController.SpawnPoint.Rotation;
        _left = _game.Input.GetAction(GameActions.TurnLeft);
        _right = _game.Input.GetAction(GameActions.TurnRight);
        if (Ship.IsAnchorDropped) throw new InvalidOperationException("the anchor did not come up");
    }

    public HeadlessGame Game => _game;
    public ShipController Ship { get; }
    public Vector3 Spawn { get; }
    public Quaternion SpawnRotation { get; }

    /// <summary>
    /// Whether stroke <paramref name="n"/> is the right rower's (a turn to the left): left, right, right, left and
    /// again, so the heading swings about the course's line instead of leaning to one side.
    /// </summary>
    public static bool IsLeftTurn(int n) => (n + 1) % 4 < 2;

    /// <summary>Where the boat is put back: short of the finish line of the first course.</summary>
    public const float TurnBackZ = 70f;

    /// <summary>One second of play: 60 frames, a stroke every quarter second.</summary>
    public void PlaySecond()
    {
        using var scope = _game.World.Enter();
        for (int i = 0; i < FramesPerSecond; i++)
        {
            if (_frame++ % FramesPerStroke == 0)
            {
                var action = IsLeftTurn(_frame / FramesPerStroke) ? _left : _right;
                action.SimulatePress();
                action.SimulateRelease();
            }
            _game.World.Step(1.0 / FramesPerSecond);
        }
        if (Ship.Transform.Position.Z > TurnBackZ) Ship.RespawnShip(Spawn, SpawnRotation);
    }

    public void Dispose()
    {
        _game.Dispose();
        _content.Dispose();
    }
}

/// <summary>
/// The same bodies, colliders and joints as a <see cref="GameRun"/>'s physics, copied into a bare Jitter2 world
/// and stepped with the least code that does the same work: the hull pushed by the same strokes with the same
/// damping, the kinematic parts (anchor, dormant limbs) carried along with it, triggers that only report overlaps.
/// </summary>
internal sealed class BareRun : IDisposable
{
    private sealed class TriggerShape(RigidBodyShape inner) : TransformedShape(inner, JVector.Zero, JMatrix.Identity);

    private sealed class Filters(BareRun run) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            if (run._quiet.Contains(ba) || run._quiet.Contains(bb)) return false;
            return true;
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float penetration)
        {
            if (a is not TriggerShape && b is not TriggerShape) return true;
            run.Overlaps++;
            return false;
        }
    }

    private readonly JWorld _world = new();
    private readonly HashSet<JBody> _quiet = new();
    private readonly List<JBody> _carried = new();
    private readonly JBody _hull;
    private readonly Vector3 _spawn;
    private readonly Quaternion _spawnRotation;
    private readonly float _stroke;
    private readonly float _turn;
    private readonly float _maxSpeed;
    private double _time;
    private int _strokes;
    public long Overlaps;

    // The colliders without a body (traps, spinning pickups) and their copies; the game moves some of them.
    private readonly List<(TwinOars.Engine.Physics.Collider Source, JBody Copy)> _statics = new();
    private PoseRecorder? _recorder;
    private JBody[] _moving = [];
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private int _poseSteps;
    private int _poseStep;

    public BareRun(GameRun run) : this(run.Game, run.Ship, run.Spawn, run.SpawnRotation) { }

    /// <summary>A copy of the physics of any game in play, its boat put back at <paramref name="spawn"/> when it gets far.</summary>
    public BareRun(HeadlessGame headless, ShipController ship, Vector3 spawn, Quaternion spawnRotation)
    {
        _world.AllowDeactivation = false;
        var filters = new Filters(this);
        _world.BroadPhaseFilter = filters;
        _world.NarrowPhaseFilter = filters;
        _world.Gravity = new JVector(0, -9.81f, 0);
        var game = headless.World;
        _spawn = spawn;
        _spawnRotation = spawnRotation;

        var bodies = new List<RigidBody>();
        game.FindAll(bodies);
        var colliders = new List<TwinOars.Engine.Physics.Collider>();
        game.FindAll(colliders);
        var copies = new Dictionary<RigidBody, JBody>();
        foreach (var body in bodies)
        {
            if (!body.IsActiveAndEnabled) continue;
            var jb = _world.CreateRigidBody();
            jb.Position = body.Transform.Position.J();
            jb.Orientation = body.Transform.Rotation.J();
            copies[body] = jb;
        }
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || !c.IsInSimulation) continue;
            var shape = ShapeOf(c);
            if (c.AttachedRigidBody is { } owner && copies.TryGetValue(owner, out var jb))
            {
                var t = owner.Transform;
                var inverse = Quaternion.Conjugate(t.Rotation);
                var offset = Vector3.Transform(c.WorldCenter - t.Position, inverse);
                var turn = Quaternion.Normalize(inverse * c.WorldRotation);
                RigidBodyShape placed = new TransformedShape(shape, offset.J(), JMatrix.CreateFromQuaternion(turn.J()));
                jb.AddShape(c.IsTrigger ? new TriggerShape(placed) : placed, MassInertiaUpdateMode.Preserve);
                jb.Friction = c.Friction;
            }
            else
            {
                var st = _world.CreateRigidBody();
                st.Position = c.WorldCenter.J();
                st.Orientation = Quaternion.Normalize(c.WorldRotation).J();
                st.AddShape(c.IsTrigger ? new TriggerShape(shape) : shape, MassInertiaUpdateMode.Preserve);
                st.MotionType = MotionType.Static;
                st.Friction = c.Friction;
                _statics.Add((c, st));
            }
        }
        foreach (var (body, jb) in copies)
        {
            jb.SetMassInertia(body.Mass);
            if (body.IsKinematic)
            {
                jb.MotionType = MotionType.Kinematic;
                _carried.Add(jb);
            }
            if (!body.DetectCollisions) _quiet.Add(jb);
            jb.Damping = (body.LinearDamping * 0.02f, body.AngularDamping * 0.02f);
        }
        // The hull's own anchor never touches it.
        _quiet.Add(copies[ship.Anchor.Rb]);

        var joints = new List<CharacterJoint>();
        game.FindAll(joints);
        foreach (var j in joints)
        {
            if (!j.IsActive) continue;
            var own = copies[j.GetComponent<RigidBody>()!];
            var other = j.ConnectedBody is { } cb ? copies[cb] : _world.NullBody;
            var anchor = j.Transform.TransformPoint(j.Anchor).J();
            var axis = Vector3.Normalize(j.Transform.TransformDirection(j.Axis)).J();
            _world.CreateConstraint<BallSocket>(other, own).Initialize(anchor);
            _world.CreateConstraint<ConeLimit>(other, own).Initialize(axis, AngularLimit.FromDegree(0, j.SwingLimit));
            _world.CreateConstraint<TwistAngle>(other, own).Initialize(axis, axis, AngularLimit.FromDegree(j.LowTwistLimit, j.HighTwistLimit));
        }

        _hull = copies[ship.rb];
        _hull.Position = ship.rb.Position.J();
        _hull.Velocity = ship.rb.LinearVelocity.J();
        _stroke = ship.moveSpeed;
        _turn = ship.turnSpeed;
        _maxSpeed = ship.MaxSpeed;
    }

    /// <summary>
    /// Records, over the game's next <paramref name="steps"/> physics steps, where it puts each collider without a
    /// body; from then on the copies of those that moved replay those poses in a loop, steered there by velocity
    /// each step as the game steers its own, so both sides step the same moving traps. The steps should span a
    /// whole cycle of the course's animations (24 s holds the 8 s spin and the 6 s there and back).
    /// </summary>
    public void RecordMovingStatics(HeadlessGame game, int steps)
    {
        _recorder = new PoseRecorder(this, steps);
        game.World.AddModule(_recorder);
    }

    private sealed class PoseRecorder(BareRun run, int steps) : TwinOars.Engine.Core.WorldModule
    {
        public readonly List<(Vector3[] Positions, Quaternion[] Rotations)> Poses = new();

        public override void OnPhysicsStep(float dt)
        {
            if (Poses.Count == steps) return;
            var statics = run._statics;
            var positions = new Vector3[statics.Count];
            var rotations = new Quaternion[statics.Count];
            for (int i = 0; i < statics.Count; i++)
            {
                var c = statics[i].Source;
                positions[i] = c.WorldCenter;
                // A centred ball is followed by its place only, in the game as here.
                rotations[i] = c is SphereCollider && c.Center == Vector3.Zero
                    ? statics[i].Copy.Orientation.Q()
                    : Quaternion.Normalize(c.WorldRotation);
            }
            Poses.Add((positions, rotations));
            if (Poses.Count == steps) run.TakeRecording(Poses);
        }
    }

    private void TakeRecording(List<(Vector3[] Positions, Quaternion[] Rotations)> poses)
    {
        var moving = new List<int>();
        for (int i = 0; i < _statics.Count; i++)
        {
            for (int k = 1; k < poses.Count; k++)
            {
                if (Vector3.DistanceSquared(poses[k].Positions[i], poses[0].Positions[i]) > 1e-10f
                    || MathF.Abs(Quaternion.Dot(poses[k].Rotations[i], poses[0].Rotations[i])) < 1 - 1e-6f)
                {
                    moving.Add(i);
                    break;
                }
            }
        }
        _poseSteps = poses.Count;
        _moving = new JBody[moving.Count];
        _positions = new Vector3[_poseSteps * moving.Count];
        _rotations = new Quaternion[_poseSteps * moving.Count];
        for (int m = 0; m < moving.Count; m++)
        {
            var body = _statics[moving[m]].Copy;
            body.MotionType = MotionType.Kinematic;
            body.Position = poses[0].Positions[moving[m]].J();
            body.Orientation = poses[0].Rotations[moving[m]].J();
            _moving[m] = body;
            for (int k = 0; k < _poseSteps; k++)
            {
                _positions[k * moving.Count + m] = poses[k].Positions[moving[m]];
                _rotations[k * moving.Count + m] = poses[k].Rotations[moving[m]];
            }
        }
        MovingStatics = moving.Count;
    }

    /// <summary>How many of the copied colliders without a body the game moves (and this run replays).</summary>
    public int MovingStatics { get; private set; }

    private void SteerMovingStatics(float dt)
    {
        if (_moving.Length == 0) return;
        _poseStep = (_poseStep + 1) % _poseSteps;
        int row = _poseStep * _moving.Length;
        for (int m = 0; m < _moving.Length; m++)
        {
            var body = _moving[m];
            var position = body.Position.V();
            var rotation = body.Orientation.Q();
            var turn = _rotations[row + m] * Quaternion.Conjugate(rotation);
            if (turn.W < 0) turn = -turn;
            float half = MathF.Acos(MathF.Min(turn.W, 1f));
            float sin = MathF.Sin(half);
            var spin = sin > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) * (2 * half / (sin * dt)) : Vector3.Zero;
            body.Velocity = ((_positions[row + m] - position) / dt).J();
            body.AngularVelocity = spin.J();
        }
    }

    private static RigidBodyShape ShapeOf(TwinOars.Engine.Physics.Collider c)
    {
        var s = Vector3.Abs(c.Transform.LossyScale);
        switch (c)
        {
            case BoxCollider box:
                return new BoxShape((box.Size * s).J());
            case SphereCollider sphere:
                return new SphereShape(sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
            case CapsuleCollider capsule:
                return new CapsuleShape(capsule.Radius, MathF.Max(capsule.Height - 2 * capsule.Radius, 0));
            case CylinderCollider cylinder:
                return new CylinderShape(cylinder.Height, cylinder.Radius);
            default:
                throw new NotSupportedException(c.GetType().Name);
        }
    }

    /// <summary>One second: 50 steps, the same four strokes, the carried parts following the hull.</summary>
    public void PlaySecond()
    {
        const float step = 0.02f;
        for (int i = 0; i < 50; i++)
        {
            _time += step;
            // A stroke every quarter second, like the game's input.
            if ((int)(_time * 4) > _strokes)
            {
                float sign = GameRun.IsLeftTurn(_strokes++) ? 1 : -1;
                _hull.Torque += new JVector(0, -_turn * sign, 0);
                if (_hull.Velocity.Length() < _maxSpeed)
                {
                    var forward = JVector.Transform(new JVector(-1, 0, 0), _hull.Orientation);
                    _hull.AddForce(forward * _stroke);
                }
            }
            var v = _hull.Velocity;
            var w = _hull.AngularVelocity;
            for (int k = 0; k < _carried.Count; k++)
            {
                _carried[k].Velocity = v;
                _carried[k].AngularVelocity = w;
            }
            SteerMovingStatics(step);
            _world.Step(step, false);
        }
        if (_hull.Position.Z > GameRun.TurnBackZ)
        {
            _hull.Position = _spawn.J();
            _hull.Orientation = _spawnRotation.J();
            _hull.Velocity = JVector.Zero;
            _hull.AngularVelocity = JVector.Zero;
        }
    }

    public Vector3 HullPosition => _hull.Position.V();

    public void Dispose() => _world.Dispose();
}

internal static class BenchMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

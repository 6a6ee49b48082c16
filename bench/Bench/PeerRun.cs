using System.Diagnostics;
using System.Numerics;
using Autoplay;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Physics;
using TwinOars.Engine.UI;
using TwinOars.Testing;
using static Utils.Enums;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace TwinOars.Bench;

/// <summary>
/// The whole game against bare Jitter2 stepping the same simulation over the same stretch, side by side.
/// <para>
/// The game plays a level as the autopilot did, its keys replayed frame by frame (so the bot's own planning is not
/// counted as the game's). When the boat is on the water a copy of the game's Jitter world is made on bare Jitter:
/// the same bodies, shapes, masses, joints, solver settings and sleeping statics, and a pair filter with the game's
/// rules (a dynamic side, collision detection on, layers, ignored pairs; static pairs never stored; triggers only
/// overlap). Then, second by second: the game plays one second (60 frames) while each of its physics steps is
/// noted just before Jitter runs it (the velocities the game hands Jitter, moving colliders, bodies taken out); the
/// copy then steps that same second, given the same velocities at the same steps, so both sides solve the same
/// contacts along the same trajectory. Each second's pair of times gives one ratio; the median of them is printed.
/// </para>
/// </summary>
internal static class PeerRun
{
    private const int FramesPerBlock = 60;

    /// <summary>`--peer [level] [runs]`: prints the medians and the ratio for the level (default Level_0, 10 runs).</summary>
    public static void Measure(int level, int runs)
    {
        var keys = KeyLog.Record(level);
        Console.WriteLine($"Level_{level}: the autopilot's run, {keys.Frames} frames, {keys.Changes.Count} key changes, replayed");
        // Warm-up: the JIT tiers both sides up over the first few hundred seconds of play.
        for (int w = 0; w < 4; w++) PlayOnce(level, keys, null);
        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        var gameCpu = new List<double>();
        var bareCpu = new List<double>();
        var cpuRatios = new List<double>();
        var runRatios = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var (runGame, runBare) = (0.0, 0.0);
            PlayOnce(level, keys, (g, b, gc, bc) =>
            {
                game.Add(g);
                bare.Add(b);
                ratios.Add(g / b);
                gameCpu.Add(gc);
                bareCpu.Add(bc);
                cpuRatios.Add(gc / bc);
                runGame += gc;
                runBare += bc;
            });
            runRatios.Add(runGame / runBare);
        }
        Console.WriteLine($"Level_{level}: {ratios.Count} one-second blocks over {runs} runs: game {Stats.Median(game):0.000} ms, bare Jitter2 " +
            $"{Stats.Median(bare):0.000} ms a second of play (medians); game / bare: median {Stats.Median(ratios):0.000}, " +
            $"of the totals {game.Sum() / bare.Sum():0.000}");
        // The main thread's own CPU time leaves out the time the thread waited for a core, which on a shared machine is
        // most of the noise; work the game hands other threads (background saves) is not in it.
        Console.WriteLine($"Level_{level}: main thread's CPU time: game {Stats.Median(gameCpu):0.000} ms, bare Jitter2 {Stats.Median(bareCpu):0.000} ms " +
            $"a second of play (medians); game / bare: median {Stats.Median(cpuRatios):0.000}, of the totals {gameCpu.Sum() / bareCpu.Sum():0.000}; " +
            $"per run (totals) {runRatios.Min():0.000}..{runRatios.Max():0.000}; load {LoadAverage()}");
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    private static void PlayOnce(int level, KeyLog keys, Action<double, double, double, double>? block)
    {
        using var headless = HeadlessGame.StartLevel(level);
        var world = headless.World;
        var replay = world.AddModule(new KeyReplay(keys));
        if (!headless.RunUntil(() => headless.GameController.ShipController is { } s && s.rb.Speed > 1, 30))
            throw new InvalidOperationException("the replayed run did not get going");
        var physics = world.Physics;
        using var peer = new BarePeer(headless);
        physics.BeforeJitterStep = peer.NoteStep;
        physics.JitterBodyRemoved = peer.NoteRemoval;
        var controller = headless.GameController;
        while (controller.CurrentState != GameStates.Finish && world.Time.Time < 900)
        {
            peer.StartBlock();
            double cpu = ThreadCpu.Milliseconds();
            long start = Stopwatch.GetTimestamp();
            using (world.Enter())
                for (int i = 0; i < FramesPerBlock; i++) world.Step(1.0 / 60);
            double g = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            double gc = ThreadCpu.Milliseconds() - cpu;
            peer.PrepareBlock();
            cpu = ThreadCpu.Milliseconds();
            start = Stopwatch.GetTimestamp();
            peer.PlayBlock();
            double b = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            double bc = ThreadCpu.Milliseconds() - cpu;
            block?.Invoke(g, b, gc, bc);
        }
        physics.BeforeJitterStep = null;
        physics.JitterBodyRemoved = null;
        if (block != null)
            Console.WriteLine($"// run: {world.Time.Time:0.0} s, state {controller.CurrentState}; copy: {peer.Bodies} bodies, " +
                $"{peer.Unmapped} steps saw a body it lacks, {peer.Teleports} placements, largest drift {peer.MaxDrift:0.000} m, {peer.Overlaps} trigger overlaps");
    }

    /// <summary>The keys the autopilot held, frame by frame, and the frame its run finished.</summary>
    internal sealed class KeyLog
    {
        public readonly List<(long Frame, Key Key, bool Down)> Changes = new();
        public long Frames;

        public static KeyLog Record(int level)
        {
            var log = new KeyLog();
            using var game = HeadlessGame.StartLevel(level);
            game.World.AddModule(new Autopilot());
            var recorder = game.World.AddModule(new Recorder(log));
            if (!game.RunUntil(() => game.GameController.CurrentState == GameStates.Finish, 900))
                throw new InvalidOperationException("the autopilot did not finish");
            log.Frames = game.World.Time.FrameCount;
            return log;
        }

        // Reads the keys after the input step delivered them: a change seen at frame F was set during frame F - 1.
        private sealed class Recorder(KeyLog log) : WorldModule
        {
            private readonly bool[] _down = new bool[KeyCount];
            private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;

            public override void OnInput()
            {
                var input = InputSystem.Of(World);
                foreach (var key in Enum.GetValues<Key>())
                {
                    bool down = input.IsKeyDown(key);
                    if (down == _down[(int)key]) continue;
                    _down[(int)key] = down;
                    log.Changes.Add((World.Time.FrameCount, key, down));
                }
            }
        }
    }

    /// <summary>Presses the logged keys again, and taps to play a second after the button shows, as the autopilot does.</summary>
    private sealed class KeyReplay(KeyLog log) : WorldModule
    {
        private int _next;
        private double _tapAt = -1;
        private bool _tapped;

        public override void OnUpdate()
        {
            var input = InputSystem.Of(World);
            long frame = World.Time.FrameCount;
            while (_next < log.Changes.Count && log.Changes[_next].Frame <= frame + 1)
            {
                var (_, key, down) = log.Changes[_next++];
                input.SetKey(key, down);
            }
            if (!_tapped) TapToPlay(input);
        }

        private void TapToPlay(InputSystem input)
        {
            var rect = World.Find(Scenes.PlayScreenBuilder.TapToPlayName)?.GetComponent<RectTransform>();
            if (rect is null || !rect.GameObject.ActiveInHierarchy) { _tapAt = -1; return; }
            double now = World.Time.RealTime;
            if (_tapAt < 0) { _tapAt = now + 1; return; }
            if (now < _tapAt) return;
            var ui = UiModule.Of(World);
            ui.Layout();
            var r = rect.ScreenRect;
            input.PointerDown(r.X + r.Width / 2, r.Y + r.Height / 2);
            input.PointerUp(r.X + r.Width / 2, r.Y + r.Height / 2);
            _tapped = true;
        }
    }
}

/// <summary>A copy of a game's Jitter world on bare Jitter2, stepped with what the game handed its own world.</summary>
internal sealed class BarePeer : IDisposable
{
    private interface IPeerShape
    {
        PeerTag Tag { get; }
    }

    private sealed class PeerBody
    {
        public bool Dynamic;
        public bool HasBody;
        public bool Quiet;
        public bool Jointed;
        public int Id;
    }

    private sealed record PeerTag(PeerBody Body, int Layer, bool Trigger, int Id);

    private sealed class PeerBox(PeerTag tag, JVector size) : BoxShape(size), IPeerShape { public PeerTag Tag => tag; }
    private sealed class PeerSphere(PeerTag tag, float radius) : SphereShape(radius), IPeerShape { public PeerTag Tag => tag; }
    private sealed class PeerCapsule(PeerTag tag, float radius, float length) : CapsuleShape(radius, length), IPeerShape { public PeerTag Tag => tag; }
    private sealed class PeerCylinder(PeerTag tag, float height, float radius) : CylinderShape(height, radius), IPeerShape { public PeerTag Tag => tag; }
    private sealed class PeerTransformed(PeerTag tag, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : TransformedShape(inner, translation, rotation), IPeerShape { public PeerTag Tag => tag; }

    private sealed class Filters(BarePeer peer) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        // The game's rules, on the copy's own data: a dynamic side, detection on, layers that collide, no ignore rule.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IPeerShape sa || proxyB is not IPeerShape sb) return false;
            var a = sa.Tag.Body;
            var b = sb.Tag.Body;
            if (!a.Dynamic && !b.Dynamic) return false;
            if (a.Quiet || b.Quiet) return false;
            if ((peer._layerMasks[sa.Tag.Layer] & (1u << sb.Tag.Layer)) == 0) return false;
            if (a.Jointed && b.Jointed && peer._ignoredBodies.Contains(Key(a.Id, b.Id))) return false;
            if (peer._ignoredShapes.Count > 0 && peer._ignoredShapes.Contains(Key(sa.Tag.Id, sb.Tag.Id))) return false;
            return true;
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            if (!((IPeerShape)a).Tag.Trigger && !((IPeerShape)b).Tag.Trigger) return true;
            peer.Overlaps++;
            return false;
        }
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private struct Note
    {
        public JBody Body;
        public JVector Velocity, AngularVelocity, Position;
        public JQuaternion Orientation;
        public MotionType Motion;
    }

    private struct Act
    {
        public JBody Body;
        public PeerBody Info;
        public JVector Velocity, AngularVelocity, Position;
        public JQuaternion Orientation;
        public MotionType Motion;
        public bool Place, Turn;
    }

    private readonly JWorld _world = new();
    private readonly JWorld _game;
    private readonly Dictionary<JBody, (JBody Copy, PeerBody Info)> _copies = new();
    private readonly uint[] _layerMasks = new uint[PhysicsWorld.LayerCount];
    private readonly HashSet<long> _ignoredBodies = new();
    private readonly HashSet<long> _ignoredShapes = new();
    private readonly Dictionary<JBody, (JVector Position, JQuaternion Orientation)> _lastSeen = new();
    private readonly List<Note> _notes = new();
    private readonly List<int> _stepStarts = new();
    private readonly List<(int Step, JBody Body)> _removals = new();
    private readonly List<Act> _acts = new();
    private readonly List<(int Step, JBody Copy)> _copyRemovals = new();
    private readonly int _idCounter;

    public long Overlaps;
    public int Unmapped;
    public int Teleports;
    public float MaxDrift;
    public int Bodies => _copies.Count;

    public BarePeer(HeadlessGame headless)
    {
        var physics = headless.World.Physics;
        _game = physics.Jitter;
        _world.AllowDeactivation = _game.AllowDeactivation;
        _world.SolveMode = _game.SolveMode;
        _world.SolverIterations = _game.SolverIterations;
        _world.SubstepCount = _game.SubstepCount;
        _world.Gravity = _game.Gravity;
        var filters = new Filters(this);
        _world.BroadPhaseFilter = filters;
        _world.NarrowPhaseFilter = filters;
        var sameBody = _world.DynamicTree.Filter;
        // As in the game: two colliders without a body never form a pair.
        _world.DynamicTree.Filter = (a, b) =>
            !(a is IPeerShape sa && b is IPeerShape sb && !sa.Tag.Body.HasBody && !sb.Tag.Body.HasBody) && sameBody(a, b);
        for (int a = 0; a < PhysicsWorld.LayerCount; a++)
            for (int b = 0; b < PhysicsWorld.LayerCount; b++)
                if (physics.LayersCollide(a, b)) _layerMasks[a] |= 1u << b;

        var owners = new Dictionary<JBody, TwinOars.Engine.Physics.RigidBody>();
        var bodies = new List<TwinOars.Engine.Physics.RigidBody>();
        headless.World.FindAll(bodies);
        foreach (var rb in bodies)
            if (rb.JBody is { } jb) owners[jb] = rb;

        var shapeOwners = new List<(RigidBodyShape Copy, Collider Owner)>();
        foreach (var jb in _game.RigidBodies.Elements.ToArray())
        {
            if (jb == _game.NullBody) continue;
            var info = new PeerBody { Dynamic = jb.MotionType == MotionType.Dynamic, Id = ++_idCounter };
            if (owners.TryGetValue(jb, out var rb))
            {
                info.HasBody = true;
                info.Quiet = !rb.DetectCollisions;
            }
            var copy = _world.CreateRigidBody();
            copy.Position = jb.Position;
            copy.Orientation = jb.Orientation;
            foreach (var shape in jb.Shapes)
            {
                var owner = ((IColliderShape)shape).Owner;
                var tag = new PeerTag(info, owner.GameObject.Layer, owner.IsTrigger, ++_idCounter);
                var c = CopyShape(shape, tag);
                copy.AddShape(c, MassInertiaUpdateMode.Preserve);
                shapeOwners.Add((c, owner));
            }
            copy.Damping = jb.Damping;
            copy.AffectedByGravity = jb.AffectedByGravity;
            copy.Friction = jb.Friction;
            copy.Restitution = jb.Restitution;
            copy.DeactivationTime = jb.DeactivationTime;
            copy.DeactivationThreshold = jb.DeactivationThreshold;
            copy.AllowedMotion = jb.AllowedMotion;
            if (jb.MotionType == MotionType.Dynamic) copy.SetMassInertia(jb.InverseInertia, 1f / jb.Mass, setAsInverse: true);
            copy.MotionType = jb.MotionType;
            if (jb.MotionType != MotionType.Static)
            {
                copy.Velocity = jb.Velocity;
                copy.AngularVelocity = jb.AngularVelocity;
            }
            _copies[jb] = (copy, info);
            _lastSeen[jb] = (jb.Position, jb.Orientation);
        }

        // Joints as the game built them, and the pairs it keeps apart.
        var joints = new List<CharacterJoint>();
        headless.World.FindAll(joints);
        foreach (var j in joints)
        {
            if (j.Socket is null || j.Body?.JBody is not { } own || !_copies.TryGetValue(own, out var a)) continue;
            var other = j.Connected?.JBody is { } o && _copies.TryGetValue(o, out var b) ? b : default;
            var otherBody = other.Copy ?? _world.NullBody;
            var t = j.Transform;
            var anchor = t.TransformPoint(j.Anchor);
            var axis = Vector3.Normalize(t.TransformDirection(j.Axis));
            _world.CreateConstraint<BallSocket>(otherBody, a.Copy).Initialize(new JVector(anchor.X, anchor.Y, anchor.Z));
            var jaxis = new JVector(axis.X, axis.Y, axis.Z);
            if (j.Swing != null) _world.CreateConstraint<ConeLimit>(otherBody, a.Copy).Initialize(jaxis, AngularLimit.FromDegree(0, j.SwingLimit));
            if (j.Twist != null) _world.CreateConstraint<TwistAngle>(otherBody, a.Copy).Initialize(jaxis, jaxis, AngularLimit.FromDegree(j.LowTwistLimit, j.HighTwistLimit));
            a.Info.Jointed = true;
            if (other.Info != null)
            {
                other.Info.Jointed = true;
                if (!j.EnableCollision) _ignoredBodies.Add(Key(a.Info.Id, other.Info.Id));
            }
        }
        for (int i = 0; i < shapeOwners.Count; i++)
            for (int k = i + 1; k < shapeOwners.Count; k++)
            {
                var (ci, oi) = shapeOwners[i];
                var (ck, ok) = shapeOwners[k];
                if (oi.AttachedRigidBody is null || ok.AttachedRigidBody is null) continue;
                if (physics.IgnoresCollision(oi, ok)) _ignoredShapes.Add(Key(((IPeerShape)ci).Tag.Id, ((IPeerShape)ck).Tag.Id));
            }
    }

    private static RigidBodyShape CopyShape(RigidBodyShape shape, PeerTag tag) => shape switch
    {
        TransformedShape t => new PeerTransformed(tag, CopyShape(t.OriginalShape, tag), t.Translation, t.Transformation),
        BoxShape box => new PeerBox(tag, box.Size),
        SphereShape sphere => new PeerSphere(tag, sphere.Radius),
        CapsuleShape capsule => new PeerCapsule(tag, capsule.Radius, capsule.Length),
        CylinderShape cylinder => new PeerCylinder(tag, cylinder.Height, cylinder.Radius),
        _ => throw new NotSupportedException(shape.GetType().Name),
    };

    public void StartBlock()
    {
        _notes.Clear();
        _stepStarts.Clear();
        _removals.Clear();
    }

    /// <summary>The game is about to step: what it hands Jitter now, for every body Jitter will move.</summary>
    public void NoteStep()
    {
        _stepStarts.Add(_notes.Count);
        var active = _game.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            _notes.Add(new Note
            {
                Body = jb, Velocity = jb.Velocity, AngularVelocity = jb.AngularVelocity, Position = jb.Position,
                Orientation = jb.Orientation, Motion = jb.MotionType,
            });
        }
    }

    public void NoteRemoval(JBody body) => _removals.Add((_stepStarts.Count, body));

    /// <summary>Turns the game's notes into what the copy does at each step (not timed): placements where the game jumped.</summary>
    public void PrepareBlock()
    {
        _acts.Clear();
        _copyRemovals.Clear();
        for (int s = 0; s < _stepStarts.Count; s++)
        {
            int end = s + 1 < _stepStarts.Count ? _stepStarts[s + 1] : _notes.Count;
            for (int n = _stepStarts[s]; n < end; n++)
            {
                var note = _notes[n];
                if (!_copies.TryGetValue(note.Body, out var copy)) { Unmapped++; continue; }
                bool jumped = false;
                if (_lastSeen.TryGetValue(note.Body, out var seen))
                    jumped = (note.Position - seen.Position).Length() > 0.3f || MathF.Abs(JQuaternion.Dot(note.Orientation, seen.Orientation)) < 0.96f;
                _lastSeen[note.Body] = (note.Position, note.Orientation);
                float drift = (copy.Copy.Position - note.Position).Length();
                if (s == 0 && drift > MaxDrift && !jumped) MaxDrift = drift;
                // A first step of a block puts a copy that drifted more than 5 cm back on the game's pose.
                bool place = jumped || (s == 0 && drift > 0.05f);
                if (place) Teleports++;
                _acts.Add(new Act
                {
                    Body = copy.Copy, Info = copy.Info, Velocity = note.Velocity, AngularVelocity = note.AngularVelocity,
                    Position = note.Position, Orientation = note.Orientation, Motion = note.Motion, Place = place, Turn = copy.Copy.MotionType != note.Motion,
                });
            }
            _acts.Add(default); // the step itself
        }
        foreach (var (step, body) in _removals)
            if (_copies.Remove(body, out var copy)) _copyRemovals.Add((step, copy.Copy));
    }

    /// <summary>Steps the copy through the block: per step, the game's velocities, moves and removals, then one Jitter step.</summary>
    public void PlayBlock()
    {
        int step = 0, removal = 0;
        for (int i = 0; i < _acts.Count; i++)
        {
            var act = _acts[i];
            if (act.Body is null)
            {
                while (removal < _copyRemovals.Count && _copyRemovals[removal].Step <= step) _world.Remove(_copyRemovals[removal++].Copy);
                _world.Step(0.02f, false);
                step++;
                continue;
            }
            var body = act.Body;
            if (act.Turn)
            {
                body.MotionType = act.Motion;
                act.Info.Dynamic = act.Motion == MotionType.Dynamic;
                // As the game does: a still collider sleeps at once, a moving one never.
                if (act.Motion == MotionType.Static) body.DeactivationTime = TimeSpan.Zero;
                else
                {
                    body.DeactivationThreshold = (0f, 0f);
                    body.DeactivationTime = KinematicTracking.AwakeForever;
                }
            }
            if (act.Place)
            {
                body.Position = act.Position;
                body.Orientation = act.Orientation;
            }
            if (act.Motion == MotionType.Static) continue;
            body.Velocity = act.Velocity;
            body.AngularVelocity = act.AngularVelocity;
        }
        while (removal < _copyRemovals.Count) _world.Remove(_copyRemovals[removal++].Copy);
    }

    public void Dispose() => _world.Dispose();
}

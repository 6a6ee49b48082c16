using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using TwinOars.Engine.Core;
using JWorld = Jitter2.World;
using SolveMode = Jitter2.SolveMode;

namespace TwinOars.Engine.Physics;

/// <summary>
/// The world's rigid-body simulation on Jitter2, a module of the frame loop. Each physics step (0.02 s of scaled
/// time, from <see cref="World.Step"/>): colliders and joints added since the last step join; bodies take moved
/// transforms, damping and forces; static colliders that were moved get the velocity that carries them to their
/// new pose; one single-threaded Jitter step runs; dynamic bodies write their poses to their transforms. After
/// the step the contact callbacks are delivered. The same inputs give the same results: nothing here is threaded,
/// and bodies never sleep (a sleeping body would stop reporting the trigger it rests in).
/// Reach it as <c>world.Physics</c>.
/// </summary>
public sealed class PhysicsWorld : WorldModule, IDisposable
{
    /// <summary>A static collider moved farther than this (world units) in one step is teleported, not swept.</summary>
    public const float TeleportDistance = 1f;

    /// <summary>A static collider turned by more than this (radians) in one step is teleported, not swept.</summary>
    public const float TeleportAngle = MathF.PI / 4;

    /// <summary>
    /// A static collider whose bounds are farther than this (world units) from every dynamic body is far: it is
    /// looked at once every <see cref="FarLookSteps"/> steps instead of every step, and when its transform has
    /// moved it is placed there without a sweep. Beyond the fog's end and farther than anything moves in those
    /// steps, so nothing it could touch or be seen to push is ever near it. While no dynamic body exists nothing
    /// is far.
    /// </summary>
    public const float FarDistance = FarAway.Distance;

    /// <summary>Steps over which every far static collider is looked at once (and every near one checked for being far).</summary>
    public const int FarLookSteps = 100;

    private readonly JWorld _jitter;
    private readonly List<RigidBody> _bodies = new();
    private readonly StaticColliders _statics;
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<CharacterJoint> _joints = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Arbiter> _scratchArbiters = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly Dictionary<long, int> _ignoredPairs = new();
    private readonly HashSet<long> _ignoredColliderPairs = new();
    private readonly uint[] _layerMasks = CreateLayerMasks();
    private readonly ContactTracker _contacts;
    private readonly BroadPhaseFilter _broadPhase;
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly PhysicsQueries _queries;
    private bool _jointsPending;
    private bool _shutDown;

    static PhysicsWorld()
    {
        // The repeatable solve hands islands to Jitter's thread pool whenever it has more than one thread, even
        // in a single-threaded step: one thread keeps every step on the caller's thread (and no idle workers).
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(1);
    }

    /// <summary>An empty simulation; a world normally gets its own through <see cref="For"/>.</summary>
    public PhysicsWorld()
    {
        _jitter = new JWorld();
        // Only static colliders sleep (bodies are kept awake one by one): a still collider leaves the active set, so
        // a course's far scenery costs nothing per step.
        _jitter.AllowDeactivation = true;
        _jitter.SolveMode = SolveMode.Deterministic;
        _jitter.Gravity = JVector.Zero; // applied by RigidBody.PreStep, in the step it belongs to
        _contacts = new ContactTracker();
        _statics = new StaticColliders();
        _broadPhase = new BroadPhaseFilter(this);
        _jitter.BroadPhaseFilter = _broadPhase;
        _jitter.NarrowPhaseFilter = new NarrowPhaseFilter(_contacts);
        _jitter.DynamicTree.Filter = new TreePairFilter(_jitter.DynamicTree.Filter).Filter;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _queries = new PhysicsQueries(_jitter.DynamicTree);
    }

    /// <summary>The physics module of <paramref name="world"/>, added the first time it is asked for.</summary>
    public static PhysicsWorld For(World world)
    {
        return world.GetModule<PhysicsWorld>() ?? world.AddModule(new PhysicsWorld());
    }

    /// <summary>Gravity in world units per second squared (default 9.81 downward), added to each body's velocity every step.</summary>
    public Vector3 Gravity
    {
        get => GravityVector;
        set => GravityVector = Checks.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "gravity must be finite");
    }

    internal Vector3 GravityVector = new(0, -9.81f, 0);

    /// <summary>
    /// Contacts and joints are solved island by island, each in the order of its colliders' and joints' ids (the
    /// default), so a run plays bit for bit the same in any process. Jitter's regular order follows the order it
    /// found the contacts in, which follows a hash seeded anew in each process; false switches to it (only to
    /// measure what the repeatable order costs).
    /// </summary>
    public bool RepeatableSolve
    {
        get => _jitter.SolveMode == SolveMode.Deterministic;
        set => _jitter.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders without a body in the simulation.</summary>
    public int StaticColliderCount => _statics.Near.Count + _statics.Far.Count;

    /// <summary>Colliders without a body that are far from every dynamic body (see <see cref="FarDistance"/>).</summary>
    public int FarStaticColliderCount => _statics.Far.Count;

    // For the peer benchmark, which steps a copy of this simulation on bare Jitter: the Jitter world, a look just
    // before each of its steps, and the bodies taken out of it.
    internal JWorld Jitter => _jitter;
    internal Action? BeforeJitterStep;
    internal Action<Jitter2.Dynamics.RigidBody>? JitterBodyRemoved;

    /// <summary>Jitter bodies in its active set (stepped every step): bodies and moving static colliders; still ones sleep.</summary>
    public int ActiveBodyCount => _jitter.RigidBodies.ActiveCount;

    /// <summary>Collider pairs touching now (solid contacts and trigger overlaps).</summary>
    public int ContactPairCount => _contacts.PairCount;

    /// <summary>
    /// A 64-bit hash of the simulation's state: every body's position, orientation and velocities, and every static
    /// collider's pose, bit for bit, in the order they joined. Two runs that hash alike after every step ran alike.
    /// </summary>
    public ulong StateHash()
    {
        var h = new StateHasher();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.JBody is { } jb && !_shutDown)
            {
                h.Add(jb.Position.ToV());
                h.Add(jb.Orientation.ToQ());
                h.Add(jb.Velocity.ToV());
                h.Add(jb.AngularVelocity.ToV());
            }
            else h.Add(b.Transform.Position);
        }
        // The static colliders as a sum of their poses' hashes, whatever order the near and far lists hold them in;
        // a still one's is worked out once and kept until it is placed or moves, so a large course's props cost
        // one addition each.
        ulong statics = 0;
        int count = 0;
        if (!_shutDown)
        {
            AddStatics(ref statics, ref count, _statics.Near);
            AddStatics(ref statics, ref count, _statics.Far);
        }
        h.Add(count);
        h.Add(statics);
        return h.Value;
    }

    private static void AddStatics(ref ulong sum, ref int count, List<Collider> statics)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.StaticBody is not { } jb) continue;
            if (!c.PoseHashKept || jb.MotionType != MotionType.Static)
            {
                var p = new StateHasher();
                p.Add(jb.Position.ToV());
                p.Add(jb.Orientation.ToQ());
                c.PoseHash = p.Value;
                c.PoseHashKept = jb.MotionType == MotionType.Static;
            }
            sum += c.PoseHash;
            count++;
        }
    }

    // ---- frame hooks ----

    /// <summary>
    /// Attaches queued colliders, runs each body's pre-step (a transform moved by code, damping, forces, gravity,
    /// kinematic steering), steps the simulation by <paramref name="dt"/> seconds and writes the dynamic bodies' poses
    /// back to their transforms, parents first.
    /// </summary>
    public override void OnPhysicsStep(float dt)
    {
        if (_shutDown) return;
        Flush();
        StepCount++;
        _contacts.Step = StepCount;

        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].PreStep(dt);
        _statics.Sort(_bodies);
        var statics = _statics.Near;
        for (int i = 0; i < statics.Count; i++) TrackStatic(statics[i], dt);

        BeforeJitterStep?.Invoke();
        _jitter.Step(dt, false);

        // Depth order: a parent body's transform is written before its children compute their local poses.
        for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();
    }

    /// <summary>Delivers the step's contact and trigger callbacks (a throwing callback is logged).</summary>
    public override void OnAfterPhysicsStep()
    {
        if (_shutDown) return;
        _contacts.Log = World.Log;
        _contacts.Deliver();
    }

    /// <summary>Disposes the simulation (see <see cref="Dispose"/>).</summary>
    public override void OnShutdown() => Dispose();

    /// <summary>Releases Jitter's world (its bodies live in unmanaged memory); the world does this at quit.</summary>
    public void Dispose()
    {
        if (_shutDown) return;
        _shutDown = true;
        // Jitter keeps body data in unmanaged memory: nothing may reach it once the world is disposed, so the
        // components fall back to their own fields (a quit callback may still read a velocity).
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Release();
        for (int i = 0; i < _statics.Near.Count; i++) _statics.Near[i].StaticBody = null;
        for (int i = 0; i < _statics.Far.Count; i++) _statics.Far[i].StaticBody = null;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            j.Socket = null;
            j.Swing = null;
            j.Twist = null;
        }
        _jitter.Dispose();
    }

    // ---- collision rules ----

    /// <summary>Number of object layers (<see cref="GameObject.Layer"/> 0 to 31).</summary>
    public const int LayerCount = 32;

    /// <summary>
    /// Switches collisions and trigger overlaps between two object layers off (or on again); contacts between
    /// them that exist now end after the next step. All layers collide at first.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= LayerCount || (uint)layerB >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layerA), $"layers are 0 to {LayerCount - 1}: {layerA}, {layerB}");
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        if (ignore) EndIgnoredContacts();
    }

    /// <summary>Ends the solid contacts that the layer rules now forbid (rare: called when a rule changes).</summary>
    private void EndIgnoredContacts()
    {
        for (int i = 0; i < _bodies.Count; i++) EndForbiddenContacts(_bodies[i]);
    }

    /// <summary>Whether colliders on these two layers collide.</summary>
    public bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA >= LayerCount || (uint)layerB >= LayerCount || (_layerMasks[layerA] & (1u << layerB)) != 0;

    /// <summary>
    /// Switches collisions and overlaps between two colliders off (or on again), such as a stowed anchor inside
    /// its boat's hull. A contact they have now ends after the next step.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = ColliderPairKey(a, b);
        if (ignore)
        {
            if (_ignoredColliderPairs.Add(key)) EndContactBetween(a, b);
        }
        else _ignoredColliderPairs.Remove(key);
    }

    internal bool HasIgnoredColliderPairs => _ignoredColliderPairs.Count > 0;

    internal bool IgnoresCollision(Collider a, Collider b) => _ignoredColliderPairs.Contains(ColliderPairKey(a, b));

    private static long ColliderPairKey(Collider a, Collider b) => ContactTracker.PairKey(a.Id, b.Id);

    private void EndContactBetween(Collider a, Collider b)
    {
        if (a.Shape is null || b.Shape is null || _shutDown) return;
        var jb = a.Shape.RigidBody;
        _scratchArbiters.Clear();
        foreach (var arbiter in jb.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if ((key.Key1 == a.Shape.ShapeId && key.Key2 == b.Shape.ShapeId) || (key.Key1 == b.Shape.ShapeId && key.Key2 == a.Shape.ShapeId))
                _scratchArbiters.Add(arbiter);
        }
        RemoveCollectedArbiters();
        _contacts.EndPair(a, b);
    }

    /// <summary>Takes the arbiters gathered in the scratch list out of the simulation (not while iterating a body's contacts).</summary>
    private void RemoveCollectedArbiters()
    {
        for (int i = 0; i < _scratchArbiters.Count; i++) _jitter.Remove(_scratchArbiters[i]);
        _scratchArbiters.Clear();
    }

    private static uint[] CreateLayerMasks()
    {
        var masks = new uint[LayerCount];
        Array.Fill(masks, uint.MaxValue);
        return masks;
    }

    // ---- queries (PhysicsQueries) ----

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> in <paramref name="direction"/> within
    /// <paramref name="maxDistance"/>, among objects whose layer bit is set in <paramref name="layerMask"/>.
    /// Bodies that do not detect collisions are skipped, and triggers unless <paramref name="hitTriggers"/> is set.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false, int layerMask = -1)
    {
        hit = default;
        if (_shutDown || !PhysicsQueries.IsRay(direction, maxDistance)) return false;
        Flush();
        return _queries.Raycast(origin, direction, out hit, maxDistance, hitTriggers, layerMask);
    }

    /// <summary>
    /// Whether any collider that <see cref="Raycast"/> could hit (solid, detecting collisions) has bounds that meet
    /// the box from <paramref name="min"/> to <paramref name="max"/>, leaving out those on <paramref name="except"/>
    /// and below it. One walk down the tree: a caller about to cast several short rays within the box learns first
    /// whether any of them can hit anything.
    /// </summary>
    public bool AnySolidWithin(Vector3 min, Vector3 max, Transform? except = null)
    {
        if (_shutDown) return false;
        Flush();
        return _queries.AnySolidWithin(min, max, except);
    }

    // ---- bodies ----

    internal void AddBody(RigidBody body)
    {
        if (_shutDown || body.JBody != null) return;
        var jb = _jitter.CreateRigidBody();
        jb.BeginCollide += _onBegin;
        jb.EndCollide += _onEnd;
        body.Configure(jb);
        body.Depth = DepthOf(body.Transform);
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > body.Depth) at--;
        _bodies.Insert(at, body);

        // Colliders already in the simulation below this body now belong to it.
        _scratchColliders.Clear();
        body.GameObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (!c.IsActiveAndEnabled || c.Body == body || FindBody(c) != body) continue;
            Detach(c);
            QueueAttach(c);
        }
        _scratchColliders.Clear();
        _jointsPending = true;
    }

    internal void RemoveBody(RigidBody body)
    {
        var jb = body.JBody;
        if (jb is null) return;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Body == body || j.Connected == body) Unbuild(j);
        }
        for (int i = body.Colliders.Count - 1; i >= 0; i--)
        {
            var c = body.Colliders[i];
            Detach(c);
            // Colliders left behind become static (or join an outer body) unless they are going too.
            if (c.IsActiveAndEnabled && !c.GameObject.IsBeingDestroyed) QueueAttach(c);
        }
        _bodies.Remove(body);
        body.Release();
        if (!_shutDown)
        {
            JitterBodyRemoved?.Invoke(jb);
            _jitter.Remove(jb);
        }
    }

    /// <summary>Drops the body's solid contacts and trigger overlaps at once (collision detection switched off).</summary>
    internal void DropContacts(RigidBody body)
    {
        var jb = body.JBody;
        if (jb is null || _shutDown) return;
        _scratchArbiters.Clear();
        foreach (var arbiter in jb.Contacts) _scratchArbiters.Add(arbiter);
        RemoveCollectedArbiters();
        for (int i = 0; i < body.Colliders.Count; i++) _contacts.EndAll(body.Colliders[i]);
    }

    /// <summary>
    /// Ends the body's solid contacts that the collision rules no longer allow (it turned kinematic against a
    /// static collider, a joint stopped its bodies colliding). Jitter keeps a contact whose pair the broad phase
    /// starts to reject: it would go on pushing, never report its end, and hide the next real begin of the pair.
    /// </summary>
    internal void EndForbiddenContacts(RigidBody body)
    {
        var jb = body.JBody;
        if (jb is null || _shutDown) return;
        _scratchArbiters.Clear();
        foreach (var arbiter in jb.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if (_byShapeId.TryGetValue(key.Key1, out var a) && _byShapeId.TryGetValue(key.Key2, out var b)
                && a.Shape != null && b.Shape != null && !_broadPhase.Filter(a.Shape, b.Shape))
            {
                _scratchArbiters.Add(arbiter);
                _contacts.EndPair(a, b);
            }
        }
        RemoveCollectedArbiters();
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    // ---- colliders ----

    internal void QueueAttach(Collider c)
    {
        if (c.Pending || _shutDown) return;
        c.Pending = true;
        _pendingColliders.Add(c);
    }

    /// <summary>Joins colliders and joints added since the last step; ray casts call it too.</summary>
    private void Flush()
    {
        if (_pendingColliders.Count > 0)
        {
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                if (!c.Pending) continue;
                c.Pending = false;
                if (c.IsActiveAndEnabled && c.Shape is null) Attach(c);
            }
            _pendingColliders.Clear();
        }
        if (_jointsPending)
        {
            _jointsPending = false;
            for (int i = 0; i < _joints.Count; i++)
                if (_joints[i].Socket is null) Build(_joints[i]);
        }
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb is { JBody: not null }) return rb;
        }
        return null;
    }

    private static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);

    private void Attach(Collider c)
    {
        var body = FindBody(c);
        var scale = AbsScale(c.Transform);
        Jitter2.Collision.Shapes.RigidBodyShape shape;
        try
        {
            if (body != null)
            {
                var bodyT = body.Transform;
                var inverse = Quaternion.Conjugate(bodyT.Rotation);
                var offset = ExactMath.Transform(c.WorldCenter - bodyT.Position, inverse);
                var turn = Quaternion.Normalize(inverse * c.WorldRotation);
                bool shifted = offset.LengthSquared() > 1e-10f || MathF.Abs(turn.W) < 1f - 1e-6f;
                shape = shifted
                    ? new OwnedTransformedShape(c, c.CreatePrimitive(scale, owned: false), offset.ToJ(), JitterMath.ToMatrix(turn))
                    : c.CreatePrimitive(scale, owned: true);
                // Set before the shape enters the tree: the tree's pair filter asks whether it has a body.
                c.Body = body;
                try { body.JBody!.AddShape(shape, MassInertiaUpdateMode.Preserve); }
                catch { c.Body = null; throw; }
                body.Colliders.Add(c);
                body.RecomputeMass();
            }
            else
            {
                shape = c.CreatePrimitive(scale, owned: true);
                var jb = _jitter.CreateRigidBody();
                jb.Tag = c;
                jb.Position = c.WorldCenter.ToJ();
                jb.Orientation = Quaternion.Normalize(c.WorldRotation).ToJ();
                jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
                KinematicTracking.MakeStill(jb);
                jb.BeginCollide += _onBegin;
                jb.EndCollide += _onEnd;
                c.StaticBody = jb;
                c.PoseHashKept = false;
                c.RestSteps = 0;
                _statics.Add(c);
                c.Follow.Seen(c.Transform, blindToOwnTurn: TurnsInPlace(c));
                c.StepVelocity = Vector3.Zero;
            }
        }
        catch (ArgumentException e)
        {
            c.Log.Error($"Collider {c.GetType().Name} on '{c.Name}' not added to physics: {e.Message}");
            return;
        }
        c.Shape = shape;
        c.ShapeScale = scale;
        c.Layer = c.GameObject.Layer;
        _byShapeId[shape.ShapeId] = c;
    }

    internal void Detach(Collider c)
    {
        c.Pending = false;
        var shape = c.Shape;
        if (shape is null) return;
        _contacts.EndAll(c);
        _byShapeId.Remove(shape.ShapeId);
        c.Shape = null;
        if (c.Body is { } body)
        {
            c.Body = null;
            body.Colliders.Remove(c);
            if (!_shutDown && body.JBody != null)
            {
                body.JBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                body.RecomputeMass();
            }
        }
        else if (c.StaticBody is { } jb)
        {
            c.StaticBody = null;
            _statics.Remove(c);
            if (!_shutDown)
            {
                JitterBodyRemoved?.Invoke(jb);
                _jitter.Remove(jb);
            }
        }
        c.StepVelocity = Vector3.Zero;
    }

    internal static bool TurnsInPlace(Collider c) => c is SphereCollider && c.Center == Vector3.Zero;

    private static void TrackStatic(Collider c, float dt)
    {
        var t = c.Transform;
        var jb = c.StaticBody!;
        // A sphere turning about its own centre covers the same ground: only its place is followed, so a
        // spinning pickup stays a still static body instead of becoming a moving one every step, and its spin
        // alone costs no look at its pose at all.
        bool round = TurnsInPlace(c);
        bool moved = c.Follow.Moved(t, blindToOwnTurn: round);
        if (moved)
        {
            c.Follow.MoveTo(c.WorldCenter, round ? jb.Orientation.ToQ() : c.WorldRotation);
            Resize(c);
        }
        if (moved || c.Follow.IsTracking) c.PoseHashKept = false;
        c.StepVelocity = c.Follow.Steer(jb, dt);
        if (jb.MotionType != MotionType.Kinematic) return;
        if (moved || c.Follow.IsTracking) c.RestSteps = 0;
        else if (++c.RestSteps >= KinematicTracking.RestStepsBeforeStill)
        {
            c.RestSteps = 0;
            KinematicTracking.MakeStill(jb);
        }
    }

    private static void Resize(Collider c)
    {
        var scale = AbsScale(c.Transform);
        if (scale == c.ShapeScale) return;
        c.ShapeScale = scale;
        c.ResizePrimitive(c.Shape!, scale);
        var jb = c.StaticBody!;
        // A static proxy's bounding box is only refreshed when the body is placed.
        if (jb.MotionType == MotionType.Static) jb.Position = jb.Position;
    }

    /// <summary>Puts a static collider's body on its transform's pose at once, still: no sweep, nothing pushed.</summary>
    internal static void Place(Collider c)
    {
        var jb = c.StaticBody!;
        bool round = TurnsInPlace(c);
        if (jb.MotionType != MotionType.Static) KinematicTracking.MakeStill(jb);
        Resize(c);
        c.PoseHashKept = false;
        jb.Position = c.WorldCenter.ToJ();
        if (!round) jb.Orientation = Quaternion.Normalize(c.WorldRotation).ToJ();
        c.Follow.Seen(c.Transform, blindToOwnTurn: round);
        c.StepVelocity = Vector3.Zero;
        c.RestSteps = 0;
    }

    // ---- contacts ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var a) || !_byShapeId.TryGetValue(data.Key.Key2, out var b)) return;
        if (!_contacts.BeginCollision(a, b)) return;
        data.Friction = MathF.Min(a.Friction, b.Friction);
        data.Restitution = MathF.Max(a.Restitution, b.Restitution);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var a) || !_byShapeId.TryGetValue(data.Key.Key2, out var b)) return;
        _contacts.EndCollision(a, b);
    }

    // ---- joints ----

    internal void AddJoint(CharacterJoint joint)
    {
        if (joint.Registered || _shutDown) return;
        joint.Registered = true;
        _joints.Add(joint);
        _jointsPending = true;
    }

    internal void RemoveJoint(CharacterJoint joint)
    {
        if (!joint.Registered) return;
        Unbuild(joint);
        joint.Registered = false;
        _joints.Remove(joint);
    }

    internal void JointCollisionChanged(CharacterJoint joint)
    {
        if (joint.Socket is null || joint.Connected is null || joint.Body is null) return;
        if (joint.EnableCollision) Unignore(joint.Body, joint.Connected);
        else
        {
            Ignore(joint.Body, joint.Connected);
            EndForbiddenContacts(joint.Body);
        }
    }

    internal bool IgnoresCollision(RigidBody a, RigidBody b) => _ignoredPairs.ContainsKey(PairKey(a, b));

    private static long PairKey(RigidBody a, RigidBody b) => ContactTracker.PairKey(a.Id, b.Id);

    private void Ignore(RigidBody a, RigidBody b)
    {
        long key = PairKey(a, b);
        _ignoredPairs[key] = _ignoredPairs.GetValueOrDefault(key) + 1;
    }

    private void Unignore(RigidBody a, RigidBody b)
    {
        long key = PairKey(a, b);
        if (!_ignoredPairs.TryGetValue(key, out int n)) return;
        if (n <= 1) _ignoredPairs.Remove(key);
        else _ignoredPairs[key] = n - 1;
    }

    private void Build(CharacterJoint j)
    {
        if (!j.IsActiveAndEnabled) return;
        var own = j.GetComponent<RigidBody>();
        if (own?.JBody is null) return;
        var connected = j.ConnectedBody;
        if (connected != null && connected.JBody is null) return;
        if (connected == own)
        {
            j.Log.Error($"Joint on '{j.Name}' connects its body to itself; not made");
            return;
        }
        var other = connected?.JBody ?? _jitter.NullBody;
        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor).ToJ();
        var axis = Vector3.Normalize(t.TransformDirection(j.Axis)).ToJ();
        try
        {
            var socket = _jitter.CreateConstraint<BallSocket>(other, own.JBody);
            socket.Initialize(anchor);
            j.Socket = socket;
            if (j.SwingLimit < 180f)
            {
                var swing = _jitter.CreateConstraint<ConeLimit>(other, own.JBody);
                swing.Initialize(axis, AngularLimit.FromDegree(0, j.SwingLimit));
                j.Swing = swing;
            }
            if (j.LowTwistLimit > -180f || j.HighTwistLimit < 180f)
            {
                var twist = _jitter.CreateConstraint<TwistAngle>(other, own.JBody);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(j.LowTwistLimit, j.HighTwistLimit));
                j.Twist = twist;
            }
        }
        catch (ArgumentException e)
        {
            j.Log.Error($"Joint on '{j.Name}' not made: {e.Message}");
            Unbuild(j);
            return;
        }
        j.Body = own;
        j.Connected = connected;
        own.JointCount++;
        if (connected != null)
        {
            connected.JointCount++;
            if (!j.EnableCollision)
            {
                Ignore(own, connected);
                EndForbiddenContacts(own);
            }
        }
    }

    private void Unbuild(CharacterJoint j)
    {
        if (!_shutDown)
        {
            if (j.Socket is { IsValid: true }) _jitter.Remove(j.Socket);
            if (j.Swing is { IsValid: true }) _jitter.Remove(j.Swing);
            if (j.Twist is { IsValid: true }) _jitter.Remove(j.Twist);
        }
        j.Socket = null;
        j.Swing = null;
        j.Twist = null;
        if (j.Body != null)
        {
            j.Body.JointCount = Math.Max(0, j.Body.JointCount - 1);
            if (j.Connected != null)
            {
                j.Connected.JointCount = Math.Max(0, j.Connected.JointCount - 1);
                if (!j.EnableCollision) Unignore(j.Body, j.Connected);
            }
        }
        j.Body = null;
        j.Connected = null;
        if (j.Registered) _jointsPending = true;
    }
}

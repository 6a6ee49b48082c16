/*
 * Turns the element lists of a level into scene objects under the course root, from coins and
 * gates to wind zones and animated traps. BuildElements hands each list to ElementGroup, which
 * makes one parent and calls a builder per item; Traps instead builds its own tree and wires it to
 * the animator. The builders place objects with Place and Yaw, draw them through Part or
 * SolidPart, and take materials by name from materialOf. ElementObjects foretells how many objects
 * all this creates, so a builder that gains or loses a child needs the same change there.
 */
using System.Numerics;
using Obstacles;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Utils.Enums;

namespace Courses;

// The course's pickups, gates, hazards and traps. Every element's root carries its tag, its colliders and its
// component; the drawn parts are children without colliders unless they are meant to be hit. Element roots are
// never scaled, so their children keep true sizes and a shrinking pickup shrinks as one.
public static partial class CourseBuilder
{
    /// <summary>Radius of a coin's or pepper's trigger: a boat passing within about a metre takes it.</summary>
    public const float PickupRadius = 0.9f;

    /// <summary>
    /// Shared by a checkpoint's trigger and its drawn frame so the two agree. The banner, 0.7 high
    /// and centred 0.35 below this, leaves 2.5 clear beneath it.
    /// </summary>
    public const float GateHeight = 3.2f;

    /// <summary>How far below the water a ramp's low edge starts, so a boat meets the slope and not a step.</summary>
    public const float RampSink = 0.35f;

    /// <summary>
    /// Becomes the deck's Y scale, so heights given to the deck's children and colliders are
    /// multiples of it: a local 0.5 is 0.15 in true size.
    /// </summary>
    public const float RampThickness = 0.3f;

    /// <summary>
    /// Height of a spinning beam's centre above its trap's position. The beam is 0.5 thick and so
    /// spans 0.45 to 0.95; the danger zone is centred on the same height.
    /// </summary>
    public const float TrapBeamHeight = 0.7f;

    /// <summary>
    /// Radius of the solid ball on a swinging arm. The drawn ball, the deadly trigger and the
    /// spikes' distance are all derived from it, so they follow a change here.
    /// </summary>
    public const float SwingWeightRadius = 0.9f;

    /// <summary>The twelve directions of a red sphere's spikes (an icosahedron's corners).</summary>
    private static readonly Vector3[] SpikeDirections = IcosahedronCorners();

    /// <summary>
    /// The same materialOf goes to every builder, and it caches by name, so elements naming the
    /// same colour share one material object and altering that object recolours them all. Traps is
    /// called even for a level without traps.
    /// </summary>
    private static void BuildElements(GameObject root, LevelDefinition level, Func<string, Material> materialOf)
    {
        ElementGroup(root, "Coins", level.Coins, (g, _, c) => Coin(g, c.Position, materialOf));
        ElementGroup(root, "Peppers", level.Peppers, (g, _, p) => Pepper(g, p.Position, materialOf));
        ElementGroup(root, "Checkpoints", level.Checkpoints, (g, i, c) => Checkpoint(g, i, c, materialOf));
        ElementGroup(root, "DeadZones", level.DeadZones, (g, _, d) => DeadZone(g, d, materialOf));
        ElementGroup(root, "Ramps", level.Ramps, (g, _, r) => Ramp(g, r, materialOf));
        ElementGroup(root, "Spheres", level.Spheres, (g, _, s) => Sphere(g, s, materialOf));
        ElementGroup(root, "Winds", level.Winds, (g, _, w) => WindZone(g, w, materialOf));
        ElementGroup(root, "Bonuses", level.Bonuses, (g, _, b) => Bonus(g, b, materialOf));
        Traps(root, level, materialOf);
    }

    /// <summary>Objects <see cref="BuildElements"/> makes.</summary>
    private static int ElementObjects(LevelDefinition level)
    {
        // The figures here are the number of objects each builder creates per item, its root
        // included. They are not measured, so they must be kept equal to what the builders do.
        int n = 0;
        n += Group(level.Coins.Count, 3);
        n += Group(level.Peppers.Count, 3);
        n += Group(level.Checkpoints.Count, 6);
        // A visible zone is its root, one sheet of dark water and four markers; an invisible one
        // is the root alone. The parent is added on the next line because the items differ in size
        // and Group cannot be used.
        foreach (var d in level.DeadZones) n += d.Visible ? 6 : 1;
        n += level.DeadZones.Count > 0 ? 1 : 0;
        n += Group(level.Ramps.Count, 6);
        // A red sphere is its root, the ball and one object per spike, 14 with twelve spikes; any
        // other type is the root, ball and band.
        foreach (var s in level.Spheres) n += s.Type == ObstacleTypes.RedSphere ? 2 + SpikeDirections.Length : 3;
        n += level.Spheres.Count > 0 ? 1 : 0;
        // Uses the same WindEmitters call as WindZone, so the count follows the zone's width; the
        // last 2 are the poles.
        foreach (var w in level.Winds) n += 1 + WindEmitters(w.Size.X) + 2;
        n += level.Winds.Count > 0 ? 1 : 0;
        n += Group(level.Bonuses.Count, 2 + BonusDots);
        n += 4 + 1; // the animator, its three groups and the frames of swinging traps
        foreach (var t in level.Traps) n += TrapObjects(t);
        return n;
    }

    /// <summary>
    /// The extra 1 is the parent that ElementGroup makes. Four coins of three objects give 1 + 4 *
    /// 3 = 13, and an empty list gives 0 because no parent is made either.
    /// </summary>
    private static int Group(int count, int each) => count > 0 ? 1 + count * each : 0;

    // A kind of element goes under one parent of its own, made only when the level has any of it.
    private static void ElementGroup<T>(GameObject root, string name, IReadOnlyList<T> items, Action<GameObject, int, T> make)
    {
        // Group counts nothing for an empty list, so making the parent here regardless would break
        // the object count.
        if (items.Count == 0) return;
        var group = root.CreateChild(name);
        for (int i = 0; i < items.Count; i++) make(group, i, items[i]);
    }

    // ---- pickups ----

    private static void Coin(GameObject parent, Vector3 position, Func<string, Material> materialOf)
    {
        var coin = parent.CreateChild("Coin");
        coin.Tag = CourseTags.Coin;
        Place(coin, position, Quaternion.Identity, Vector3.One);
        Trigger(coin, PickupRadius);
        // An upright disc seen face on from upstream, with a lighter face so it reads as a coin and not a dot.
        var standUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Part(coin, "Rim", PrimitiveType.Cylinder, Vector3.Zero, standUp, new Vector3(1.1f, 0.07f, 1.1f), materialOf("coin"));
        // Thicker than the rim (0.1 against 0.07) so that it stands out on both sides; at equal
        // thickness the two flat faces would coincide.
        Part(coin, "Face", PrimitiveType.Cylinder, Vector3.Zero, standUp, new Vector3(0.72f, 0.1f, 0.72f), materialOf("coinFace"));
    }

    private static void Pepper(GameObject parent, Vector3 position, Func<string, Material> materialOf)
    {
        var pepper = parent.CreateChild("Pepper");
        pepper.Tag = CourseTags.Pepper;
        Place(pepper, position, Quaternion.Identity, Vector3.One);
        Trigger(pepper, PickupRadius);
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        Part(pepper, "Body", PrimitiveType.Capsule, Vector3.Zero, lean, new Vector3(0.5f, 0.42f, 0.5f), materialOf("pepper"));
        // The stem's offset is turned by the same lean as the body, which keeps it on the body's
        // tip: (0, 0.55, 0) leaned by 0.35 radians lands near (-0.19, 0.52, 0).
        Part(pepper, "Stem", PrimitiveType.Cylinder, Vector3.Transform(new Vector3(0, 0.55f, 0), lean), lean,
            new Vector3(0.14f, 0.14f, 0.14f), materialOf("stem"));
    }

    /// <summary>
    /// The radius is a true size only while the owner is unscaled, as the pickup roots are when
    /// built.
    /// </summary>
    private static void Trigger(GameObject obj, float radius)
    {
        var t = obj.AddComponent<SphereCollider>();
        t.Radius = radius;
        t.IsTrigger = true;
    }

    // ---- gates ----

    private static void Checkpoint(GameObject parent, int index, GateDefinition g, Func<string, Material> materialOf)
    {
        // The gate's own pose is the respawn pose, so it is turned as a boat heading down the river is; its
        // drawn frame is laid out across the river in a child.
        var gate = parent.CreateChild($"Checkpoint_{index}");
        gate.Tag = CourseTags.Checkpoint;
        Place(gate, g.Position, Ship.ShipController.HeadingRotation(g.Yaw), Vector3.One);
        var trigger = gate.AddComponent<BoxCollider>();
        // In the heading pose the gate's X axis runs along the river and Z across it, so the box
        // is 1.2 deep and g.Width wide. This differs from the finish line, whose width lies on X.
        trigger.Size = new Vector3(1.2f, GateHeight, g.Width);
        trigger.Center = new Vector3(0, GateHeight / 2, 0);
        trigger.IsTrigger = true;
        var frame = gate.CreateChild("Frame");
        // The quarter turn lays the frame's X axis along the gate's Z axis, so the posts and
        // banner can be placed by X and still stand across the river.
        Place(frame, Vector3.Zero, Yaw(-90), Vector3.One);
        var post = materialOf("gate");
        // Posts stand 0.4 outside the trigger's edges, so the whole opening between them counts as
        // the gate.
        float x = g.Width / 2 + 0.4f;
        Part(frame, "PostLeft", PrimitiveType.Cylinder, new Vector3(x, GateHeight / 2, 0), Quaternion.Identity, new Vector3(0.35f, GateHeight / 2, 0.35f), post);
        Part(frame, "PostRight", PrimitiveType.Cylinder, new Vector3(-x, GateHeight / 2, 0), Quaternion.Identity, new Vector3(0.35f, GateHeight / 2, 0.35f), post);
        Part(frame, "Banner", PrimitiveType.Box, new Vector3(0, GateHeight - 0.35f, 0), Quaternion.Identity, new Vector3(g.Width + 1.2f, 0.7f, 0.15f), materialOf("gateBanner"));
        Part(frame, "Flag", PrimitiveType.Cone, new Vector3(0, GateHeight + 0.4f, 0), Quaternion.Identity, new Vector3(0.5f, 0.7f, 0.5f), post);
    }

    /// <summary>Black squares over the white finish banner, chequered in two rows.</summary>
    private static int FinishSquares(float width) => 2 * (int)MathF.Ceiling((width + 1) / 1.6f);

    /// <summary>
    /// Works in the finish object's own space, whose origin is halfway up the trigger, and lays the
    /// squares over the banner that is width + 1 wide.
    /// </summary>
    private static void Chequer(GameObject finish, float width, Material dark)
    {
        int perRow = FinishSquares(width) / 2;
        float span = width + 1;
        // Each dark square is followed by a gap of the same size, hence twice perRow. For a width
        // of 10 the span is 11, perRow is 7 and side is 11 / 14, about 0.79.
        float side = span / (perRow * 2);
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < perRow; i++)
            {
                // Adding row shifts the second row by one square, which puts its dark squares
                // under the first row's gaps.
                float x = -span / 2 + side * (2 * i + row + 0.5f);
                float y = FinishHeight / 2 - 0.4f + (row == 0 ? 0.2f : -0.2f);
                // Two rows of 0.4 fill the banner's height of 0.8. The depth of 0.24 exceeds the
                // banner's 0.2, so the squares show on both faces instead of sharing its surface.
                Part(finish, "Square", PrimitiveType.Box, new Vector3(x, y, 0), Quaternion.Identity, new Vector3(side, 0.4f, 0.24f), dark);
            }
        }
    }

    // ---- hazards ----

    private static void DeadZone(GameObject parent, DeadZoneDefinition d, Func<string, Material> materialOf)
    {
        var zone = parent.CreateChild("DeadZone");
        zone.Tag = CourseTags.DeadZone;
        Place(zone, d.Position, Yaw(d.Yaw), Vector3.One);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = d.Size;
        trigger.IsTrigger = true;
        // The trigger is already complete at this point; visibility decides only whether the zone
        // is drawn, not whether it acts.
        if (!d.Visible) return;
        // Dark water ringed by red marker buoys at the corners.
        float water = 0.03f - d.Position.Y;
        // Subtracting the zone's own height in water cancels it out, so the sheet lies just above
        // the water line at y = 0 however high or low the trigger is centred. A zone at y = -1
        // gets a local height of 1.03.
        Part(zone, "DarkWater", PrimitiveType.Box, new Vector3(0, water, 0), Quaternion.Identity, new Vector3(d.Size.X, 0.04f, d.Size.Z), materialOf("deadWater"));
        var warning = materialOf("warning");
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i pick the corner: 0 is (-X, -Z), 1 is (+X, -Z), 2 is (-X, +Z)
            // and 3 is (+X, +Z).
            float x = (i & 1) == 0 ? -d.Size.X / 2 : d.Size.X / 2;
            float z = (i & 2) == 0 ? -d.Size.Z / 2 : d.Size.Z / 2;
            Part(zone, "Marker", PrimitiveType.Cone, new Vector3(x, water + 0.35f, z), Quaternion.Identity, new Vector3(0.6f, 0.7f, 0.6f), warning);
        }
    }

    /// <summary>
    /// The ramp's position marks the middle of its low edge, before sinking. Length is measured
    /// along the slope, so the ground covered is Length * cos(Angle).
    /// </summary>
    private static void Ramp(GameObject parent, RampDefinition r, Func<string, Material> materialOf)
    {
        var ramp = parent.CreateChild("Ramp");
        Place(ramp, r.Position, Yaw(r.Yaw), Vector3.One);
        float pitch = r.Angle * MathF.PI / 180;
        // For a length of 6 at 20 degrees the rise is about 2.05 and the run about 5.64.
        float rise = r.Length * MathF.Sin(pitch);
        // The deck rises down the ramp's heading; it is both solid and a trigger, and its jumper acts once per touch.
        var deck = ramp.CreateChild("Deck");
        // The deck is placed by its centre, at half the run and half the rise, which brings the
        // low edge back to the ramp's origin. The negative pitch about X lifts the +Z end; a
        // positive one would tip the deck downwards.
        Place(deck, new Vector3(0, rise / 2 - RampSink, r.Length * MathF.Cos(pitch) / 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch), new Vector3(r.Width, RampThickness, r.Length));
        deck.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Box, materialOf("ramp"));
        deck.AddComponent<BoxCollider>();
        // A second box, since the first must stay solid to carry the boat. In the deck's scaled
        // space it runs from -0.5 to 3.5 in height, which with a thickness of 0.3 reaches 0.9
        // above the deck's top face.
        var trigger = deck.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1, 4, 1);
        trigger.Center = new Vector3(0, 1.5f, 0);
        trigger.IsTrigger = true;
        var jumper = deck.AddComponent<Jumper>();
        jumper.JumpForce = r.JumpForce;
        jumper.ForwardForce = r.ForwardForce;
        var stripe = materialOf("rampStripe");
        // Chevrons across the deck (children of the scaled deck: sizes are fractions of it).
        Part(deck, "Stripe", PrimitiveType.Box, new Vector3(0, 0.55f, -0.2f), Quaternion.Identity, new Vector3(1.02f, 0.2f, 0.08f), stripe);
        Part(deck, "Stripe", PrimitiveType.Box, new Vector3(0, 0.55f, 0.2f), Quaternion.Identity, new Vector3(1.02f, 0.2f, 0.08f), stripe);
        // Legs under the high end, drawn only.
        var leg = materialOf("metal");
        float legH = rise + 0.5f;
        Part(ramp, "Leg", PrimitiveType.Box, new Vector3(r.Width / 2 - 0.2f, legH / 2 - 0.5f, r.Length * MathF.Cos(pitch) - 0.3f), Quaternion.Identity, new Vector3(0.25f, legH, 0.25f), leg);
        Part(ramp, "Leg", PrimitiveType.Box, new Vector3(-r.Width / 2 + 0.2f, legH / 2 - 0.5f, r.Length * MathF.Cos(pitch) - 0.3f), Quaternion.Identity, new Vector3(0.25f, legH, 0.25f), leg);
    }

    /// <summary>
    /// Anything that is not a red sphere is built as a yellow one. Both kinds get the same
    /// colliders and Puncher, which is told the type and the force.
    /// </summary>
    private static void Sphere(GameObject parent, SphereDefinition s, Func<string, Material> materialOf)
    {
        bool red = s.Type == ObstacleTypes.RedSphere;
        var sphere = parent.CreateChild(red ? "RedSphere" : "YellowSphere");
        Place(sphere, s.Position, Quaternion.Identity, Vector3.One);
        sphere.AddComponent<SphereCollider>().Radius = s.Radius;
        // The trigger extends 0.3 beyond the solid ball. At equal radii the solid collider would
        // hold a boat off at the very edge of the trigger.
        var reach = sphere.AddComponent<SphereCollider>();
        reach.Radius = s.Radius + 0.3f;
        reach.IsTrigger = true;
        var puncher = sphere.AddComponent<Puncher>();
        puncher.ObstacleType = s.Type;
        puncher.ExplosionForce = s.Force;
        Part(sphere, "Ball", PrimitiveType.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(2 * s.Radius), materialOf(red ? "redSphere" : "yellowSphere"));
        if (red)
        {
            // Spikes all round: a red sphere must read as deadly by its outline alone, not only by colour.
            var spike = materialOf("spike");
            foreach (var dir in SpikeDirections)
            {
                var turn = FromTo(Vector3.UnitY, dir);
                // Spikes are drawn only, so contact is decided by the ball and its trigger. All
                // their measures scale with the radius, which keeps the outline the same for small
                // and large spheres.
                Part(sphere, "Spike", PrimitiveType.Cone, dir * (s.Radius + 0.25f * s.Radius), turn,
                    new Vector3(0.45f * s.Radius, 0.6f * s.Radius, 0.45f * s.Radius), spike);
            }
        }
        else
        {
            // A smooth bumper with a dark band round its middle.
            Part(sphere, "Band", PrimitiveType.Cylinder, Vector3.Zero, Quaternion.Identity, new Vector3(2.08f * s.Radius, 0.12f * s.Radius, 2.08f * s.Radius), materialOf("sphereBand"));
        }
    }

    /// <summary>
    /// One emitter for each 5 of width begun, held between 1 and 3: a width of 4 gives 1, 8 gives
    /// 2, and 12 or more gives 3. WindZone and ElementObjects both depend on it.
    /// </summary>
    private static int WindEmitters(float width) => Math.Clamp((int)MathF.Ceiling(width / 5), 1, 3);

    private static void WindZone(GameObject parent, WindDefinition w, Func<string, Material> materialOf)
    {
        var zone = parent.CreateChild("Wind");
        Place(zone, w.Position, Yaw(w.Yaw), Vector3.One);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = w.Size;
        trigger.IsTrigger = true;
        zone.AddComponent<Wind>().Force = w.Force;

        // Streaks of air flying from the zone's front edge back through it: the way the wind blows.
        int emitters = WindEmitters(w.Size.X);
        const float speed = 7f;
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (int i = 0; i < emitters; i++)
        {
            // Splits the width into equal shares and puts an emitter in the middle of each: a
            // width of 12 with three emitters gives -4, 0 and 4.
            float x = -w.Size.X / 2 + w.Size.X * (i + 0.5f) / emitters;
            var obj = zone.CreateChild("Gust");
            // Taking away the zone's height keeps the streaks 0.9 above the water line, whatever
            // height the trigger is centred at.
            Place(obj, new Vector3(x, 0.9f - w.Position.Y, w.Size.Z / 2), back, Vector3.One);
            var e = obj.AddComponent<ParticleEmitter>();
            e.Looping = true; e.Rate = 12; e.Burst = 4;
            // The spawn radius is at most half an emitter's share of the width, so in a narrow
            // zone the streaks do not start outside it.
            e.Shape = EmitterShape.Cone; e.ConeAngle = 6f; e.SpawnRadius = Math.Min(2.2f, w.Size.X / emitters / 2);
            e.MinSpeed = speed * 0.85f; e.MaxSpeed = speed * 1.15f; e.Gravity = 0; e.Drag = 0;
            // With no gravity or drag, distance is speed times lifetime, so a streak of average
            // speed and the longest life just crosses the zone. A depth of 14 gives lives of 1.6
            // to 2 seconds; a change of speed carries over to them.
            e.MinLifetime = w.Size.Z / speed * 0.8f; e.MaxLifetime = w.Size.Z / speed;
            e.MinSize = 0.22f; e.MaxSize = 0.36f; e.EndSizeFactor = 0.5f;
            e.StartColor = new Color(1f, 1f, 1f, 0.95f); e.EndColor = new Color(0.9f, 0.97f, 1f, 0.1f);
            e.MaxParticles = 40;
        }
        // Windsock poles at both sides of the upwind edge.
        var pole = materialOf("windPost");
        Part(zone, "Pole", PrimitiveType.Cylinder, new Vector3(w.Size.X / 2, 1.6f - w.Position.Y, w.Size.Z / 2), Quaternion.Identity, new Vector3(0.15f, 1.6f, 0.15f), pole);
        Part(zone, "Pole", PrimitiveType.Cylinder, new Vector3(-w.Size.X / 2, 1.6f - w.Position.Y, w.Size.Z / 2), Quaternion.Identity, new Vector3(0.15f, 1.6f, 0.15f), pole);
    }

    /// <summary>
    /// ElementObjects reads this too, so the number of floats can be changed here alone.
    /// </summary>
    private const int BonusDots = 8;

    /// <summary>
    /// The trigger and the ring of floats share b.Radius, while the buoy stands solid at the
    /// centre.
    /// </summary>
    private static void Bonus(GameObject parent, BonusDefinition b, Func<string, Material> materialOf)
    {
        var bonus = parent.CreateChild("NearBonus");
        Place(bonus, b.Position, Quaternion.Identity, Vector3.One);
        var trigger = bonus.AddComponent<SphereCollider>();
        trigger.Radius = b.Radius;
        trigger.IsTrigger = true;
        bonus.AddComponent<NearBonus>().BonusAmount = b.Amount;
        // The spot to skim past: a striped buoy, solid, in a ring of golden floats marking the bonus's reach.
        var buoy = bonus.CreateChild("Buoy");
        Place(buoy, new Vector3(0, 0.5f, 0), Quaternion.Identity, new Vector3(0.7f, 0.6f, 0.7f));
        buoy.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Cylinder, materialOf("buoy"));
        buoy.AddComponent<CylinderCollider>();
        var gold = materialOf("bonus");
        for (int i = 0; i < BonusDots; i++)
        {
            // Angles are evenly spaced from the +Z axis, 45 degrees apart for eight floats: i = 0
            // lies at (0, Radius) in X and Z, i = 2 at (Radius, 0).
            float a = i * MathF.Tau / BonusDots;
            Part(bonus, "Float", PrimitiveType.Sphere, new Vector3(MathF.Sin(a) * b.Radius, 0.1f, MathF.Cos(a) * b.Radius), Quaternion.Identity, new Vector3(0.35f), gold);
        }
    }

    // ---- traps ----

    private static int TrapObjects(TrapDefinition t)
    {
        // For spinning and sliding traps this stands for the one Danger child. A swinging trap has
        // no such child, as its weight is the danger zone itself, so there deadliness adds only
        // the spikes.
        int deadly = t.Effect == TrapEffect.Deadly ? 1 : 0;
        return t.Group switch
        {
            TrapGroup.Spin => 1 + 2 + 4 + deadly,  // the trap, post, beam, stripes
            TrapGroup.Slide => 1 + 1 + 2 + deadly, // the trap, block, stripes
            _ => 4 + (deadly == 1 ? SpikeDirections.Length : 0) + 4, // the trap, arm, weight and ball (spikes), the frame
        };
    }

    /// <summary>
    /// Makes the five fixed objects whatever the level holds, as ElementObjects assumes. The group
    /// parent a trap is put under is what tells the animator how to move it.
    /// </summary>
    private static void Traps(GameObject root, LevelDefinition level, Func<string, Material> materialOf)
    {
        // The animator's group parents stay at the course origin, unrotated: swings are read locally and written
        // in world space, and slides travel along the parent's X axis.
        var obstacles = root.CreateChild("Obstacles");
        var spin = obstacles.CreateChild("Rotate360");
        var slide = obstacles.CreateChild("Slide");
        var swing = obstacles.CreateChild("VerticalTraps");
        // Frames is not handed to the animator, so the gantries stand still while the arms swing.
        var frames = obstacles.CreateChild("Frames");
        var animator = obstacles.AddComponent<ObstaclesController>();
        animator.Rotate360Parent = spin.Transform;
        animator.SlideParent = slide.Transform;
        animator.VerticalTrapsParent = swing.Transform;

        var trap = materialOf("trap");
        var stripe = materialOf("trapStripe");
        var metal = materialOf("metal");
        foreach (var t in level.Traps)
        {
            switch (t.Group)
            {
                case TrapGroup.Spin:
                {
                    var obj = spin.CreateChild("SpinTrap");
                    Place(obj, t.Position, Yaw(t.Yaw), Vector3.One);
                    var post = obj.CreateChild("Post");
                    Place(post, new Vector3(0, 0.6f, 0), Quaternion.Identity, new Vector3(0.8f, 1.1f, 0.8f));
                    post.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Cylinder, metal);
                    post.AddComponent<CylinderCollider>();
                    var beamSize = new Vector3(t.Length, 0.5f, 0.5f);
                    // The beam is scaled to its size, so its stripes are given as fractions of it,
                    // while the trap's root stays unscaled for the danger zone.
                    var beam = SolidPart(obj, "Beam", new Vector3(0, TrapBeamHeight, 0), beamSize, trap);
                    for (int k = 0; k < 4; k++)
                    {
                        // Puts stripes at -0.2, -0.4, 0.2 and 0.4 of the length for k from 0 to 3;
                        // the next line divides by the length again because the beam's scale
                        // already holds it.
                        float x = (k < 2 ? -1 : 1) * t.Length * (k % 2 == 0 ? 0.2f : 0.4f);
                        Part(beam, "Stripe", PrimitiveType.Box, new Vector3(x / t.Length, 0, 0), Quaternion.Identity, new Vector3(0.08f, 1.05f, 1.05f), stripe);
                    }
                    // Adding 0.3 to the full size leaves a margin of 0.15 on each side of the
                    // solid beam. As a child of the trap the zone turns along with it.
                    if (t.Effect == TrapEffect.Deadly) DangerZone(obj, new Vector3(0, TrapBeamHeight, 0), beamSize + new Vector3(0.3f));
                    break;
                }
                case TrapGroup.Slide:
                {
                    var obj = slide.CreateChild("SlideTrap");
                    Place(obj, t.Position, Yaw(t.Yaw), Vector3.One);
                    // Sets the block's underside 0.3 below the trap's position: a height of 2
                    // gives a centre of 0.7 and a span from -0.3 to 1.7.
                    var centre = new Vector3(0, t.Size.Y / 2 - 0.3f, 0);
                    var block = SolidPart(obj, "Block", centre, t.Size, trap);
                    Part(block, "Stripe", PrimitiveType.Box, new Vector3(0, 0.2f, 0), Quaternion.Identity, new Vector3(1.02f, 0.15f, 1.02f), stripe);
                    Part(block, "Stripe", PrimitiveType.Box, new Vector3(0, -0.1f, 0), Quaternion.Identity, new Vector3(1.02f, 0.15f, 1.02f), stripe);
                    if (t.Effect == TrapEffect.Deadly) DangerZone(obj, centre, t.Size + new Vector3(0.3f));
                    break;
                }
                case TrapGroup.Swing:
                {
                    var obj = swing.CreateChild("SwingTrap");
                    Place(obj, t.Position, Yaw(t.Yaw), Vector3.One);
                    // The trap's origin is the pivot, so the arm's centre hangs half a length
                    // below it and the weight a full length. Turning the root then swings both.
                    Part(obj, "Arm", PrimitiveType.Box, new Vector3(0, -t.Length / 2, 0), Quaternion.Identity, new Vector3(0.2f, t.Length, 0.2f), metal);
                    var weight = obj.CreateChild("Weight");
                    Place(weight, new Vector3(0, -t.Length, 0), Quaternion.Identity, Vector3.One);
                    weight.AddComponent<SphereCollider>().Radius = SwingWeightRadius;
                    Part(weight, "Ball", PrimitiveType.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(2 * SwingWeightRadius), trap);
                    if (t.Effect == TrapEffect.Deadly)
                    {
                        // The tag sits on the weight itself, next to its solid collider, and the
                        // wider trigger below reaches 0.3 past the ball.
                        weight.Tag = CourseTags.DeadZone;
                        var reach = weight.AddComponent<SphereCollider>();
                        reach.Radius = SwingWeightRadius + 0.3f;
                        reach.IsTrigger = true;
                        foreach (var dir in SpikeDirections)
                            Part(weight, "Spike", PrimitiveType.Cone, dir * SwingWeightRadius * 1.2f, FromTo(Vector3.UnitY, dir), new Vector3(0.4f, 0.5f, 0.4f), metal);
                    }
                    // The gantry it hangs from spans its whole swing and stands on the banks.
                    var frame = frames.CreateChild("SwingFrame");
                    Place(frame, t.Position, Yaw(t.Yaw), Vector3.One);
                    // A weight swung level reaches Length + 0.9, so 1.2 keeps it clear of the
                    // legs, whose inner faces are at Length + 1.05.
                    float reachX = t.Length + 1.2f;
                    float top = t.Position.Y + 0.3f;
                    Part(frame, "Beam", PrimitiveType.Box, new Vector3(0, 0.3f, 0), Quaternion.Identity, new Vector3(2 * reachX + 0.4f, 0.35f, 0.35f), metal);
                    // The legs run from the beam's centre down to y = 0. For a pivot at height 6,
                    // top is 6.3 and the leg's centre is at -2.85, so it spans -6 to 0.3 around
                    // the pivot.
                    Part(frame, "Leg", PrimitiveType.Box, new Vector3(reachX, 0.3f - top / 2, 0), Quaternion.Identity, new Vector3(0.3f, top, 0.3f), metal);
                    Part(frame, "Leg", PrimitiveType.Box, new Vector3(-reachX, 0.3f - top / 2, 0), Quaternion.Identity, new Vector3(0.3f, top, 0.3f), metal);
                    break;
                }
            }
        }
    }

    /// <summary>A drawn, solid box part of a trap.</summary>
    private static GameObject SolidPart(GameObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var obj = parent.CreateChild(name);
        // The size becomes the object's scale, so children of the returned object are measured in
        // fractions of it.
        Place(obj, position, Quaternion.Identity, size);
        obj.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Box, material);
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    /// <summary>A trigger tagged "DeadZone" hugging a deadly trap's solid part.</summary>
    private static void DangerZone(GameObject trap, Vector3 centre, Vector3 size)
    {
        var zone = trap.CreateChild("Danger");
        zone.Tag = CourseTags.DeadZone;
        // Kept at scale one so that the collider's size, margin included, is in true units; it
        // hangs from the trap's root and not from the scaled solid part for the same reason.
        Place(zone, centre, Quaternion.Identity, Vector3.One);
        var t = zone.AddComponent<BoxCollider>();
        t.Size = size;
        t.IsTrigger = true;
    }

    /// <summary>
    /// Adds no collider, so whatever is made here is looks alone. Position and scale are in the
    /// parent's space and are stretched by a scaled parent.
    /// </summary>
    private static void Part(GameObject parent, string name, PrimitiveType shape, Vector3 position, Quaternion rotation, Vector3 scale, Material material)
    {
        var obj = parent.CreateChild(name);
        Place(obj, position, rotation, scale);
        obj.AddComponent<MeshRenderer>().SetUp(shape, material);
    }

    /// <summary>
    /// Expects unit vectors, since the dot product is used directly as the cosine of the angle
    /// between them.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        // Near-parallel vectors have a cross product close to zero, which cannot be normalised
        // into a usable axis, and rounding could push d past 1, where Acos gives NaN.
        if (d > 0.9999f) return Quaternion.Identity;
        // For opposite vectors any axis at right angles to from will do. UnitX fits because the
        // callers pass UnitY as from.
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>
    /// The corners are the points (0, ±1, ±g) and their two rearrangements, with g the golden
    /// ratio. Four sign pairs times three arrangements give the twelve, scaled to unit length so
    /// callers can multiply by a radius.
    /// </summary>
    private static Vector3[] IcosahedronCorners()
    {
        float g = (1 + MathF.Sqrt(5)) / 2;
        var list = new List<Vector3>(12);
        foreach (float a in new[] { -1f, 1f })
        foreach (float b in new[] { -g, g })
        {
            list.Add(Vector3.Normalize(new Vector3(0, a, b)));
            list.Add(Vector3.Normalize(new Vector3(a, b, 0)));
            list.Add(Vector3.Normalize(new Vector3(b, 0, a)));
        }
        return list.ToArray();
    }
}

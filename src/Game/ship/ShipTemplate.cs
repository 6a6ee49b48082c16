using System.Numerics;
using Courses;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;

namespace Ship;

/// <summary>
/// Builds the player's boat: the hull body tagged "Player" with its two colliders (hull and bow), the two seats
/// with their rowers, the follow and long cameras, the anchor with its rope, the effects and the two propellers.
/// The boat's frame: it rows along local -X, +Y is up, its left side is +Z; the keel sits at y = 0.
/// </summary>
public static class ShipTemplate
{
    public const string Name = "Ship";
    public const string PlayerTag = CourseTags.Player;

    // Feel: what these values give (a stroke's push and turn, the cruising speed, the coast to rest) is measured by
    // SteeringFeelTests and listed once, in docs/game.md. The strong angular damping is what lets a player aim: a
    // turn that runs on for a second overshoots, and alternate strokes then drift.
    public const float MoveSpeed = 275f;

    /// <summary>
    /// Negative on purpose: the stroke of the right rower (TurnLeft) adds (0, −turnSpeed, 0), and in this engine's
    /// right-handed frame a positive Y torque is what yaws the boat to its left.
    /// </summary>
    public const float TurnSpeed = -465f;

    public const float BoostSpeed = 900f;
    public const float MaxSpeed = 7f;
    public const float LinearDamping = 0.8f;
    public const float AngularDamping = 10f;

    /// <summary>Share of the sideways speed the water takes per second: the boat goes where it points.</summary>
    public const float KeelDamping = 4f;

    /// <summary>The ballast's pull back from a hull knocked far over (per second squared); the angular damping stops it at level.</summary>
    public const float KeelRighting = 30f;

    /// <summary>The hull barely grips: the river's own low friction decides, and banks let the boat slide along.</summary>
    public const float HullFriction = 0.05f;

    public const float AnchorMass = 4f;

    // The follow cameras stand behind and above the camera rig (which turns down the river, not with the hull), high
    // enough that the next 30 m of river fit between the top counters and the rowing controls.
    public static readonly Vector3 DefaultCameraOffset = new(12.5f, 9f, 0);
    public const float DefaultCameraFieldOfView = 64f;
    public static readonly Vector3 LongCameraOffset = new(15f, 10.6f, 0);
    public const float LongCameraFieldOfView = 64f;

    public static readonly Vector3 HullSize = new(3.0f, 0.5f, 1.6f);
    public static readonly Vector3 HullCenter = new(0.2f, 0.25f, 0f);
    public static readonly Vector3 BowSize = new(0.7f, 0.4f, 1.0f);
    public static readonly Vector3 BowCenter = new(-1.65f, 0.3f, 0f);

    /// <summary>The boat's template, for the game controller's <c>ShipControllerPrefab</c>.</summary>
    public static Template Template { get; } = new(Name, Build);

    private static readonly Material HullPaint = Paint("Ship/Hull", 0xD9533B);
    private static readonly Material HullDark = Paint("Ship/Keel", 0xA63F2C);
    private static readonly Material Wood = Paint("Ship/Wood", 0xA86B3C);
    private static readonly Material Trim = Paint("Ship/Trim", 0xF4E3C3);
    private static readonly Material Metal = Paint("Ship/Metal", 0x4B5563);
    private static readonly Material Brass = Paint("Ship/Brass", 0xE0B341);
    private static readonly Material Rope = Paint("Ship/Rope", 0x6B4F2A);
    private static readonly Material BoatShadow = new(ShaderNames.Unlit) { Name = "Ship/Shadow", Color = new Color(0.02f, 0.08f, 0.15f, 0.3f) };

    internal static Material Paint(string name, uint rgb) =>
        new() { Name = name, Color = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f) };

    private static void Build(GameObject root)
    {
        root.Tag = PlayerTag;
        var body = root.AddComponent<RigidBody>();
        body.Mass = ShipController.RowingMass;
        body.LinearDamping = LinearDamping;
        body.AngularDamping = AngularDamping;
        var hull = root.AddComponent<BoxCollider>();
        hull.Size = HullSize;
        hull.Center = HullCenter;
        hull.Friction = HullFriction;
        var bow = root.AddComponent<BoxCollider>();
        bow.Size = BowSize;
        bow.Center = BowCenter;
        bow.Friction = HullFriction;

        BuildHullModel(root);

        var seatOne = Child(root, "PlayerOneSeat", new Vector3(0.15f, 0.5f, 0.4f));
        var seatTwo = Child(root, "PlayerTwoSeat", new Vector3(0.15f, 0.5f, -0.4f));
        var playerOne = CrewBuilder.Rower(root, "PlayerOne", seatOne.Transform, left: true);
        var playerTwo = CrewBuilder.Rower(root, "PlayerTwo", seatTwo.Transform, left: false);

        var rig = Child(root, "CameraRig", Vector3.Zero);
        var aim = Child(rig, "CameraAim", new Vector3(-2.4f, 0.5f, 0));
        rig.AddComponent<RiverCameraRig>(r =>
        {
            r.Boat = root.Transform;
            r.Aim = aim.Transform;
        });
        var defaultCamera = FollowCamera(root, "DefaultCamera", rig.Transform, aim.Transform, DefaultCameraOffset, DefaultCameraFieldOfView);
        var longCamera = FollowCamera(root, "LongCamera", rig.Transform, aim.Transform, LongCameraOffset, LongCameraFieldOfView);
        var noise = longCamera.GameObject.AddComponent<CameraNoise>();
        noise.AmplitudeGain = 0f; // still until the anchor lands
        noise.PositionAmplitude = new Vector3(0.12f, 0.12f, 0.05f);
        noise.RotationAmplitude = new Vector3(1.2f, 1.2f, 0.8f);
        noise.Frequency = 2.5f;
        longCamera.GameObject.SetActive(false);

        // The anchor hangs over the left rail by the stern, so it falls beside the hull where the long camera sees it.
        var anchorPoint = Child(root, "AnchorPoint", new Vector3(1.25f, 0.62f, 1.08f));
        var anchor = BuildAnchor(root, anchorPoint.Transform);
        var ropePost = Child(root, "RopePost", new Vector3(1.25f, 0.66f, 0.78f));
        BuildRope(root, ropePost.Transform, anchor);

        var nearMiss = Effect(root, "NearMissFX", new Vector3(0, 1.2f, 0), Vector3.Zero, ParticlePresets.NearMiss);
        var anchorDrop = Effect(root, "AnchorDropFX", new Vector3(1.25f, 0.2f, 1.1f), new Vector3(-90, 0, 0), ParticlePresets.Splash);
        // Jets behind each rower, aimed back along +X.
        var boostOne = Effect(root, "PlayerOneBoostFX", new Vector3(0.55f, 1.0f, 0.4f), new Vector3(0, 90, 0), BigBoost);
        var boostTwo = Effect(root, "PlayerTwoBoostFX", new Vector3(0.55f, 1.0f, -0.4f), new Vector3(0, 90, 0), BigBoost);
        var waterDrop = Effect(root, "WaterDropFX", Vector3.Zero, new Vector3(-90, 0, 0), ParticlePresets.Splash);
        anchor.WaterDropFX = waterDrop;

        var propellerOne = Propeller(root, "Propeller", new Vector3(1.75f, 0.1f, 0.45f));
        var propellerTwo = Propeller(root, "Propeller2", new Vector3(1.75f, 0.1f, -0.45f));

        root.AddComponent<ShipController>(ship =>
        {
            ship.PlayerOne = playerOne;
            ship.PlayerTwo = playerTwo;
            ship.PlayerOneTransform = seatOne.Transform;
            ship.PlayerTwoTransform = seatTwo.Transform;
            ship.moveSpeed = MoveSpeed;
            ship.turnSpeed = TurnSpeed;
            ship.DefaultCamera = defaultCamera;
            ship.LongCamera = longCamera;
            ship.rb = body;
            ship.BoostSpeed = BoostSpeed;
            ship.MaxSpeed = MaxSpeed;
            ship.Anchor = anchor;
            ship.AnchorPoint = anchorPoint.Transform;
            ship.NearMissFX = nearMiss;
            ship.AnchorDropFX = anchorDrop;
            ship.PlayerOneBoostFX = boostOne;
            ship.PlayerTwoBoostFX = boostTwo;
            ship.propeller = propellerOne;
            ship.propeller2 = propellerTwo;
        });
        root.AddComponent<Keel>(k =>
        {
            k.Body = body;
            k.Ship = root.GetComponent<ShipController>()!;
            k.LateralDamping = KeelDamping;
            k.Righting = KeelRighting;
        });
        root.AddComponent<Capsize>(c => c.Ship = root.GetComponent<ShipController>()!);
        BuildJuice(root, body, defaultCamera);
    }

    /// <summary>Where each oar's blade meets the water, beside the hull (+Z is the left rower's side).</summary>
    public static readonly Vector3 LeftBlade = new(0f, 0.05f, 1.9f), RightBlade = new(0f, 0.05f, -1.9f);

    // The sprays of the oars, the wake off the stern and the follow camera's shake, on the effects' own random.
    private static void BuildJuice(GameObject root, RigidBody body, VirtualCamera camera)
    {
        var random = EffectsRandom.Of(root.World);
        ParticleEmitter Emitter(string name, Vector3 at, Func<ParticleEmitter, ParticleEmitter> preset)
        {
            var obj = Child(root, name, at);
            obj.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            return obj.AddComponent<ParticleEmitter>(e =>
            {
                e.Random = random;
                preset(e);
            });
        }
        var left = Emitter("OarSplashLeft", LeftBlade, ParticlePresets.OarSplash);
        var right = Emitter("OarSplashRight", RightBlade, ParticlePresets.OarSplash);
        var wake = Emitter("WakeFX", new Vector3(1.8f, 0.05f, 0), ParticlePresets.Wake);
        var shake = camera.GameObject.AddComponent<CameraNoise>(n =>
        {
            n.PhaseRandom = random;
            n.AmplitudeGain = 0f;
            n.PositionAmplitude = new Vector3(0.14f, 0.12f, 0.04f);
            n.RotationAmplitude = new Vector3(1.6f, 1.4f, 1.8f);
            n.Frequency = 7f;
        });
        // A soft shadow on the water under the hull and the crew.
        var shadow = Child(root, "BoatShadow", Vector3.Zero);
        shadow.Transform.LocalScale = new Vector3(3.4f, 0.01f, 3.4f);
        shadow.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Cylinder, BoatShadow);
        shadow.AddComponent<Courses.BlobShadow>(b => (b.Target, b.Height) = (root.Transform, 0.03f));
        root.AddComponent<BoatJuice>(j =>
        {
            (j.SplashLeft, j.SplashRight, j.Wake) = (left, right, wake);
            j.Body = body;
            j.Shake = shake;
        });
    }

    private static void BuildHullModel(GameObject root)
    {
        var model = Child(root, "Model", Vector3.Zero);
        Shape(model, "Hull", PrimitiveType.Box, new Vector3(0.2f, 0.28f, 0), new Vector3(3.0f, 0.46f, 1.6f), HullPaint);
        Shape(model, "Keel", PrimitiveType.Box, new Vector3(0.2f, 0.06f, 0), new Vector3(2.8f, 0.14f, 1.3f), HullDark);
        Shape(model, "Bow", PrimitiveType.Box, new Vector3(-1.35f, 0.3f, 0), new Vector3(0.95f, 0.42f, 0.95f), HullPaint, new Vector3(0, 45, 0));
        Shape(model, "Deck", PrimitiveType.Box, new Vector3(0.2f, 0.5f, 0), new Vector3(2.8f, 0.03f, 1.4f), Wood);
        Shape(model, "RailLeft", PrimitiveType.Box, new Vector3(0.2f, 0.55f, 0.78f), new Vector3(3.0f, 0.1f, 0.1f), Trim);
        Shape(model, "RailRight", PrimitiveType.Box, new Vector3(0.2f, 0.55f, -0.78f), new Vector3(3.0f, 0.1f, 0.1f), Trim);
        Shape(model, "Transom", PrimitiveType.Box, new Vector3(1.68f, 0.55f, 0), new Vector3(0.1f, 0.1f, 1.6f), Trim);
        Shape(model, "RopePostModel", PrimitiveType.Cylinder, new Vector3(1.25f, 0.62f, 0.78f), new Vector3(0.12f, 0.08f, 0.12f), Brass);
    }

    private static Anchor BuildAnchor(GameObject root, Transform anchorPoint)
    {
        var obj = Child(root, "Anchor", anchorPoint.LocalPosition);
        var body = obj.AddComponent<RigidBody>();
        body.Mass = AnchorMass;
        body.IsKinematic = true;
        body.LinearDamping = 0.3f;
        body.AngularDamping = 1f;
        var collider = obj.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.5f, 0.6f, 0.3f);
        Shape(obj, "Shank", PrimitiveType.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(0.1f, 0.26f, 0.1f), Metal);
        Shape(obj, "Arms", PrimitiveType.Box, new Vector3(0, -0.22f, 0), new Vector3(0.56f, 0.09f, 0.09f), Metal);
        Shape(obj, "FlukeA", PrimitiveType.Box, new Vector3(0.27f, -0.15f, 0), new Vector3(0.08f, 0.2f, 0.14f), Metal, new Vector3(0, 0, 20));
        Shape(obj, "FlukeB", PrimitiveType.Box, new Vector3(-0.27f, -0.15f, 0), new Vector3(0.08f, 0.2f, 0.14f), Metal, new Vector3(0, 0, -20));
        Shape(obj, "Ring", PrimitiveType.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.14f), Metal);
        Anchor? anchor = null;
        obj.AddComponent<Anchor>(a =>
        {
            a.Rb = body;
            anchor = a;
        });
        return anchor!;
    }

    private static void BuildRope(GameObject root, Transform post, Anchor anchor)
    {
        var obj = Child(root, "AnchorRope", Vector3.Zero);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveType.Cylinder;
        renderer.Material = Rope;
        renderer.Enabled = false;
        obj.AddComponent<AnchorRope>(r =>
        {
            r.From = post;
            r.Anchor = anchor;
            r.Renderer = renderer;
        });
    }

    private static VirtualCamera FollowCamera(GameObject root, string name, Transform follow, Transform lookAt, Vector3 offset, float fieldOfView)
    {
        var obj = Child(root, name, offset);
        var camera = obj.AddComponent<VirtualCamera>();
        camera.Follow = follow;
        camera.LookAt = lookAt;
        camera.FollowOffset = offset;
        camera.OffsetSpace = FollowSpace.TargetHeading;
        camera.PositionDamping = 0.45f;
        camera.RotationDamping = 0.3f;
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    private static GameObject Effect(GameObject root, string name, Vector3 position, Vector3 euler, Func<ParticleEmitter, ParticleEmitter> preset)
    {
        var obj = Child(root, name, position);
        obj.Transform.LocalEulerAngles = euler;
        preset(obj.AddComponent<ParticleEmitter>());
        obj.SetActive(false);
        return obj;
    }

    /// <summary>The boost jet, fuller than the preset so that it reads behind a rower from the follow camera.</summary>
    private static ParticleEmitter BigBoost(ParticleEmitter e)
    {
        ParticlePresets.Boost(e);
        e.Rate = 70f;
        e.MinSize = 0.28f;
        e.MaxSize = 0.45f;
        e.MaxParticles = 64;
        return e;
    }

    private static Transform Propeller(GameObject root, string name, Vector3 position)
    {
        var mount = Child(root, name + "Mount", position);
        // The propeller turns about its own Y: the mount lays that axis along the boat (+X, backward).
        mount.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var spinner = Child(mount, name, Vector3.Zero);
        Shape(spinner, "Hub", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.12f, 0.06f, 0.12f), Brass);
        Shape(spinner, "BladeA", PrimitiveType.Box, Vector3.Zero, new Vector3(0.45f, 0.03f, 0.1f), Brass, new Vector3(0, 0, 15));
        Shape(spinner, "BladeB", PrimitiveType.Box, Vector3.Zero, new Vector3(0.1f, 0.03f, 0.45f), Brass, new Vector3(15, 0, 0));
        return spinner.Transform;
    }

    internal static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    internal static GameObject Shape(GameObject parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material,
        Vector3? euler = null)
    {
        var obj = Child(parent, name, position);
        obj.Transform.LocalScale = scale;
        if (euler is { } e) obj.Transform.LocalEulerAngles = e;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Primitive = type;
        renderer.Material = material;
        return obj;
    }
}

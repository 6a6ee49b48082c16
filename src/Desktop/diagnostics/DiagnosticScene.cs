/*
 * Registers a scene whose builder sets up fog, light, course, boat, cameras, music and input, and
 * ends with the overlay. Setup hands the host Configure, which only registers Build under
 * SceneName; the objects appear when that builder runs. From then on Drift moves the boat by the
 * clock and starts the automatic strokes. Input actions call the same Drift.Stroke, which finds a
 * rower by name and sets its animation trigger, so the names given in Build and those in Stroke
 * must agree.
 */
using System.Numerics;
using Ship;
using TwinOars.Desktop.Host;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace TwinOars.Desktop.Diagnostics;

/// <summary>
/// The host's own test scene (--diagnostic-scene), independent of the game: a boat of primitives with two rowers
/// rowing on a river, buoys, a light, fog, a splash, a following camera with noise, music and a UI overlay.
/// </summary>
public static class DiagnosticScene
{
    public const string SceneName = "Diagnostics";

    public static HostedGame Setup { get; } = new("TwinOars", Bootstrap.GameSetup.DataFolder, Configure, SceneName);

    private static void Configure(World world) => world.Scenes.Register(SceneName, _ => Build(world));

    /// <summary>
    /// Position and scale are relative to the parent. Setting the colour gives the renderer its own
    /// copy of the material, so one shape's colour leaves the others alone.
    /// </summary>
    private static MeshRenderer Shape(GameObject parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Primitive = type;
        r.Color = color;
        return r;
    }

    private static void Build(World world)
    {
        var settings = RenderSystem.Of(world).Settings;
        settings.FogEnabled = true;
        settings.FogColor = Color.FromBytes(180, 214, 236);
        settings.FogStart = 15;
        settings.FogEnd = 70;

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<DirectionalLight>();

        var scene = world.CreateObject("Course");
        Shape(scene, "River", PrimitiveType.Plane, new Vector3(0, 0, 20), new Vector3(1.2f, 1, 8), Color.FromBytes(46, 128, 196));
        // Left is the positive x side throughout: BankL and RowerL both sit there.
        Shape(scene, "BankL", PrimitiveType.Box, new Vector3(8, 0.3f, 20), new Vector3(4, 0.6f, 80), Color.FromBytes(92, 168, 74));
        Shape(scene, "BankR", PrimitiveType.Box, new Vector3(-8, 0.3f, 20), new Vector3(4, 0.6f, 80), Color.FromBytes(92, 168, 74));
        for (int i = 0; i < 6; i++)
        {
            float z = 6 + i * 7;
            float x = i % 2 == 0 ? 3.5f : -3.5f;
            Shape(scene, $"Buoy{i}", PrimitiveType.Cone, new Vector3(x, 0.5f, z), Vector3.One, i % 2 == 0 ? Color.FromBytes(235, 90, 60) : Color.FromBytes(250, 200, 60));
            // Coins lie across from their buoy and 3 further on: for i = 0 the buoy is at x 3.5, z
            // 6 and the coin at x -1.4, z 9, within the boat's swing of 1.5.
            Shape(scene, $"Coin{i}", PrimitiveType.Cylinder, new Vector3(-x * 0.4f, 0.8f, z + 3), new Vector3(0.5f, 0.05f, 0.5f), Color.FromBytes(255, 210, 64));
        }

        // Translucent shapes, drawn after the solid ones.
        Shape(scene, "Bubble", PrimitiveType.Sphere, new Vector3(-2.5f, 1.2f, 12), new Vector3(2, 2, 2), new Color(0.8f, 0.9f, 1f, 0.45f));
        Shape(scene, "Gate", PrimitiveType.Box, new Vector3(0, 1.5f, 26), new Vector3(6, 3, 0.2f), new Color(1f, 0.6f, 0.9f, 0.35f));

        var boat = world.CreateObject("Boat");
        boat.AddComponent<Drift>();
        Shape(boat, "Hull", PrimitiveType.Box, new Vector3(0, 0.25f, 0), new Vector3(1.2f, 0.4f, 3f), Color.FromBytes(150, 96, 56));
        Rower(boat, "RowerL", 0.3f, "RowL", Color.FromBytes(230, 80, 80));
        Rower(boat, "RowerR", -0.3f, "RowR", Color.FromBytes(70, 120, 230));

        var splash = boat.CreateChild("Splash");
        splash.Transform.LocalPosition = new Vector3(0, 0.1f, 1.6f);
        splash.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var fx = ParticlePresets.Splash(splash.AddComponent<ParticleEmitter>());
        // Set after the preset has filled in the emitter, so that these values stand.
        fx.Looping = true;
        fx.Rate = 30;

        var follow = world.CreateObject("FollowCamera");
        var vcam = follow.AddComponent<VirtualCamera>();
        vcam.Follow = boat.Transform;
        vcam.LookAt = boat.Transform;
        // The boat travels towards positive z, so -9 puts the camera behind it, and the look-at
        // offset aims 4 ahead of it.
        vcam.FollowOffset = new Vector3(0, 6, -9);
        vcam.LookAtOffset = new Vector3(0, 0, 4);
        follow.AddComponent<CameraNoise>().AmplitudeGain = 0.3f;

        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>();

        // Configured in the callback because PlayOnActivation is of use only if it and the clip
        // are set by the time the source activates.
        var music = world.CreateObject("Music").AddComponent<AudioSource>(s =>
        {
            s.Clip = Services.Audio.SoundBank.CreateMusicLoop();
            s.Loop = true;
            s.Volume = 0.5f;
            s.PlayOnActivation = true;
        });
        _ = music;

        // The actions must be installed before they can be looked up below.
        var input = GameActions.Install(world);
        var drift = boat.GetComponent<Drift>()!;
        // The sides cross: a turn to the left is the right rower's pull, as an oar swings the bow
        // away from its own side. Only the animation answers, since Drift takes the heading from
        // the clock.
        input.GetAction(GameActions.TurnLeft).Performed += _ => drift.Stroke(left: false);
        input.GetAction(GameActions.TurnRight).Performed += _ => drift.Stroke(left: true);
        // Comes after the fog settings, which the toggle reads for its starting state.
        DiagnosticOverlay.Build(world);
    }

    /// <summary>
    /// The sign of x mirrors the oar, blade and tilt: 0.3 gives 0.2, 0.9 and 70 degrees, -0.3 the
    /// negatives. The trigger must be the one Drift.Stroke sets for this rower.
    /// </summary>
    private static void Rower(GameObject boat, string name, float x, string trigger, Color color)
    {
        var rower = boat.CreateChild(name);
        rower.Transform.LocalPosition = new Vector3(x, 0.45f, 0);
        Shape(rower, "Body", PrimitiveType.Capsule, new Vector3(0, 0.35f, 0), new Vector3(0.35f, 0.3f, 0.35f), color);
        Shape(rower, "Head", PrimitiveType.Sphere, new Vector3(0, 0.85f, 0), new Vector3(0.3f, 0.3f, 0.3f), Color.FromBytes(245, 205, 170));
        var oar = rower.CreateChild("Oar");
        oar.Transform.LocalPosition = new Vector3(x > 0 ? 0.2f : -0.2f, 0.35f, 0);
        Shape(oar, "Blade", PrimitiveType.Cylinder, new Vector3(x > 0 ? 0.9f : -0.9f, -0.2f, 0), new Vector3(0.06f, 0.9f, 0.06f), Color.FromBytes(220, 190, 140))
            .Transform.LocalEulerAngles = new Vector3(0, 0, x > 0 ? 70 : -70);
        // Turns the Oar child alone, so body and head stay still, and ends at the starting angle
        // so a repeat begins without a jump.
        var stroke = new AnimationClip(trigger, 0.8f)
            .Add("Oar", AnimatedProperty.LocalEulerAngles,
                new Keyframe(0, Vector3.Zero), new Keyframe(0.35f, new Vector3(0, 45, 0)), new Keyframe(0.8f, Vector3.Zero));
        rower.AddComponent<Animator>(a => a.SetTriggerClip(trigger, stroke));
    }

    /// <summary>Moves the boat down the river, rowing left and right in turn, and starts over at the end.</summary>
    private sealed class Drift : Component
    {
        /// <summary>
        /// Seconds until the next automatic stroke; starting at zero, it makes the first update row
        /// at once, with the left rower.
        /// </summary>
        private float _nextStroke;
        private bool _left;

        public override void OnUpdate()
        {
            var t = Transform;
            var p = t.Position + new Vector3(0, 0, 3f * Time.DeltaTime);
            // At 3 units a second the run takes about 13 s before it starts over.
            if (p.Z > 40) p.Z = 0;
            // Worked out afresh from the clock, so an x set elsewhere is lost on the next update.
            // The yaw below uses the cosine, which turns the bow towards the side the boat is
            // moving to.
            p.X = MathF.Sin((float)Time.Time * 0.7f) * 1.5f;
            t.Position = p;
            t.EulerAngles = new Vector3(0, MathF.Cos((float)Time.Time * 0.7f) * 12f, 0);
            _nextStroke -= Time.DeltaTime;
            if (_nextStroke > 0) return;
            _left = !_left;
            Stroke(_left);
        }

        /// <summary>One pull of the left or right rower; the automatic rowing waits a while after it.</summary>
        public void Stroke(bool left)
        {
            // Strokes by hand restart this wait as well. Automatic strokes change sides, so one
            // rower pulls again after at least 0.9 s, when its 0.8 s clip has ended.
            _nextStroke = 0.45f;
            // A missing rower or animator means no animation, but the wait above still counts.
            var rower = Transform.Find(left ? "RowerL" : "RowerR");
            rower?.GameObject.GetComponent<Animator>()?.SetTrigger(left ? "RowL" : "RowR");
        }
    }
}

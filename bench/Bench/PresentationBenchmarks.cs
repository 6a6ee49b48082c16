/*
 * Builds one headless scene and measures it in two ways, by stepping it and by reading it.
 * BenchmarkDotNet runs Setup before a benchmark's iterations and Cleanup after them, so the calls
 * of one benchmark share one world and each starts from the state the last one left. Frame
 * advances that world: it moves the boat, triggers a stroke when one is due, then steps.
 * ReadDrawData steps nothing and walks the state already there.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ship;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// Per-frame cost of the presentation data in a scene the size of a level: 300 mesh renderers, a following
/// camera rig with noise and a standby camera, two rowers' animators rowing, four particle effects and ten
/// looping sounds. <see cref="Frame"/> is a whole world frame; <see cref="ReadDrawData"/> walks what the host reads
/// to draw (renderer world matrices, materials, particles, the camera projection). Allocated bytes show both
/// allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class PresentationBenchmarks
{
    private HeadlessGame _game = null!;
    private Animator[] _rowers = null!;
    private Transform _boat = null!;
    /// <summary>
    /// Counts the calls of Frame across iterations, so the stroke rhythm carries on from one to the
    /// next.
    /// </summary>
    private long _frame;

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.StartEmpty();
        var world = _game.World;
        var course = world.CreateObject("Course");
        for (int i = 0; i < 300; i++)
        {
            var obj = course.CreateChild("Piece" + i);
            // Rows of ten, 3 apart: i / 10 is an integer division, so piece 57 lands at x 7, z 15.
            obj.Transform.LocalPosition = new Vector3(i % 10, 0, i / 10 * 3f);
            var r = obj.AddComponent<MeshRenderer>();
            r.Primitive = (PrimitiveType)(i % 6);
            r.Color = new Color(i / 300f, 0.5f, 0.5f);
        }
        new GameObject(world, "Sun", null).AddComponent<DirectionalLight>();

        var boat = world.CreateObject("Boat");
        _boat = boat.Transform;
        _rowers = new Animator[2];
        for (int k = 0; k < 2; k++)
        {
            var rower = boat.CreateChild("Rower" + k);
            rower.CreateChild("Oar");
            string trigger = k == 0 ? "RowL" : "RowR";
            // The clip finds its target by the name of the child created above, and ends in the
            // pose it starts from.
            _rowers[k] = rower.AddComponent<Animator>(a => a.SetTriggerClip(trigger, new AnimationClip(trigger, 0.5f)
                .Add("Oar", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero), new Keyframe(0.25f, new Vector3(0, 40, 0)), new Keyframe(0.5f, Vector3.Zero))));
        }
        for (int k = 0; k < 4; k++)
        {
            var fx = boat.CreateChild("Fx" + k).AddComponent<ParticleEmitter>();
            if (k == 0) ParticlePresets.Splash(fx); else if (k == 1) ParticlePresets.Boost(fx); else if (k == 2) ParticlePresets.Soul(fx); else ParticlePresets.NearMiss(fx);
            // Set after the preset, so these two values hold whatever the preset wrote.
            fx.Looping = true;
            fx.Rate = 40;
        }
        var clip = new AudioClip("tone", new float[22050], 22050);
        for (int k = 0; k < 10; k++)
            world.CreateObject("Sound" + k).AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; s.PlayOnActivation = true; });

        var cam = world.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>();
        foreach (var (name, offset) in new[] { ("Default", new Vector3(0, 4, -8)), ("Long", new Vector3(0, 10, -20)) })
        {
            var v = world.CreateObject(name).AddComponent<VirtualCamera>(c => { c.Follow = boat.Transform; c.LookAt = boat.Transform; c.FollowOffset = offset; });
            v.GameObject.AddComponent<CameraNoise>();
        }
        _game.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void Frame()
    {
        _boat.Position += new Vector3(0, 0, 0.05f);
        // Calls 20, 60 and 100 trigger rower 1, calls 40 and 80 rower 0. Each rower thus gets 40
        // frames (0.67 s) between strokes, longer than the 0.5 s clip. Index and trigger name must
        // agree, as Setup gives each animator a clip for its own trigger only.
        if (++_frame % 20 == 0) _rowers[_frame % 40 == 0 ? 0 : 1].SetTrigger(_frame % 40 == 0 ? "RowL" : "RowR");
        _game.World.Step(1 / 60.0);
    }

    [Benchmark]
    public float ReadDrawData()
    {
        var world = _game.World;
        var system = RenderSystem.Of(world);
        // Everything read goes into the returned sum, which keeps the JIT from dropping the reads
        // as dead code.
        float sum = 0;
        var renderers = system.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.Transform.LocalToWorld;
            sum += m.M41 + r.Material.Color.R + (r.Mesh?.TriangleCount ?? 0);
        }
        var emitters = system.Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            var particles = emitters[e].Particles;
            for (int i = 0; i < particles.Length; i++) sum += particles[i].Size + particles[i].Color.A;
        }
        var camera = CameraSystem.Of(world).Main!;
        sum += camera.WorldToScreenPoint(Vector3.Zero).X + camera.ViewMatrix.M11;
        return sum;
    }
}

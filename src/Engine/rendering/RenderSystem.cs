using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>
/// What the host draws: the live renderers, the light, the particle emitters and the scene settings. Each frame,
/// after the components' updates, it advances animators and then particles in scaled time (emitters farther than
/// <see cref="FarAway.Distance"/> from the main camera rest).
/// </summary>
public sealed class RenderSystem : WorldModule
{
    private readonly SlotList<MeshRenderer> _renderers = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<Animator> _animators = new();

    /// <summary>The world's render system, added when missing.</summary>
    public static RenderSystem Of(World world) => world.GetModule<RenderSystem>() ?? world.AddModule(new RenderSystem());

    /// <summary>Ambient light and fog of the scene.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>Active renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers.Items;

    /// <summary>Active particle emitters.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>The light of the scene: the first active directional light, or null (ambient only).</summary>
    public DirectionalLight? Light => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);

    internal void Add(DirectionalLight l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(DirectionalLight l) => _lights.Remove(l);
    internal void Add(ParticleEmitter e) { if (!_emitters.Contains(e)) _emitters.Add(e); }
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);

    /// <summary>
    /// Advances the animators, then the particle emitters within <see cref="Core.FarAway.Distance"/> of the main
    /// camera (all of them when there is none), by the frame's scaled time.
    /// </summary>
    public override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        for (int i = 0; i < _animators.Count; i++) _animators[i].Advance(dt);
        // Emitters out of sight rest: a course's far streams would otherwise cost every frame.
        var camera = Cameras.Camera.Main;
        bool hasFocus = camera != null;
        var focus = hasFocus ? camera!.Transform.Position : default;
        const float far2 = FarAway.Distance * FarAway.Distance;
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (hasFocus && System.Numerics.Vector3.DistanceSquared(e.Transform.Position, focus) > far2) continue;
            e.Advance(dt);
        }
    }
}

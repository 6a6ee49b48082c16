using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>
/// A small particle effect: a burst when it starts and a steady rate while it emits, particles flying from the
/// object's position under gravity and drag, fading from the start to the end colour. Deterministic (it draws
/// from <see cref="World.Random"/>, or from <see cref="Random"/> when set) and advanced in scaled time. The game keeps its presets in <c>ParticlePresets</c>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitted;
    private float _elapsed;

    /// <summary>Most particles alive at once; further ones are not emitted.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _particles.Length) return;
            Array.Resize(ref _particles, n);
            _count = Math.Min(_count, n);
        }
    }

    /// <summary>
    /// Where the particles' draws come from instead of the world's random: an effect that only decorates leaves the
    /// run's own sequence as it is.
    /// </summary>
    public GameRandom? Random { get; set; }

    /// <summary>Particles thrown at once when the emitter starts.</summary>
    public int Burst { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Seconds of emission after a start; ignored when <see cref="Looping"/>.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Emit until stopped.</summary>
    public bool Looping { get; set; }

    /// <summary>Start whenever the object becomes active (effects are shown by activating them).</summary>
    public bool PlayOnActivation { get; set; } = true;

    /// <summary>Directions particles are thrown in.</summary>
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float SpawnRadius { get; set; }

    /// <summary>Shortest life of a particle in seconds (each draws between min and max).</summary>
    public float MinLifetime { get; set; } = 0.5f;
    /// <summary>Longest life of a particle in seconds.</summary>
    public float MaxLifetime { get; set; } = 1f;
    /// <summary>Slowest start speed (each draws between min and max).</summary>
    public float MinSpeed { get; set; } = 1f;
    /// <summary>Fastest start speed in units per second.</summary>
    public float MaxSpeed { get; set; } = 2f;
    /// <summary>Smallest start size in world units (each draws between min and max).</summary>
    public float MinSize { get; set; } = 0.1f;
    /// <summary>Largest start size in world units.</summary>
    public float MaxSize { get; set; } = 0.2f;

    /// <summary>Size at the end of a particle's life, as a fraction of its start size.</summary>
    public float EndSizeFactor { get; set; } = 0.3f;

    /// <summary>Colour at birth; blends to <see cref="EndColor"/> over the particle's life.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at death (transparent white unless set).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Downward acceleration in units per second squared; negative floats particles up.</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of speed lost per second (air resistance).</summary>
    public float Drag { get; set; }

    /// <summary>True while particles are being emitted.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True while emitting or any particle is still alive.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next frame).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting (from the beginning), with the burst now.</summary>
    public void Play()
    {
        IsEmitting = true;
        _elapsed = 0;
        _emitted = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Throws <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var random = Random ?? World.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            var dir = Direction(random);
            var worldDir = ExactMath.Transform(dir, rotation);
            p.Position = origin + (SpawnRadius > 0 ? RandomInSphere(random) * SpawnRadius : Vector3.Zero);
            p.Velocity = worldDir * random.Range(MinSpeed, MaxSpeed);
            p.Age = 0;
            p.Lifetime = MathF.Max(0.01f, random.Range(MinLifetime, MaxLifetime));
            p.StartSize = random.Range(MinSize, MaxSize);
            p.Size = p.StartSize;
            p.Color = StartColor;
        }
    }

    private Vector3 Direction(GameRandom random)
    {
        if (Shape == EmitterShape.Sphere)
        {
            var v = RandomInSphere(random);
            return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitY;
        }
        // Uniform over the cone's cap: cos(theta) uniform between cos(angle) and 1.
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - (float)random.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = (float)random.NextDouble() * MathF.Tau;
        return new Vector3(MathF.Cos(phi) * sin, MathF.Sin(phi) * sin, cos);
    }

    private static Vector3 RandomInSphere(GameRandom random)
    {
        for (int tries = 0; tries < 8; tries++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        if (IsEmitting)
        {
            _elapsed += dt;
            _emitted += Rate * dt;
            int n = (int)_emitted;
            _emitted -= n;
            Emit(n);
            if (!Looping && _elapsed >= Duration) IsEmitting = false;
        }
        float keep = Drag > 0 ? MathF.Max(0, 1f - Drag * dt) : 1f;
        var fall = new Vector3(0, -Gravity * dt, 0);
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + fall) * keep;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (EndSizeFactor - 1f) * k);
            p.Color = Color.Lerp(StartColor, EndColor, k);
        }
    }

    /// <summary>Registers the emitter with the world's render system and starts it when <see cref="PlayOnActivation"/> is set.</summary>
    public override void OnEnable()
    {
        RenderSystem.Of(World).Add(this);
        if (PlayOnActivation) Play();
    }

    /// <summary>Unregisters the emitter, stops it and clears its live particles.</summary>
    public override void OnDisable()
    {
        RenderSystem.Of(World).Remove(this);
        Stop(clear: true);
    }
}

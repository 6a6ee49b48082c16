using TwinOars.Engine.Rendering;

namespace Ship;

/// <summary>The game's effect looks, applied to an emitter (each returns it for chaining).</summary>
public static class ParticlePresets
{
    /// <summary>Water thrown up in a crown that falls back: an anchor or a boat hitting the river. Aim the object up.</summary>
    public static ParticleEmitter Splash(ParticleEmitter e)
    {
        e.Burst = 28; e.Rate = 0; e.Duration = 0.1f; e.Looping = false;
        e.Shape = EmitterShape.Cone; e.ConeAngle = 35f; e.SpawnRadius = 0.2f;
        return Flight(e, speed: (2.5f, 5f), gravity: 9.8f, drag: 0.3f, life: (0.5f, 0.9f),
            size: (0.12f, 0.24f), endSize: 0.5f, new Color(0.85f, 0.95f, 1f, 0.95f), new Color(0.6f, 0.8f, 1f, 0f), maxParticles: 48);
    }

    /// <summary>A hot jet behind a rower while a boost lasts. Aim the object backward.</summary>
    public static ParticleEmitter Boost(ParticleEmitter e)
    {
        e.Burst = 6; e.Rate = 45; e.Looping = true;
        e.Shape = EmitterShape.Cone; e.ConeAngle = 12f; e.SpawnRadius = 0.05f;
        return Flight(e, speed: (2f, 4f), gravity: 0, drag: 1.5f, life: (0.25f, 0.5f),
            size: (0.15f, 0.25f), endSize: 0.2f, new Color(1f, 0.85f, 0.2f), new Color(1f, 0.25f, 0.05f, 0f), maxParticles: 48);
    }

    /// <summary>Pale motes drifting upward where a rower fell. Aim the object up.</summary>
    public static ParticleEmitter Soul(ParticleEmitter e)
    {
        e.Burst = 8; e.Rate = 14; e.Looping = true;
        e.Shape = EmitterShape.Cone; e.ConeAngle = 20f; e.SpawnRadius = 0.3f;
        return Flight(e, speed: (0.5f, 1.1f), gravity: -0.6f, drag: 0.2f, life: (1.2f, 2f),
            size: (0.18f, 0.32f), endSize: 0.4f, new Color(0.85f, 0.95f, 1f, 0.85f), new Color(0.7f, 0.8f, 1f, 0f), maxParticles: 48);
    }

    /// <summary>A golden sparkle ring when the boat slips past a marked spot at speed.</summary>
    public static ParticleEmitter NearMiss(ParticleEmitter e)
    {
        e.Burst = 20; e.Rate = 0; e.Duration = 0.1f; e.Looping = false;
        e.Shape = EmitterShape.Sphere; e.SpawnRadius = 0.1f;
        return Flight(e, speed: (2f, 3.5f), gravity: 0.5f, drag: 2.5f, life: (0.35f, 0.6f),
            size: (0.08f, 0.15f), endSize: 0.2f, new Color(1f, 0.9f, 0.3f), new Color(1f, 1f, 0.9f, 0f), maxParticles: 32);
    }

    /// <summary>A small spray where an oar's blade bites into the water. Aim the object up.</summary>
    public static ParticleEmitter OarSplash(ParticleEmitter e)
    {
        e.Burst = 0; e.Rate = 0; e.Duration = 0.1f; e.Looping = false; e.PlayOnActivation = false;
        e.Shape = EmitterShape.Cone; e.ConeAngle = 40f; e.SpawnRadius = 0.25f;
        return Flight(e, speed: (1.2f, 2.6f), gravity: 9.8f, drag: 0.4f, life: (0.35f, 0.6f),
            size: (0.08f, 0.17f), endSize: 0.5f, new Color(0.9f, 0.97f, 1f, 0.95f), new Color(0.7f, 0.85f, 1f, 0f), maxParticles: 40);
    }

    /// <summary>Foam left on the water behind a moving boat: slow, spreading, fading; its rate follows the speed.</summary>
    public static ParticleEmitter Wake(ParticleEmitter e)
    {
        e.Burst = 0; e.Rate = 0; e.Looping = true;
        e.Shape = EmitterShape.Cone; e.ConeAngle = 70f; e.SpawnRadius = 0.45f;
        return Flight(e, speed: (0.1f, 0.5f), gravity: 0, drag: 1.5f, life: (0.9f, 1.5f),
            size: (0.25f, 0.45f), endSize: 2.2f, new Color(0.95f, 0.99f, 1f, 0.55f), new Color(0.85f, 0.95f, 1f, 0f), maxParticles: 64);
    }

    /// <summary>Ribbons of colour bursting from a checkpoint gate as the boat goes through.</summary>
    public static ParticleEmitter CheckpointBurst(ParticleEmitter e)
    {
        e.Burst = 36; e.Rate = 0; e.Duration = 0.1f; e.Looping = false;
        e.Shape = EmitterShape.Sphere; e.SpawnRadius = 0.6f;
        return Flight(e, speed: (3f, 6f), gravity: 3f, drag: 1.2f, life: (0.6f, 1.1f),
            size: (0.15f, 0.3f), endSize: 0.3f, new Color(1f, 0.45f, 0.8f), new Color(1f, 0.95f, 0.5f, 0f), maxParticles: 36);
    }

    /// <summary>A twinkle of gold where a coin was taken.</summary>
    public static ParticleEmitter CoinSparkle(ParticleEmitter e)
    {
        e.Burst = 12; e.Rate = 0; e.Duration = 0.05f; e.Looping = false;
        e.Shape = EmitterShape.Sphere; e.SpawnRadius = 0.2f;
        return Flight(e, speed: (1f, 2.4f), gravity: -0.5f, drag: 2f, life: (0.3f, 0.55f),
            size: (0.07f, 0.14f), endSize: 0.1f, new Color(1f, 0.93f, 0.45f), new Color(1f, 1f, 0.85f, 0f), maxParticles: 12);
    }

    // How the particles fly, grow and fade once out, and how many live at once.
    private static ParticleEmitter Flight(ParticleEmitter e, (float Min, float Max) speed, float gravity, float drag,
        (float Min, float Max) life, (float Min, float Max) size, float endSize, Color start, Color end, int maxParticles)
    {
        (e.MinSpeed, e.MaxSpeed, e.Gravity, e.Drag) = (speed.Min, speed.Max, gravity, drag);
        (e.MinLifetime, e.MaxLifetime) = life;
        (e.MinSize, e.MaxSize, e.EndSizeFactor) = (size.Min, size.Max, endSize);
        (e.StartColor, e.EndColor) = (start, end);
        e.MaxParticles = maxParticles;
        return e;
    }
}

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
        e.MinSpeed = 2.5f; e.MaxSpeed = 5f; e.Gravity = 9.8f; e.Drag = 0.3f;
        e.MinLifetime = 0.5f; e.MaxLifetime = 0.9f;
        e.MinSize = 0.12f; e.MaxSize = 0.24f; e.EndSizeFactor = 0.5f;
        e.StartColor = new Color(0.85f, 0.95f, 1f, 0.95f); e.EndColor = new Color(0.6f, 0.8f, 1f, 0f);
        e.MaxParticles = 48;
        return e;
    }

    /// <summary>A hot jet behind a rower while a boost lasts. Aim the object backward.</summary>
    public static ParticleEmitter Boost(ParticleEmitter e)
    {
        e.Burst = 6; e.Rate = 45; e.Looping = true;
        e.Shape = EmitterShape.Cone; e.ConeAngle = 12f; e.SpawnRadius = 0.05f;
        e.MinSpeed = 2f; e.MaxSpeed = 4f; e.Gravity = 0; e.Drag = 1.5f;
        e.MinLifetime = 0.25f; e.MaxLifetime = 0.5f;
        e.MinSize = 0.15f; e.MaxSize = 0.25f; e.EndSizeFactor = 0.2f;
        e.StartColor = new Color(1f, 0.85f, 0.2f); e.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
        e.MaxParticles = 48;
        return e;
    }

    /// <summary>Pale motes drifting upward where a rower fell. Aim the object up.</summary>
    public static ParticleEmitter Soul(ParticleEmitter e)
    {
        e.Burst = 8; e.Rate = 14; e.Looping = true;
        e.Shape = EmitterShape.Cone; e.ConeAngle = 20f; e.SpawnRadius = 0.3f;
        e.MinSpeed = 0.5f; e.MaxSpeed = 1.1f; e.Gravity = -0.6f; e.Drag = 0.2f;
        e.MinLifetime = 1.2f; e.MaxLifetime = 2f;
        e.MinSize = 0.18f; e.MaxSize = 0.32f; e.EndSizeFactor = 0.4f;
        e.StartColor = new Color(0.85f, 0.95f, 1f, 0.85f); e.EndColor = new Color(0.7f, 0.8f, 1f, 0f);
        e.MaxParticles = 48;
        return e;
    }

    /// <summary>A golden sparkle ring when the boat slips past a marked spot at speed.</summary>
    public static ParticleEmitter NearMiss(ParticleEmitter e)
    {
        e.Burst = 20; e.Rate = 0; e.Duration = 0.1f; e.Looping = false;
        e.Shape = EmitterShape.Sphere; e.SpawnRadius = 0.1f;
        e.MinSpeed = 2f; e.MaxSpeed = 3.5f; e.Gravity = 0.5f; e.Drag = 2.5f;
        e.MinLifetime = 0.35f; e.MaxLifetime = 0.6f;
        e.MinSize = 0.08f; e.MaxSize = 0.15f; e.EndSizeFactor = 0.2f;
        e.StartColor = new Color(1f, 0.9f, 0.3f); e.EndColor = new Color(1f, 1f, 0.9f, 0f);
        e.MaxParticles = 32;
        return e;
    }

    /// <summary>A small spray where an oar's blade bites into the water. Aim the object up.</summary>
    public static ParticleEmitter OarSplash(ParticleEmitter e)
    {
        e.Burst = 0; e.Rate = 0; e.Duration = 0.1f; e.Looping = false; e.PlayOnActivation = false;
        e.Shape = EmitterShape.Cone; e.ConeAngle = 40f; e.SpawnRadius = 0.25f;
        e.MinSpeed = 1.2f; e.MaxSpeed = 2.6f; e.Gravity = 9.8f; e.Drag = 0.4f;
        e.MinLifetime = 0.35f; e.MaxLifetime = 0.6f;
        e.MinSize = 0.08f; e.MaxSize = 0.17f; e.EndSizeFactor = 0.5f;
        e.StartColor = new Color(0.9f, 0.97f, 1f, 0.95f); e.EndColor = new Color(0.7f, 0.85f, 1f, 0f);
        e.MaxParticles = 40;
        return e;
    }

    /// <summary>Foam left on the water behind a moving boat: slow, spreading, fading; its rate follows the speed.</summary>
    public static ParticleEmitter Wake(ParticleEmitter e)
    {
        e.Burst = 0; e.Rate = 0; e.Looping = true;
        e.Shape = EmitterShape.Cone; e.ConeAngle = 70f; e.SpawnRadius = 0.45f;
        e.MinSpeed = 0.1f; e.MaxSpeed = 0.5f; e.Gravity = 0; e.Drag = 1.5f;
        e.MinLifetime = 0.9f; e.MaxLifetime = 1.5f;
        e.MinSize = 0.25f; e.MaxSize = 0.45f; e.EndSizeFactor = 2.2f;
        e.StartColor = new Color(0.95f, 0.99f, 1f, 0.55f); e.EndColor = new Color(0.85f, 0.95f, 1f, 0f);
        e.MaxParticles = 64;
        return e;
    }

    /// <summary>Ribbons of colour bursting from a checkpoint gate as the boat goes through.</summary>
    public static ParticleEmitter CheckpointBurst(ParticleEmitter e)
    {
        e.Burst = 36; e.Rate = 0; e.Duration = 0.1f; e.Looping = false;
        e.Shape = EmitterShape.Sphere; e.SpawnRadius = 0.6f;
        e.MinSpeed = 3f; e.MaxSpeed = 6f; e.Gravity = 3f; e.Drag = 1.2f;
        e.MinLifetime = 0.6f; e.MaxLifetime = 1.1f;
        e.MinSize = 0.15f; e.MaxSize = 0.3f; e.EndSizeFactor = 0.3f;
        e.StartColor = new Color(1f, 0.45f, 0.8f); e.EndColor = new Color(1f, 0.95f, 0.5f, 0f);
        e.MaxParticles = 36;
        return e;
    }

    /// <summary>A twinkle of gold where a coin was taken.</summary>
    public static ParticleEmitter CoinSparkle(ParticleEmitter e)
    {
        e.Burst = 12; e.Rate = 0; e.Duration = 0.05f; e.Looping = false;
        e.Shape = EmitterShape.Sphere; e.SpawnRadius = 0.2f;
        e.MinSpeed = 1f; e.MaxSpeed = 2.4f; e.Gravity = -0.5f; e.Drag = 2f;
        e.MinLifetime = 0.3f; e.MaxLifetime = 0.55f;
        e.MinSize = 0.07f; e.MaxSize = 0.14f; e.EndSizeFactor = 0.1f;
        e.StartColor = new Color(1f, 0.93f, 0.45f); e.EndColor = new Color(1f, 1f, 0.85f, 0f);
        e.MaxParticles = 12;
        return e;
    }
}

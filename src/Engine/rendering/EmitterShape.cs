namespace TwinOars.Engine.Rendering;

/// <summary>Directions in which an emitter throws its particles.</summary>
public enum EmitterShape
{
    /// <summary>Every direction.</summary>
    Sphere,

    /// <summary>Within <see cref="ParticleEmitter.ConeAngle"/> degrees of the emitter's forward (+Z) axis.</summary>
    Cone,
}

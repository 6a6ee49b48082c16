using System.Numerics;

namespace TwinOars.Engine.Rendering;

/// <summary>One live particle of an emitter, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;
    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    /// <summary>Seconds it lives; it dies when <see cref="Age"/> reaches this.</summary>
    public float Lifetime;
    /// <summary>Size at birth in world units.</summary>
    public float StartSize;

    /// <summary>Current size (world units), shrinking or growing over the particle's life.</summary>
    public float Size;

    /// <summary>Current colour, blended from the emitter's start to end colour over the particle's life.</summary>
    public Color Color;
}

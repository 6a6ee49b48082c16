using System.Numerics;

namespace TwinOars.Engine.Rendering;

/// <summary>One live particle of an emitter, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>Current size (world units), shrinking or growing over the particle's life.</summary>
    public float Size;

    /// <summary>Current colour, blended from the emitter's start to end colour over the particle's life.</summary>
    public Color Color;
}

using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>Sunlight shining along its object's forward (+Z) axis. The first active one lights the scene.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    /// <summary>Multiplier of <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>World direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Registers the light with the world's render system; the host lights the scene with the registered lights.</summary>
    public override void OnEnable() => RenderSystem.Of(World).Add(this);
    /// <summary>Unregisters the light.</summary>
    public override void OnDisable() => RenderSystem.Of(World).Remove(this);
}

namespace TwinOars.Engine.Rendering;

/// <summary>The shaders every host knows. A material naming another shader is drawn as <see cref="Default"/>.</summary>
public static class ShaderNames
{
    /// <summary>Lit by the directional light and the ambient colour, fogged (3D); plain colour or sprite (UI).</summary>
    public const string Default = "Default";

    /// <summary>The material's colour only, no light, still fogged in 3D.</summary>
    public const string Unlit = "Unlit";

    /// <summary>
    /// Lit like <see cref="Default"/>, with ripples and glints that drift along +Z over time (the river's
    /// current), drawn from the surface's world position so neighbouring pieces of water match.
    /// </summary>
    public const string Water = "Water";

    /// <summary>
    /// Full-screen wipe of the material's colour: "_Radius" 0 leaves the view clear, 1 covers it, values between
    /// cover all but a circle around the centre that shrinks as the radius grows.
    /// </summary>
    public const string CircleWipe = "CircleWipe";
}

namespace TwinOars.Engine.Core;

/// <summary>
/// How far is too far to matter: farther than this (world units) from the main camera, scenery loops (tweens made
/// to sleep when far, particle emitters) rest; farther than this from every dynamic body, a static collider is
/// only looked at now and then. It lies past the fog's end and the far clip of the game's views, and farther than
/// anything travels between two looks, so nothing that rests is seen or touched.
/// </summary>
public static class FarAway
{
    /// <summary>The distance in world units (metres).</summary>
    public const float Distance = 400f;
}

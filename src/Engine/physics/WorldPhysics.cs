using TwinOars.Engine.Core;

namespace TwinOars.Engine.Physics;

/// <summary>Gives every world its physics module, made on first use (by a body, a collider, a joint or a ray cast).</summary>
public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>The world's physics simulation, stepped by the frame loop every 0.02 s of scaled time.</summary>
        public PhysicsWorld Physics => PhysicsWorld.For(world);
    }
}

using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Ship;

/// <summary>
/// The random source of effects that only decorate (splashes, sparkles, the camera's shake): its own, so a run
/// plays the same whatever they draw.
/// </summary>
public sealed class EffectsRandom : WorldModule
{
    public GameRandom Random { get; } = new(0x51A5_4BE5_7A11_0C0DUL);

    public static GameRandom Of(World world) => (world.GetModule<EffectsRandom>() ?? world.AddModule(new EffectsRandom())).Random;
}

/// <summary>One-off effects put down in the world where something happened.</summary>
public static class WorldEffects
{
    /// <summary>The store key of the camera-shake setting (1 on, anything else off; on when never set).</summary>
    public const string ShakeKey = "Shake";

    public static bool ShakeOn(World world) => Services.Settings.StoredSwitch.IsOn(world, ShakeKey);

    /// <summary>A burst of <paramref name="preset"/> at <paramref name="at"/>, aimed up, gone once its particles are.</summary>
    public static GameObject Burst(World world, string name, Vector3 at, Func<ParticleEmitter, ParticleEmitter> preset)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = at;
        obj.Transform.EulerAngles = new Vector3(-90, 0, 0);
        // Dressed before it wakes, so it starts with its burst.
        var emitter = obj.AddComponent<ParticleEmitter>(e =>
        {
            e.Random = EffectsRandom.Of(world);
            preset(e);
        });
        world.Destroy(obj, emitter.Duration + emitter.MaxLifetime + 0.1f);
        return obj;
    }
}

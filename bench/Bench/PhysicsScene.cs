using System.Numerics;

namespace TwinOars.Bench;

/// <summary>
/// The layout shared by the physics benchmarks, so our layer and bare Jitter2 simulate the same scene: 300 dynamic
/// boxes and spheres on a floor, 200 static trigger volumes among them and 100 sweepers (static colliders moved
/// along a sine every step) that keep pushing bodies in and out of the triggers.
/// </summary>
internal static class PhysicsScene
{
    public const int Dynamic = 300;
    public const int Triggers = 200;
    public const int Sweepers = 100;
    public const float Step = 0.02f;

    public static Vector3 BodyPosition(int i) => new((i % 20) * 2.5f - 24f, 0.45f, (i / 20) * 2.5f - 18f);

    public static bool BodyIsBox(int i) => i % 2 == 0;

    public const float BodySize = 0.8f; // box edge, sphere diameter

    public static float BodyMass(int i) => 1 + i % 4;

    public static Vector3 TriggerPosition(int i) => new((i % 20) * 2.5f - 22.75f, 1f, (i / 20) * 3.5f - 17f);

    public static readonly Vector3 TriggerSize = new(1.5f, 2f, 1.5f);

    public static readonly Vector3 SweeperSize = new(0.6f, 1f, 1.6f);

    /// <summary>Where sweeper <paramref name="i"/> is at time <paramref name="t"/>: a 3 m swing along X.</summary>
    public static Vector3 SweeperPosition(int i, double t)
    {
        var home = new Vector3((i % 10) * 5f - 23.75f, 0.5f, (i / 10) * 3.75f - 18.9f);
        return home + new Vector3(MathF.Sin((float)(t * 1.7 + i * 0.37)) * 3f, 0, 0);
    }
}

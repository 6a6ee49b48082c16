using System.Numerics;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Courses;

/// <summary>
/// Puts the course's look on the scene it is placed in: the sky's colour behind everything, the fog, the sun's
/// colour and direction. Only drawn; it plays no part in a run.
/// </summary>
public sealed class CourseAtmosphere : Component
{
    /// <summary>Scene data: the look.</summary>
    public CourseLook Look = CourseLook.Default;

    public override void OnStart() => Apply(World, Look);

    public static void Apply(World world, CourseLook look)
    {
        static Color C(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
        if (CameraSystem.Of(world).Main is { } camera) camera.ClearColor = C(look.Sky);
        var settings = RenderSystem.Of(world).Settings;
        settings.FogColor = C(look.Fog);
        settings.FogStart = look.FogStart;
        settings.FogEnd = look.FogEnd;
        var light = RenderSystem.Of(world).Light;
        if (light is null) return;
        light.Color = C(look.Light);
        light.Transform.EulerAngles = new Vector3(look.SunPitch, look.SunYaw, 0);
    }
}

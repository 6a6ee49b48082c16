/*
 * Builds the coloured primitives, camera, light and fog that dress a scene in the given world.
 * Tree and Boat each create an empty root object and hang parts on it through Shape; Boat adds its
 * crew through Rower, which does the same one level down. Part offsets are local, so moving a root
 * carries its model along. No state is held here: calling a builder again adds more objects, while
 * Atmosphere overwrites settings the world already has.
 */
using System.Numerics;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using Color = TwinOars.Engine.Rendering.Color;

namespace Scenes;

/// <summary>Builds the simple shapes the scenes are dressed with.</summary>
internal static class SceneProps
{
    /// <summary>
    /// With a null parent the shape is a root object and its placement is in world terms; otherwise
    /// it is relative to the parent, whose own scale would stretch it too. Angles are in degrees
    /// and the colour is 0xRRGGBB: 0x8B5A2B becomes about (0.55, 0.35, 0.17), opaque.
    /// </summary>
    public static GameObject Shape(GameObject? parent, World world, string name, PrimitiveType type, Vector3 position, Vector3 scale, uint color,
        Vector3? euler = null)
    {
        var obj = parent is null ? world.CreateObject(name) : parent.CreateChild(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (euler is { } e) obj.Transform.LocalEulerAngles = e;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Primitive = type;
        renderer.Color = UiFactory.Hex(color);
        return obj;
    }

    public static Camera MainCamera(World world, Vector3 position, Vector3 lookAt, float fieldOfView, uint sky)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        // The position has to be set first, because the aim is worked out from where the camera
        // stands.
        obj.Transform.LookAt(lookAt);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.ClearColor = UiFactory.Hex(sky);
        camera.FarClip = 600f;
        return camera;
    }

    public static DirectionalLight Sun(World world, Vector3 euler)
    {
        var obj = world.CreateObject("Directional Light");
        obj.Transform.EulerAngles = euler;
        var sun = obj.AddComponent<DirectionalLight>();
        // With the ambient below, ground facing up comes out at about its own colour instead of washed out
        // (at full strength the river and the grass clipped to flat cyan and neon green).
        sun.Intensity = 0.65f;
        return sun;
    }

    /// <summary>Soft distance fog and a bright ambient, the look of every scene.</summary>
    public static void Atmosphere(World world, uint fog, float start, float end)
    {
        var settings = RenderSystem.Of(world).Settings;
        settings.FogEnabled = true;
        settings.FogColor = UiFactory.Hex(fog);
        settings.FogStart = start;
        settings.FogEnd = end;
        settings.AmbientColor = new Color(0.5f, 0.54f, 0.6f);
    }

    /// <summary>A round tree: trunk and a two-ball crown.</summary>
    public static GameObject Tree(World world, string name, Vector3 at, float size)
    {
        var tree = world.CreateObject(name);
        tree.Transform.Position = at;
        // Offsets and scales both grow with size, which keeps the proportions. A cylinder is 2
        // units long before scaling, so at size 1 the trunk is 3.6 long and runs from -0.9 to 2.7,
        // its lowest quarter below the tree's own position.
        Shape(tree, world, "Trunk", PrimitiveType.Cylinder, new Vector3(0, 0.9f * size, 0), new Vector3(0.35f, 1.8f, 0.35f) * size, 0x8B5A2B);
        Shape(tree, world, "Crown", PrimitiveType.Sphere, new Vector3(0, 2.3f * size, 0), new Vector3(1.9f) * size, 0x3FA34D);
        Shape(tree, world, "CrownTop", PrimitiveType.Sphere, new Vector3(0.25f * size, 3.1f * size, 0.1f * size), new Vector3(1.2f) * size, 0x57BD5F);
        return tree;
    }

    /// <summary>The boat with its two rowers and oars, facing +Z.</summary>
    public static GameObject Boat(World world, Vector3 at)
    {
        var boat = world.CreateObject("MenuBoat");
        boat.Transform.Position = at;
        Shape(boat, world, "Hull", PrimitiveType.Box, new Vector3(0, 0.22f, 0), new Vector3(1.7f, 0.5f, 3.4f), 0xD9533B);
        Shape(boat, world, "Keel", PrimitiveType.Box, new Vector3(0, 0.0f, 0), new Vector3(1.2f, 0.3f, 3.0f), 0xB8412D);
        // Turned 45 degrees so that a corner points forward; the diagonal, 1.2 times the root of 2
        // or about 1.70, matches the hull's width.
        Shape(boat, world, "Bow", PrimitiveType.Box, new Vector3(0, 0.22f, 1.85f), new Vector3(1.2f, 0.5f, 1.2f), 0xD9533B, new Vector3(0, 45, 0));
        Shape(boat, world, "Deck", PrimitiveType.Box, new Vector3(0, 0.48f, 0), new Vector3(1.4f, 0.04f, 3.1f), 0xA86B3C);
        Shape(boat, world, "RailLeft", PrimitiveType.Box, new Vector3(0.82f, 0.52f, 0), new Vector3(0.12f, 0.12f, 3.4f), 0xF4E3C3);
        Shape(boat, world, "RailRight", PrimitiveType.Box, new Vector3(-0.82f, 0.52f, 0), new Vector3(0.12f, 0.12f, 3.4f), 0xF4E3C3);
        Shape(boat, world, "RailBack", PrimitiveType.Box, new Vector3(0, 0.52f, -1.68f), new Vector3(1.7f, 0.12f, 0.12f), 0xF4E3C3);
        Shape(boat, world, "Seat", PrimitiveType.Box, new Vector3(0, 0.55f, 0), new Vector3(1.5f, 0.08f, 0.35f), 0xF4E3C3);
        Rower(boat, world, "RowerFront", new Vector3(0, 0.55f, 0.7f), 0xF2B134);
        Rower(boat, world, "RowerBack", new Vector3(0, 0.55f, -0.8f), 0x3E7CD6);
        return boat;
    }

    private static void Rower(GameObject boat, World world, string name, Vector3 at, uint shirt)
    {
        var rower = boat.CreateChild(name);
        rower.Transform.LocalPosition = at;
        Shape(rower, world, "Body", PrimitiveType.Capsule, new Vector3(0, 0.55f, 0), new Vector3(0.55f, 0.5f, 0.45f), shirt);
        Shape(rower, world, "Head", PrimitiveType.Sphere, new Vector3(0, 1.25f, 0), new Vector3(0.42f), 0xF6CBA3);
        // A little wider than the head (0.44 against 0.42), so it shows around it, and flattened
        // to half that height.
        Shape(rower, world, "Cap", PrimitiveType.Sphere, new Vector3(0, 1.38f, -0.02f), new Vector3(0.44f, 0.22f, 0.44f), shirt);
        // Each oar is 2.6 long and tilted 70 degrees from upright, so it reaches about 1.22
        // sideways from its centre at 1.25: one end sits near the rower's midline, the other about
        // 2.47 out. The right oar mirrors the sign of both offset and angle.
        Shape(rower, world, "OarLeft", PrimitiveType.Cylinder, new Vector3(1.25f, 0.35f, 0), new Vector3(0.08f, 1.3f, 0.08f), 0xA86B3C, new Vector3(0, 0, 70));
        Shape(rower, world, "OarRight", PrimitiveType.Cylinder, new Vector3(-1.25f, 0.35f, 0), new Vector3(0.08f, 1.3f, 0.08f), 0xA86B3C, new Vector3(0, 0, -70));
    }
}

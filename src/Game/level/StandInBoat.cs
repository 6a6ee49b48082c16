/*
 * Defines a template that builds a box-shaped boat with a rigid body, a box collider and a ship
 * controller on its root, and a coloured box on a child for its look.
 */
using System.Numerics;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;

namespace Controllers;

/// <summary>A plain hull carrying the boat's controller, used until the rigged boat's template is in.</summary>
internal static class StandInBoat
{
    public static Template Template { get; } = new("Ship", root =>
    {
        root.Tag = "Player";
        var body = root.AddComponent<RigidBody>();
        body.Mass = 60f;
        var hull = root.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.7f, 0.5f, 3.4f);
        // Raised by half the 0.5 height, so the collider's underside lies at the root's own Y of
        // 0; the visible box below repeats the same numbers to match it.
        hull.Center = new Vector3(0, 0.25f, 0);
        var look = root.CreateChild("Hull");
        look.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        look.Transform.LocalScale = new Vector3(1.7f, 0.5f, 3.4f);
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveType.Box;
        renderer.Color = new Color(0.85f, 0.33f, 0.23f);
        root.AddComponent<ShipController>(s => s.rb = body);
    });
}

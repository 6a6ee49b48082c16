/*
 * Sets up bodies, static colliders and a ground for the physics tests, and records the contact
 * callbacks they cause. Tests build a scene, attach a ContactLog where they want to listen, call
 * Steps, and then read the log's lists.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Physics;

/// <summary>Small builders for physics tests: one frame of 0.02 s is one physics step.</summary>
internal static class PhysicsTestScene
{
    public const double Step = 0.02;

    public static void Steps(this HeadlessWorld game, int steps) => game.RunFrames(steps, Step);

    public static RigidBody Body(HeadlessWorld game, string name, Vector3 position, float mass = 1f, bool gravity = false)
    {
        var obj = game.World.CreateObject(name);
        // The position is set before the collider is added, so the collider joins at its place
        // instead of being moved there.
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>();
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        // Without damping, spin changes only through torque and contacts, so tests can compare
        // exact angular velocities.
        body.AngularDamping = 0;
        return body;
    }

    public static T Static<T>(HeadlessWorld game, string name, Vector3 position, string tag = "Untagged") where T : Collider, new()
    {
        var obj = game.World.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = position;
        return obj.AddComponent<T>();
    }

    public static BoxCollider Ground(HeadlessWorld game, string tag = "River", float friction = 0f)
    {
        // The box is 1 m thick and centred at y = -0.5, which puts its top face at y = 0.
        var ground = Static<BoxCollider>(game, "Ground", new Vector3(0, -0.5f, 0), tag);
        ground.Size = new Vector3(100, 1, 100);
        ground.Friction = friction;
        return ground;
    }
}

/// <summary>Writes every contact callback it gets as "kind:other" into a shared list.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Entries read name:kind:other in callback order, such as "Boat:enter:Pickup".
    /// </summary>
    public List<string> Events = new();
    /// <summary>
    /// Runs after the entry is written, so a handler that disables the other collider still leaves
    /// its enter in the log.
    /// </summary>
    public Action<ContactLog, Collider>? OnEnter;
    /// <summary>
    /// Filled only by collision begins: index 0 belongs to the first "begin" entry, not to
    /// Events[0].
    /// </summary>
    public List<Vector3> RelativeVelocities = new();

    public override void OnTriggerEnter(Collider other) { Events.Add($"{Name}:enter:{other.Name}"); OnEnter?.Invoke(this, other); }
    public override void OnTriggerStay(Collider other) => Events.Add($"{Name}:stay:{other.Name}");
    public override void OnTriggerExit(Collider other) => Events.Add($"{Name}:exit:{other.Name}");

    public override void OnCollisionEnter(Collision collision)
    {
        Events.Add($"{Name}:begin:{collision.GameObject.Name}");
        RelativeVelocities.Add(collision.RelativeVelocity);
    }

    public override void OnCollisionExit(Collision collision) => Events.Add($"{Name}:end:{collision.GameObject.Name}");

    public int Count(string kind) => Events.Count(e => e.Contains($":{kind}:"));
}

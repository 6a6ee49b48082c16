using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using RigidBody = TwinOars.Engine.Physics.RigidBody;

namespace TwinOars.Bench;

/// <summary>The benchmark scene built from our components: contact counters on every body, sweepers moved by their transforms.</summary>
internal static class OurScene
{
    public sealed class Counter : Component
    {
        public long Events;
        public override void OnTriggerEnter(Collider other) => Events++;
        public override void OnTriggerStay(Collider other) => Events++;
        public override void OnTriggerExit(Collider other) => Events++;
        public override void OnCollisionEnter(Collision collision) => Events++;
        public override void OnCollisionExit(Collision collision) => Events++;
    }

    public sealed class Sweeper : Component
    {
        public int Index;
        public override void OnFixedUpdate() => Transform.Position = PhysicsScene.SweeperPosition(Index, Time.FixedTime);
    }

    public static HeadlessGame Build()
    {
        var game = HeadlessGame.StartEmpty();
        var world = game.World;
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < PhysicsScene.Dynamic; i++)
        {
            var obj = world.CreateObject("Body");
            obj.Transform.Position = PhysicsScene.BodyPosition(i);
            if (PhysicsScene.BodyIsBox(i)) obj.AddComponent<BoxCollider>().Size = new Vector3(PhysicsScene.BodySize);
            else obj.AddComponent<SphereCollider>().Radius = PhysicsScene.BodySize / 2;
            obj.AddComponent<RigidBody>().Mass = PhysicsScene.BodyMass(i);
            obj.AddComponent<Counter>();
        }
        for (int i = 0; i < PhysicsScene.Triggers; i++)
        {
            var obj = world.CreateObject("Trigger");
            obj.Transform.Position = PhysicsScene.TriggerPosition(i);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = PhysicsScene.TriggerSize;
            box.IsTrigger = true;
        }
        for (int i = 0; i < PhysicsScene.Sweepers; i++)
        {
            var obj = world.CreateObject("Sweeper");
            obj.Transform.Position = PhysicsScene.SweeperPosition(i, 0);
            obj.AddComponent<BoxCollider>().Size = PhysicsScene.SweeperSize;
            obj.AddComponent<Sweeper>().Index = i;
        }
        game.RunFrames(1, 0); // first-frame callbacks
        // Colliders join the physics world at the next step or ray cast: join them now, as bare Jitter2's scene has
        // its shapes in its world from the start, so the measured steps of both sides do the same work.
        world.Physics.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out _);
        return game;
    }
}

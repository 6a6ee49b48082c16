using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using Utils;

namespace Ship;

/// <summary>
/// Builds a rower from primitives: torso, head, two arms and two legs, each a limb body with its collider and a
/// character joint to the torso, dormant (kinematic, colliders off) until the rower dies; an oar on the rower's
/// side; the animator with its idle sway and the "RowL" / "RowR" pulls; the soul effect.
/// The rower faces the boat's rowing direction (-X); its side of the boat is +Z for the left rower.
/// </summary>
public static class CrewBuilder
{
    public const float LimbMass = 0.4f;

    private static readonly Material Skin = ShipTemplate.Paint("Crew/Skin", 0xF6CBA3);
    private static readonly Material Trousers = ShipTemplate.Paint("Crew/Trousers", 0x2F3A4A);
    private static readonly Material Oar = ShipTemplate.Paint("Crew/Oar", 0xC08A4E);
    private static readonly Material LeftShirt = ShipTemplate.Paint("Crew/ShirtLeft", 0xF2B134);
    private static readonly Material RightShirt = ShipTemplate.Paint("Crew/ShirtRight", 0x3E7CD6);

    /// <summary>The pale motes shown where a rower fell.</summary>
    public static Template Soul { get; } = new("SoulFX", root =>
    {
        // The soul is placed unrotated; its emitter, aimed up, sits on a child.
        var emitter = root.CreateChild("Motes");
        emitter.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        ParticlePresets.Soul(emitter.AddComponent<ParticleEmitter>());
    });

    // Poses shared by every rower, mirrored for the right one by the sign of z-dependent angles.
    private static readonly AnimationClip LeftIdle = Idle(+1), RightIdle = Idle(-1);
    private static readonly AnimationClip LeftPull = Pull("RowL", +1), RightPull = Pull("RowR", -1);

    public static PlayerController Rower(GameObject boat, string name, Transform seat, bool left)
    {
        float side = left ? 1f : -1f;
        var shirt = left ? LeftShirt : RightShirt;
        var rower = ShipTemplate.Child(boat, name, seat.LocalPosition);
        rower.Transform.LocalRotation = seat.LocalRotation;

        var torso = Limb(rower, "Torso", new Vector3(0, 0.38f, 0));
        Capsule(torso, ShapeAxis.Y, 0.2f, 0.56f, Vector3.Zero);
        ShipTemplate.Shape(torso.GameObject, "TorsoModel", PrimitiveType.Capsule, Vector3.Zero, new Vector3(0.42f, 0.3f, 0.36f), shirt);

        var head = Limb(rower, "Head", new Vector3(0, 0.86f, 0));
        head.GameObject.AddComponent<SphereCollider>().Radius = 0.16f;
        ShipTemplate.Shape(head.GameObject, "HeadModel", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.32f), Skin);
        ShipTemplate.Shape(head.GameObject, "Cap", PrimitiveType.Sphere, new Vector3(0.02f, 0.1f, 0), new Vector3(0.34f, 0.16f, 0.34f), shirt);
        Joint(head, torso, new Vector3(0, -0.17f, 0), Vector3.UnitY, 30f);

        // Arms reach forward from the shoulders to the oar handle; seated, the legs lie forward along the deck.
        foreach (float z in Sides)
        {
            string letter = z > 0 ? "L" : "R";
            Reach(rower, torso, "Arm" + letter, new Vector3(-0.02f, 0.58f, 0.28f * z), 0.06f, 0.44f, 0.25f, Skin, 70f);
            Reach(rower, torso, "Leg" + letter, new Vector3(-0.05f, 0.08f, 0.11f * z), 0.08f, 0.6f, 0.4f, Trousers, 50f);
        }

        // The oar pivots in its rowlock on the rail, reaching out over the water and dipping into it.
        var oar = ShipTemplate.Child(rower, "Oar", new Vector3(-0.15f, 0.1f, 0.38f * side));
        oar.Transform.LocalEulerAngles = new Vector3(20f * side, 0, 0);
        ShipTemplate.Shape(oar, "Loom", PrimitiveType.Cylinder, new Vector3(0, 0, 0.75f * side), new Vector3(0.07f, 0.9f, 0.07f), Oar, new Vector3(90, 0, 0));
        ShipTemplate.Shape(oar, "Blade", PrimitiveType.Box, new Vector3(0, 0, 1.65f * side), new Vector3(0.04f, 0.22f, 0.4f), Oar);

        // Ragdoll first so that its first-frame callback finds the animator set up.
        var animator = rower.AddComponent<Animator>();
        animator.IdleClip = left ? LeftIdle : RightIdle;
        animator.SetTriggerClip(PlayerController.RowLeftTrigger, LeftPull);
        animator.SetTriggerClip(PlayerController.RowRightTrigger, RightPull);
        var ragdoll = rower.AddComponent<RagdollController>(r => r.animator = animator);
        rower.AddComponent<OarClearance>(c =>
        {
            c.Oar = oar.Transform;
            c.Boat = boat.Transform;
            c.Animator = animator;
            c.Side = side;
        });
        var target = ShipTemplate.Child(rower, "RagdollTarget", new Vector3(0, 0.6f, 0));
        target.AddComponent<RagdollTarget>(t =>
        {
            t.ragdoll1 = torso;
            t.ragdoll2 = head;
        });
        return rower.AddComponent<PlayerController>(p =>
        {
            p.Animator = animator;
            p.RagdollController = ragdoll;
            p.SoulFXPrefab = Soul;
        });
    }

    private static readonly float[] Sides = { 1f, -1f };

    /// <summary>A limb that reaches forward (-X) from its joint on the torso: an arm or a leg.</summary>
    private static void Reach(GameObject rower, Transform torso, string name, Vector3 joint, float radius, float length, float offset,
        Material material, float swing)
    {
        var limb = Limb(rower, name, joint);
        Capsule(limb, ShapeAxis.X, radius, length, new Vector3(-offset, 0, 0));
        ShipTemplate.Shape(limb.GameObject, name + "Model", PrimitiveType.Capsule, new Vector3(-offset, 0, 0),
            new Vector3(radius * 2, length / 2, radius * 2), material, new Vector3(0, 0, 90));
        Joint(limb, torso, Vector3.Zero, -Vector3.UnitX, swing);
    }

    private static Transform Limb(GameObject rower, string name, Vector3 position)
    {
        var obj = ShipTemplate.Child(rower, name, position);
        var body = obj.AddComponent<RigidBody>();
        body.Mass = LimbMass;
        body.IsKinematic = true;
        body.DetectCollisions = false;
        body.Enabled = false; // dormant until the rower dies
        body.LinearDamping = 0.2f;
        body.AngularDamping = 0.5f;
        return obj.Transform;
    }

    private static void Capsule(Transform limb, ShapeAxis axis, float radius, float height, Vector3 center)
    {
        var capsule = limb.GameObject.AddComponent<CapsuleCollider>();
        capsule.Direction = axis;
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = center;
        capsule.Enabled = false;
    }

    private static void Joint(Transform limb, Transform parent, Vector3 anchor, Vector3 axis, float swing)
    {
        var joint = limb.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = parent.GameObject.GetComponent<RigidBody>();
        joint.Anchor = anchor;
        joint.Axis = axis;
        joint.SwingLimit = swing;
        joint.LowTwistLimit = -20f;
        joint.HighTwistLimit = 20f;
    }

    /// <summary>A slow sway of the torso; every limb is on a track so that the animator knows its rest pose.</summary>
    private static AnimationClip Idle(float side)
    {
        var clip = new AnimationClip("Idle", 2.4f, loop: true);
        clip.Add("Torso", AnimatedProperty.LocalEulerAngles, new Keyframe(0, new(0, 0, 2)), new Keyframe(1.2f, new(0, 0, -2)), new Keyframe(2.4f, new(0, 0, 2)));
        clip.Add("Head", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero));
        clip.Add("ArmL", AnimatedProperty.LocalEulerAngles, new Keyframe(0, new(0, 0, 12)));
        clip.Add("ArmR", AnimatedProperty.LocalEulerAngles, new Keyframe(0, new(0, 0, 12)));
        clip.Add("LegL", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero));
        clip.Add("LegR", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero));
        clip.Add("Oar", AnimatedProperty.LocalEulerAngles, new Keyframe(0, new(20f * side, 0, 0)));
        return clip;
    }

    /// <summary>
    /// One stroke: lean forward and reach (the catch), drive back with the blade in the water, lift the blade and
    /// come back to rest. The blade sweeps from ahead (-X) to behind.
    /// </summary>
    private static AnimationClip Pull(string name, float side)
    {
        var clip = new AnimationClip(name, 0.55f);
        clip.Add("Torso", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0, new(0, 0, 0)), new Keyframe(0.1f, new(0, 0, 18)), new Keyframe(0.32f, new(0, 0, -14)), new Keyframe(0.55f, new(0, 0, 0)));
        clip.Add("ArmL", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0, new(0, 0, 12)), new Keyframe(0.1f, new(0, 0, 0)), new Keyframe(0.32f, new(0, 0, 40)), new Keyframe(0.55f, new(0, 0, 12)));
        clip.Add("ArmR", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0, new(0, 0, 12)), new Keyframe(0.1f, new(0, 0, 0)), new Keyframe(0.32f, new(0, 0, 40)), new Keyframe(0.55f, new(0, 0, 12)));
        clip.Add("Oar", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0, new(20f * side, 0, 0)),
            new Keyframe(0.1f, new(26f * side, -38f * side, 0)),
            new Keyframe(0.32f, new(26f * side, 38f * side, 0)),
            new Keyframe(0.44f, new(6f * side, 20f * side, 0)),
            new Keyframe(0.55f, new(20f * side, 0, 0)));
        return clip;
    }
}

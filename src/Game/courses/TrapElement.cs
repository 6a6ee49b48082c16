using System.Numerics;
using Obstacles;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>The three kinds of moving trap, one per group of the obstacle animator.</summary>
public enum TrapGroup { Spin, Slide, Swing }

/// <summary>What touching a trap does: it only pushes, or it also ends the run.</summary>
public enum TrapEffect { Push, Deadly }

/// <summary>
/// A moving trap. Spin: a beam of <paramref name="Length"/> turning about a post at the position. Slide: a block of
/// <paramref name="Size"/> travelling 6 m along +X and back. Swing: a weight on an arm of <paramref name="Length"/>
/// hanging from a pivot at the position, swinging across the river.
/// </summary>
public sealed record TrapElement(TrapGroup Group, Vector3 Position, float Yaw, float Length, Vector3 Size, TrapEffect Effect) : CourseElement
{
    public const float BeamHeight = 0.7f;

    public const float SwingWeightRadius = 0.9f;
}

public static partial class ElementKinds
{
    internal static readonly ElementKind Trap = Register(new TrapKind());
}

// Traps go under the obstacle animator's three group parents rather than a parent of their own, and the
// animator is there on every course, with or without traps.
internal sealed class TrapKind() : ElementKind<TrapElement>("trap", 9, "Obstacles")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"trap","group":"spin","position":[0,0,32],"length":4,"effect":"deadly"}""",
        """{"kind":"trap","group":"slide","position":[-3,0,34],"size":[2,1,1]}""",
        """{"kind":"trap","group":"swing","position":[0,4,36],"length":3.5,"effect":"deadly"}""",
    ];

    protected override TrapElement ReadElement(ElementReader e)
    {
        var f = e.Field;
        var group = f.Choice("group", ("spin", TrapGroup.Spin), ("slide", TrapGroup.Slide), ("swing", TrapGroup.Swing));
        var effect = f.Choice("effect", TrapEffect.Push, ("push", TrapEffect.Push), ("deadly", TrapEffect.Deadly));
        var position = e.Position();
        float yaw = e.Yaw();
        // A block is sized; a beam or an arm has a length.
        float length = 0;
        var size = Vector3.Zero;
        if (group == TrapGroup.Slide) size = e.Size(0.2f, 40);
        else length = f.Number("length", 1, 30);
        if (group == TrapGroup.Swing && position.Y < length)
            throw f.Get("position").Error($"the pivot at {position.Y:0.##} m is lower than the arm's length of {length:0.##} m");
        return new TrapElement(group, position, yaw, length, size, effect);
    }

    // A moving trap's reach is all the ground it sweeps.
    protected override (Vector3, Vector3)? FootprintOf(TrapElement t) =>
        (t.Position, new Vector3(t.Group == TrapGroup.Slide ? t.Size.Length() / 2 + ObstaclesController.SlideDistance : t.Length));

    internal override void Build(GameObject root, IReadOnlyList<CourseElement> all, CourseParts parts)
    {
        // The animator's group parents stay at the course origin, unrotated: swings are read locally and written
        // in world space, and slides travel along the parent's X axis.
        var obstacles = root.CreateChild(GroupName);
        var spin = obstacles.CreateChild("Rotate360");
        var slide = obstacles.CreateChild("Slide");
        var swing = obstacles.CreateChild("VerticalTraps");
        var frames = obstacles.CreateChild("Frames");
        var animator = obstacles.AddComponent<ObstaclesController>();
        animator.Rotate360Parent = spin.Transform;
        animator.SlideParent = slide.Transform;
        animator.VerticalTrapsParent = swing.Transform;
        var look = (Trap: parts.Material("trap"), Stripe: parts.Material("trapStripe"), Metal: parts.Material("metal"));
        var hazards = parts.Map.Hazards;
        foreach (var e in all)
        {
            if (e is not TrapElement t) continue;
            hazards.Add(t.Group switch
            {
                TrapGroup.Spin => Spin(spin, t, look),
                TrapGroup.Slide => Slide(slide, t, look),
                _ => Swing(swing, frames, t, look),
            });
        }
    }

    protected override void BuildElement(GameObject group, int index, TrapElement t, CourseParts parts) =>
        throw new InvalidOperationException("traps are built by group");

    private static HazardMark Spin(GameObject group, TrapElement t, (Material Trap, Material Stripe, Material Metal) look)
    {
        var obj = group.CreateChild("SpinTrap");
        Place(obj, t.Position, CourseParts.Yaw(t.Yaw), Vector3.One);
        var post = obj.CreateChild("Post");
        Place(post, new Vector3(0, 0.6f, 0), Quaternion.Identity, new Vector3(0.8f, 1.1f, 0.8f));
        post.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Cylinder, look.Metal);
        post.AddComponent<CylinderCollider>();
        var beamSize = new Vector3(t.Length, 0.5f, 0.5f);
        var beam = SolidPart(obj, "Beam", new Vector3(0, TrapElement.BeamHeight, 0), beamSize, look.Trap);
        var stripe = look.Stripe;
        for (int k = 0; k < 4; k++)
        {
            float x = (k < 2 ? -1 : 1) * t.Length * (k % 2 == 0 ? 0.2f : 0.4f);
            Part(beam, "Stripe", PrimitiveType.Box, new Vector3(x / t.Length, 0, 0), Quaternion.Identity, new Vector3(0.08f, 1.05f, 1.05f), stripe);
        }
        bool deadly = t.Effect == TrapEffect.Deadly;
        if (deadly) DangerZone(obj, new Vector3(0, TrapElement.BeamHeight, 0), beamSize + new Vector3(0.3f));
        return new HazardMark(HazardKind.Spin, obj.Transform, t.Length / 2, t.Length / 2, Vector3.Zero, deadly);
    }

    private static HazardMark Slide(GameObject group, TrapElement t, (Material Trap, Material Stripe, Material Metal) look)
    {
        var obj = group.CreateChild("SlideTrap");
        Place(obj, t.Position, CourseParts.Yaw(t.Yaw), Vector3.One);
        var centre = new Vector3(0, t.Size.Y / 2 - 0.3f, 0);
        var block = SolidPart(obj, "Block", centre, t.Size, look.Trap);
        var stripe = look.Stripe;
        Part(block, "Stripe", PrimitiveType.Box, new Vector3(0, 0.2f, 0), Quaternion.Identity, new Vector3(1.02f, 0.15f, 1.02f), stripe);
        Part(block, "Stripe", PrimitiveType.Box, new Vector3(0, -0.1f, 0), Quaternion.Identity, new Vector3(1.02f, 0.15f, 1.02f), stripe);
        bool deadly = t.Effect == TrapEffect.Deadly;
        if (deadly) DangerZone(obj, centre, t.Size + new Vector3(0.3f));
        return new HazardMark(HazardKind.Slide, obj.Transform, ObstaclesController.SlideDistance / 2 + t.Size.X / 2, 0, t.Size, deadly);
    }

    private static HazardMark Swing(GameObject group, GameObject frames, TrapElement t, (Material Trap, Material Stripe, Material Metal) look)
    {
        const float radius = TrapElement.SwingWeightRadius;
        var metal = look.Metal;
        var obj = group.CreateChild("SwingTrap");
        Place(obj, t.Position, CourseParts.Yaw(t.Yaw), Vector3.One);
        Part(obj, "Arm", PrimitiveType.Box, new Vector3(0, -t.Length / 2, 0), Quaternion.Identity, new Vector3(0.2f, t.Length, 0.2f), metal);
        var weight = obj.CreateChild("Weight");
        Place(weight, new Vector3(0, -t.Length, 0), Quaternion.Identity, Vector3.One);
        weight.AddComponent<SphereCollider>().Radius = radius;
        Part(weight, "Ball", PrimitiveType.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(2 * radius), look.Trap);
        bool deadly = t.Effect == TrapEffect.Deadly;
        if (deadly)
        {
            weight.Tag = CourseTags.DeadZone;
            var reach = weight.AddComponent<SphereCollider>();
            reach.Radius = radius + 0.3f;
            reach.IsTrigger = true;
            foreach (var dir in SpikeDirections)
                Part(weight, "Spike", PrimitiveType.Cone, dir * radius * 1.2f, FromTo(Vector3.UnitY, dir), new Vector3(0.4f, 0.5f, 0.4f), metal);
        }
        // The gantry it hangs from spans its whole swing and stands on the banks.
        var frame = frames.CreateChild("SwingFrame");
        Place(frame, t.Position, CourseParts.Yaw(t.Yaw), Vector3.One);
        float reachX = t.Length + 1.2f;
        float top = t.Position.Y + 0.3f;
        Part(frame, "Beam", PrimitiveType.Box, new Vector3(0, 0.3f, 0), Quaternion.Identity, new Vector3(2 * reachX + 0.4f, 0.35f, 0.35f), metal);
        Part(frame, "Leg", PrimitiveType.Box, new Vector3(reachX, 0.3f - top / 2, 0), Quaternion.Identity, new Vector3(0.3f, top, 0.3f), metal);
        Part(frame, "Leg", PrimitiveType.Box, new Vector3(-reachX, 0.3f - top / 2, 0), Quaternion.Identity, new Vector3(0.3f, top, 0.3f), metal);
        return new HazardMark(HazardKind.Swing, obj.Transform, t.Length + radius, t.Length, Vector3.Zero, deadly);
    }

    /// <summary>A trigger tagged "DeadZone" hugging a deadly trap's solid part.</summary>
    private static void DangerZone(GameObject trap, Vector3 centre, Vector3 size)
    {
        var zone = trap.CreateChild("Danger");
        zone.Tag = CourseTags.DeadZone;
        Place(zone, centre, Quaternion.Identity, Vector3.One);
        var t = zone.AddComponent<BoxCollider>();
        t.Size = size;
        t.IsTrigger = true;
    }
}

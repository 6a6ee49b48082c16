using System.Numerics;
using Obstacles;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>A near-miss bonus: a marker buoy in a round trigger volume that pays for skimming past at speed.</summary>
public sealed record BonusElement(Vector3 Position, float Radius, int Amount) : CourseElement
{
    /// <summary>Golden floats round the edge of its reach.</summary>
    public const int Floats = 8;
}

public static partial class ElementKinds
{
    internal static readonly ElementKind Bonus = Register(new BonusKind());
}

internal sealed class BonusKind() : ElementKind<BonusElement>("bonus", 8, "Bonuses")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"bonus","position":[2,0,30],"radius":2,"amount":5}""",
    ];

    protected override BonusElement ReadElement(ElementReader e) =>
        new(e.OnRiver(), e.Field.Number("radius", 0.5f, 20), e.Field.Integer("amount", 1, 1000));

    protected override (Vector3, Vector3)? FootprintOf(BonusElement b) => (b.Position, new Vector3(b.Radius));

    protected override void BuildElement(GameObject group, int index, BonusElement b, CourseParts parts)
    {
        var bonus = group.CreateChild("NearBonus");
        Place(bonus, b.Position, Quaternion.Identity, Vector3.One);
        var trigger = bonus.AddComponent<SphereCollider>();
        trigger.Radius = b.Radius;
        trigger.IsTrigger = true;
        bonus.AddComponent<NearBonus>().BonusAmount = b.Amount;
        // The spot to skim past: a striped buoy, solid, in a ring of golden floats marking the bonus's reach.
        var buoy = bonus.CreateChild("Buoy");
        Place(buoy, new Vector3(0, 0.5f, 0), Quaternion.Identity, new Vector3(0.7f, 0.6f, 0.7f));
        buoy.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Cylinder, parts.Material("buoy"));
        buoy.AddComponent<CylinderCollider>();
        var gold = parts.Material("bonus");
        for (int i = 0; i < BonusElement.Floats; i++)
        {
            float a = i * MathF.Tau / BonusElement.Floats;
            Part(bonus, "Float", PrimitiveType.Sphere, new Vector3(MathF.Sin(a) * b.Radius, 0.1f, MathF.Cos(a) * b.Radius), Quaternion.Identity, new Vector3(0.35f), gold);
        }
        // Over the buoy, what skimming past it pays: a coin with a plus, facing down the river.
        var icon = bonus.CreateChild("NearMissIcon");
        Place(icon, new Vector3(0, 2.3f, 0), Quaternion.Identity, Vector3.One);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Part(icon, "Coin", PrimitiveType.Cylinder, new Vector3(0.4f, 0, 0), facing, new Vector3(1f, 0.08f, 1f), gold);
        var plus = parts.Material("windMark");
        Part(icon, "PlusBar", PrimitiveType.Box, new Vector3(-0.6f, 0, 0), Quaternion.Identity, new Vector3(0.58f, 0.17f, 0.1f), plus);
        Part(icon, "PlusPost", PrimitiveType.Box, new Vector3(-0.6f, 0, 0), Quaternion.Identity, new Vector3(0.17f, 0.58f, 0.1f), plus);
        parts.Map.Hazards.Add(new HazardMark(HazardKind.Buoy, buoy.Transform, 0.4f, 0.4f, Vector3.Zero, false));
        parts.Map.Bonuses.Add((bonus.Transform, b.Radius));
    }
}

/*
 * Reads a pepper from a course entry holding just a position, then builds it as a tagged trigger
 * object with two drawn parts, a leaning body and its stem. The trigger and the footprint share
 * the coin's pickup radius, so changing that constant resizes both.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>A pepper floating over the river: a trigger tagged "Pepper", one more boost for the boat that takes it.</summary>
public sealed record PepperElement(Vector3 Position) : CourseElement;

public static partial class ElementKinds
{
    internal static readonly ElementKind Pepper = Register(new PepperKind());
}

internal sealed class PepperKind() : ElementKind<PepperElement>("pepper", 2, "Peppers")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"pepper","position":[1,0.8,14]}""",
    ];

    protected override PepperElement ReadElement(ElementReader e) => new(e.PickupPosition());

    protected override (Vector3, Vector3)? FootprintOf(PepperElement p) => (p.Position, new Vector3(CoinElement.PickupRadius));

    protected override void BuildElement(GameObject group, int index, PepperElement p, CourseParts parts)
    {
        var pepper = group.CreateChild("Pepper");
        pepper.Tag = CourseTags.Pepper;
        Place(pepper, p.Position, Quaternion.Identity, Vector3.One);
        Trigger(pepper, CoinElement.PickupRadius);
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        Part(pepper, "Body", PrimitiveType.Capsule, Vector3.Zero, lean, new Vector3(0.5f, 0.42f, 0.5f), parts.Material("pepper"));
        // The stem's centre is turned by the same lean as the body, which keeps it on the body's
        // tip: (0, 0.55, 0) turned 0.35 rad about Z lands near (-0.19, 0.52, 0).
        Part(pepper, "Stem", PrimitiveType.Cylinder, ExactMath.Transform(new Vector3(0, 0.55f, 0), lean), lean,
            new Vector3(0.14f, 0.14f, 0.14f), parts.Material("stem"));
    }
}

/*
 * Turns a course entry into a static object in one of three shapes, drawn with a material of the
 * course style. Reading rejects unknown materials and flat or negative scales, so building can use
 * the record as it stands. The collider choice then decides the rest: without one the prop is only
 * drawn and has no footprint, while with one it gains a matching collider and, if tagged as a coin
 * or dead zone, an entry in the course map.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>Shapes a prop can have.</summary>
public enum PropShape { Box, Sphere, Cylinder }

/// <summary>How a prop takes part in physics.</summary>
public enum PropCollider { None, Solid, Trigger }

/// <summary>A static scene object placed on the course: decoration or a tagged volume.</summary>
public sealed record PropElement(
    string Name, PropShape Shape, Vector3 Position, Vector3 Rotation, Vector3 Scale, string Material, string Tag, PropCollider Collider) : CourseElement;

public static partial class ElementKinds
{
    internal static readonly ElementKind Prop = Register(new PropKind());
}

internal sealed class PropKind() : ElementKind<PropElement>("prop", 0, "Props")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"prop","shape":"sphere","position":[-6,0.5,10],"material":"rock","collider":"solid"}""",
        """{"kind":"prop","shape":"cylinder","position":[6,0.5,10],"material":"rock","collider":"trigger"}""",
        """{"kind":"prop","shape":"box","position":[6,0.5,14],"material":"rock"}""",
    ];

    protected override PropElement ReadElement(ElementReader e)
    {
        var f = e.Field;
        var shape = f.Choice("shape", ("box", PropShape.Box), ("sphere", PropShape.Sphere), ("cylinder", PropShape.Cylinder));
        var material = f.Text("material", 40);
        // Checked while reading, so the error points at the material field of the entry and not at
        // a later failure in building.
        if (!e.Style.Colors.ContainsKey(material)) throw f.Get("material").Error($"'{material}' is not a material of the course style");
        var collider = f.Choice("collider", PropCollider.None,
            ("none", PropCollider.None), ("solid", PropCollider.Solid), ("trigger", PropCollider.Trigger));
        var scale = f.Vec3("scale", 1000, Vector3.One);
        if (scale.X <= 0 || scale.Y <= 0 || scale.Z <= 0) throw f.Get("scale").Error("every axis must be above 0");
        var position = e.Position();
        // An entry without a name takes its shape's text, such as "box", as the name of its
        // object.
        return new PropElement(
            f.Text("name", f.Text("shape"), 64), shape, position, f.Vec3("rotation", 360, Vector3.Zero),
            scale, material, f.Text("tag", "Untagged", 40), collider);
    }

    // Unit primitives: a box and a sphere span 1 m, a cylinder 1 m across and 2 m high.
    protected override (Vector3, Vector3)? FootprintOf(PropElement p) => p.Collider == PropCollider.None ? null
        : (p.Position, p.Scale * (p.Shape == PropShape.Cylinder ? new Vector3(0.5f, 1, 0.5f) : new Vector3(0.5f)));

    protected override bool AlwaysGrouped => true;

    /// <summary>
    /// Mesh and collider sit on the one scaled object, so the scale sizes both; the two shape
    /// switches must stay in step, or a prop would be drawn as one shape and touched as another.
    /// </summary>
    protected override void BuildElement(GameObject group, int index, PropElement p, CourseParts parts)
    {
        var obj = group.CreateChild(p.Name);
        obj.Tag = p.Tag;
        Place(obj, p.Position, MathUtil.FromEulerDegrees(p.Rotation), p.Scale);
        var shape = p.Shape switch { PropShape.Sphere => PrimitiveType.Sphere, PropShape.Cylinder => PrimitiveType.Cylinder, _ => PrimitiveType.Box };
        obj.AddComponent<MeshRenderer>().SetUp(shape, parts.Material(p.Material));
        // Leaving here also skips the map entries below, so a prop tagged as a coin but without a
        // collider is not listed among the coins.
        if (p.Collider == PropCollider.None) return;
        Collider collider = p.Shape switch
        {
            PropShape.Sphere => obj.AddComponent<SphereCollider>(),
            PropShape.Cylinder => obj.AddComponent<CylinderCollider>(),
            _ => obj.AddComponent<BoxCollider>(),
        };
        collider.IsTrigger = p.Collider == PropCollider.Trigger;
        // A tagged prop plays the part of the element it is tagged as.
        if (p.Tag == CourseTags.Coin) parts.Map.Coins.Add(obj.Transform);
        else if (p.Tag == CourseTags.DeadZone)
            parts.Map.Hazards.Add(new HazardMark(HazardKind.Zone, obj.Transform, MathF.Max(p.Scale.X, p.Scale.Z) / 2, 0, p.Scale, true));
    }
}

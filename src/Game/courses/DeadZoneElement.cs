/*
 * Turns a "deadzone" entry into a box that ends the run. Once registered, the kind is asked for a
 * record and its footprint while the level is read, then for the objects at build time. A hidden
 * zone still gets its trigger and hazard mark; only the water and markers are left out.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>A box tagged "DeadZone" that ends the run; drawn as dark water unless hidden.</summary>
public sealed record DeadZoneElement(Vector3 Position, float Yaw, Vector3 Size, bool Visible) : CourseElement;

public static partial class ElementKinds
{
    internal static readonly ElementKind DeadZone = Register(new DeadZoneKind());
}

internal sealed class DeadZoneKind() : ElementKind<DeadZoneElement>("deadzone", 4, "DeadZones")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"deadzone","position":[3,0.5,18],"size":[2,2,4]}""",
    ];

    protected override DeadZoneElement ReadElement(ElementReader e) => new(e.Position(), e.Yaw(), e.Size(0.1f, 2000), e.Flag("visible", true));

    /// <summary>
    /// Half extents with the yaw left out: a [2, 2, 4] box counts as [1, 1, 2] however it is
    /// turned.
    /// </summary>
    protected override (Vector3, Vector3)? FootprintOf(DeadZoneElement d) => (d.Position, d.Size / 2);

    protected override void BuildElement(GameObject group, int index, DeadZoneElement d, CourseParts parts)
    {
        var zone = group.CreateChild("DeadZone");
        zone.Tag = CourseTags.DeadZone;
        Place(zone, d.Position, CourseParts.Yaw(d.Yaw), Vector3.One);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = d.Size;
        trigger.IsTrigger = true;
        parts.Map.Hazards.Add(new HazardMark(HazardKind.Zone, zone.Transform, MathF.Max(d.Size.X, d.Size.Z) / 2, 0, d.Size, true));
        if (!d.Visible) return;
        // Dark water ringed by red marker buoys at the corners.
        float water = 0.03f - d.Position.Y;
        // The offset cancels the zone's own height: at Y 0.5 it is -0.47, which puts the sheet at
        // 0.03.
        Part(zone, "DarkWater", PrimitiveType.Box, new Vector3(0, water, 0), Quaternion.Identity, new Vector3(d.Size.X, 0.04f, d.Size.Z), parts.Material("deadWater"));
        var warning = parts.Material("warning");
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the X side and bit 1 the Z side, so 0 to 3 give four different
            // corners.
            float x = (i & 1) == 0 ? -d.Size.X / 2 : d.Size.X / 2;
            float z = (i & 2) == 0 ? -d.Size.Z / 2 : d.Size.Z / 2;
            Part(zone, "Marker", PrimitiveType.Cone, new Vector3(x, water + 0.35f, z), Quaternion.Identity, new Vector3(0.6f, 0.7f, 0.6f), warning);
        }
    }
}

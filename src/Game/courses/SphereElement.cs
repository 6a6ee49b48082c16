/*
 * Turns a sphere entry of a level file into a punching ball on the course. The kind is registered
 * in ElementKinds, ReadElement makes the record from the entry's fields, and FootprintOf and
 * BuildElement work from that record. Building gives one object a solid collider, a wider trigger
 * and a Puncher, hangs the visible parts beneath it, and ends by marking the hazard on the course
 * map.
 */
using System.Numerics;
using Obstacles;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;
using static Utils.Enums;

namespace Courses;

/// <summary>A punching sphere: yellow only pushes, red (spiked) also ends the run.</summary>
public sealed record SphereElement(Vector3 Position, float Radius, ObstacleTypes Type, float Force) : CourseElement;

public static partial class ElementKinds
{
    internal static readonly ElementKind Sphere = Register(new SphereKind());
}

internal sealed class SphereKind() : ElementKind<SphereElement>("sphere", 6, "Spheres")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"sphere","type":"red","position":[-3,0.8,24],"radius":1,"force":2000}""",
    ];

    protected override SphereElement ReadElement(ElementReader e)
    {
        var f = e.Field;
        return new(e.Position(), f.Number("radius", 0.3f, 10),
            f.Choice("type", ("yellow", ObstacleTypes.YellowSphere), ("red", ObstacleTypes.RedSphere)), f.Number("force", 0, 1_000_000));
    }

    /// <summary>
    /// The second vector holds half-extents, so the radius goes in as it is: radius 1 covers 2 m on
    /// each axis.
    /// </summary>
    protected override (Vector3, Vector3)? FootprintOf(SphereElement s) => (s.Position, new Vector3(s.Radius));

    protected override void BuildElement(GameObject group, int index, SphereElement s, CourseParts parts)
    {
        bool red = s.Type == ObstacleTypes.RedSphere;
        var sphere = group.CreateChild(red ? "RedSphere" : "YellowSphere");
        Place(sphere, s.Position, Quaternion.Identity, Vector3.One);
        sphere.AddComponent<SphereCollider>().Radius = s.Radius;
        // The trigger reaches 0.3 m beyond the solid ball, 1.3 m for radius 1, so an overlap
        // starts before the solid surfaces meet.
        var reach = sphere.AddComponent<SphereCollider>();
        reach.Radius = s.Radius + 0.3f;
        reach.IsTrigger = true;
        var puncher = sphere.AddComponent<Puncher>();
        puncher.ObstacleType = s.Type;
        puncher.ExplosionForce = s.Force;
        Part(sphere, "Ball", PrimitiveType.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(2 * s.Radius), parts.Material(red ? "redSphere" : "yellowSphere"));
        if (red)
        {
            // Spikes all round: a red sphere must read as deadly by its outline alone, not only by colour.
            var spike = parts.Material("spike");
            foreach (var dir in SpikeDirections)
            {
                var turn = FromTo(Vector3.UnitY, dir);
                // With radius 1 the cone is centred 1.25 out and is 0.6 long, so it runs from 0.95
                // to 1.55: its base stays sunk in the ball.
                Part(sphere, "Spike", PrimitiveType.Cone, dir * (s.Radius + 0.25f * s.Radius), turn,
                    new Vector3(0.45f * s.Radius, 0.6f * s.Radius, 0.45f * s.Radius), spike);
            }
        }
        else
        {
            // A smooth bumper with a dark band round its middle.
            Part(sphere, "Band", PrimitiveType.Cylinder, Vector3.Zero, Quaternion.Identity, new Vector3(2.08f * s.Radius, 0.12f * s.Radius, 2.08f * s.Radius), parts.Material("sphereBand"));
        }
        parts.Map.Hazards.Add(new HazardMark(HazardKind.Ball, sphere.Transform, s.Radius, s.Radius, Vector3.Zero, red));
    }
}

/*
 * Turns a wind entry of a level file into a trigger box that carries the force, dressed with
 * gusts, windsocks and sliding chevrons that show its direction. ReadElement makes the record, and
 * BuildElement hangs everything under one yawed zone object, so the parts are laid out in local
 * axes: +Z is the upwind edge and the wind blows toward -Z. Heights subtract the zone's own Y,
 * which keeps the dressing at fixed course heights however high the box sits.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>A wind zone; it blows against its heading, toward <c>Yaw + 180</c>.</summary>
public sealed record WindElement(Vector3 Position, float Yaw, Vector3 Size, float Force) : CourseElement;

public static partial class ElementKinds
{
    internal static readonly ElementKind Wind = Register(new WindKind());
}

internal sealed class WindKind() : ElementKind<WindElement>("wind", 7, "Winds")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"wind","position":[0,1,28],"size":[8,3,6],"force":10}""",
    ];

    protected override WindElement ReadElement(ElementReader e) => new(e.Position(), e.Yaw(), e.Size(0.5f, 2000), e.Field.Number("force", 0, 100_000));

    protected override (Vector3, Vector3)? FootprintOf(WindElement w) => (w.Position, w.Size / 2);

    /// <summary>
    /// One chevron per full 3 m, from 1 to 6: a length of 6 gives 2, and 2 still gives 1.
    /// </summary>
    private static int Chevrons(float length) => Math.Clamp((int)(length / 3), 1, 6);

    /// <summary>
    /// One emitter per 5 m begun, from 1 to 3: a width of 8 gives 2.
    /// </summary>
    private static int Emitters(float width) => Math.Clamp((int)MathF.Ceiling(width / 5), 1, 3);

    protected override void BuildElement(GameObject group, int index, WindElement w, CourseParts parts)
    {
        var zone = group.CreateChild("Wind");
        Place(zone, w.Position, CourseParts.Yaw(w.Yaw), Vector3.One);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = w.Size;
        trigger.IsTrigger = true;
        zone.AddComponent<Obstacles.Wind>().Force = w.Force;

        // Streaks of air flying from the zone's front edge back through it: the way the wind blows.
        int emitters = Emitters(w.Size.X);
        const float speed = 7f;
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (int i = 0; i < emitters; i++)
        {
            // Centre of the i-th of equal strips across the width: 8 m with two emitters gives -2
            // and 2.
            float x = -w.Size.X / 2 + w.Size.X * (i + 0.5f) / emitters;
            var obj = zone.CreateChild("Gust");
            // The half turn makes the emitter face local -Z, into the zone from its upwind edge.
            Place(obj, new Vector3(x, 0.9f - w.Position.Y, w.Size.Z / 2), back, Vector3.One);
            var e = obj.AddComponent<ParticleEmitter>();
            e.Looping = true; e.Rate = 12; e.Burst = 4;
            e.Shape = EmitterShape.Cone; e.ConeAngle = 6f; e.SpawnRadius = Math.Min(2.2f, w.Size.X / emitters / 2);
            e.MinSpeed = speed * 0.85f; e.MaxSpeed = speed * 1.15f; e.Gravity = 0; e.Drag = 0;
            // Lifetime is distance over speed, so a streak fades near the far edge: 6 m at 7 m/s
            // lasts about 0.86 s. This holds because drag is zero.
            e.MinLifetime = w.Size.Z / speed * 0.8f; e.MaxLifetime = w.Size.Z / speed;
            e.MinSize = 0.22f; e.MaxSize = 0.36f; e.EndSizeFactor = 0.5f;
            e.StartColor = new Color(1f, 1f, 1f, 0.95f); e.EndColor = new Color(0.9f, 0.97f, 1f, 0.1f);
            e.MaxParticles = 40;
        }
        // Windsock poles at both sides of the upwind edge.
        var pole = parts.Material("windPost");
        Part(zone, "Pole", PrimitiveType.Cylinder, new Vector3(w.Size.X / 2, 1.6f - w.Position.Y, w.Size.Z / 2), Quaternion.Identity, new Vector3(0.15f, 1.6f, 0.15f), pole);
        Part(zone, "Pole", PrimitiveType.Cylinder, new Vector3(-w.Size.X / 2, 1.6f - w.Position.Y, w.Size.Z / 2), Quaternion.Identity, new Vector3(0.15f, 1.6f, 0.15f), pole);
        // A windsock on each pole, lying downwind: its wide mouth faces the wind and its tip points where the
        // boat will be pushed.
        var sock = parts.Material("windsock");
        // A quarter turn about X takes the cone's +Y tip to local -Z.
        var downwind = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var top = new Vector3(side * w.Size.X / 2, 3.0f - w.Position.Y, w.Size.Z / 2);
            // Shifted by half the sock's 1.4 m length, so the mouth stays at the pole.
            Part(zone, "Windsock", PrimitiveType.Cone, top - new Vector3(0, 0, 0.7f), downwind, new Vector3(0.6f, 1.4f, 0.6f), sock);
            Part(zone, "WindsockBand", PrimitiveType.Cylinder, top - new Vector3(0, 0, 0.15f), downwind, new Vector3(0.62f, 0.08f, 0.62f), pole);
        }
        // Chevrons on the water pointing downwind, sliding that way.
        var marks = zone.CreateChild("WindMarks");
        Place(marks, new Vector3(0, 0.06f - w.Position.Y, 0), Quaternion.Identity, Vector3.One);
        int count = Chevrons(w.Size.Z);
        var chevrons = new Transform[count];
        var white = parts.Material("windMark");
        // Narrow zones get shorter arms so the chevron stays inside: a width of 4 gives 1 m, and
        // from 5.6 m the cap of 1.4 holds.
        float arm = Math.Min(1.4f, w.Size.X / 4);
        for (int i = 0; i < count; i++)
        {
            var chevron = marks.CreateChild("Chevron");
            Place(chevron, new Vector3(0, 0, w.Size.Z / 2 - w.Size.Z * (i + 0.5f) / count), Quaternion.Identity, Vector3.One);
            // Two arms meeting at the downwind tip (local -Z).
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                Part(chevron, "Arm", PrimitiveType.Box, new Vector3(side * arm * 0.35f, 0, arm * 0.35f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 4), new Vector3(0.22f, 0.04f, arm), white);
            chevrons[i] = chevron.Transform;
        }
        // Added after the loop, when each slot of the array holds its chevron. Length is the same
        // zone length the chevrons were spaced over.
        marks.AddComponent<Obstacles.WindMarks>(m =>
        {
            m.Marks = chevrons;
            m.Length = w.Size.Z;
        });
    }
}

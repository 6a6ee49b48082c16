using System.Numerics;
using Obstacles;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>A jump ramp rising down its heading by <paramref name="Angle"/> degrees; its deck throws the boat up.</summary>
public sealed record RampElement(Vector3 Position, float Yaw, float Width, float Length, float Angle, float JumpForce, float ForwardForce) : CourseElement
{
    /// <summary>How far below the water a ramp's low edge starts, so a boat meets the slope and not a step.</summary>
    public const float Sink = 0.35f;

    public const float Thickness = 0.3f;
}

public static partial class ElementKinds
{
    internal static readonly ElementKind Ramp = Register(new RampKind());
}

internal sealed class RampKind() : ElementKind<RampElement>("ramp", 5, "Ramps")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"ramp","position":[0,0,20],"width":4,"length":4,"angle":15,"jumpForce":30,"forwardForce":10}""",
    ];

    protected override RampElement ReadElement(ElementReader e)
    {
        var f = e.Field;
        return new(e.OnRiver(), e.Yaw(), f.Number("width", 1, 40), f.Number("length", 1, 40),
            f.Number("angle", 5, 45), f.Number("jumpForce", 0, 10000), f.Number("forwardForce", 0, 10000));
    }

    protected override (Vector3, Vector3)? FootprintOf(RampElement r) => (r.Position, new Vector3(r.Width / 2, 2, r.Length / 2));

    protected override void BuildElement(GameObject group, int index, RampElement r, CourseParts parts)
    {
        var ramp = group.CreateChild("Ramp");
        Place(ramp, r.Position, CourseParts.Yaw(r.Yaw), Vector3.One);
        float pitch = r.Angle * MathF.PI / 180;
        float rise = r.Length * MathF.Sin(pitch);
        // The deck rises down the ramp's heading; it is both solid and a trigger, and its jumper acts once per touch.
        var deck = ramp.CreateChild("Deck");
        Place(deck, new Vector3(0, rise / 2 - RampElement.Sink, r.Length * MathF.Cos(pitch) / 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch), new Vector3(r.Width, RampElement.Thickness, r.Length));
        deck.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Box, parts.Material("ramp"));
        deck.AddComponent<BoxCollider>();
        var trigger = deck.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1, 4, 1);
        trigger.Center = new Vector3(0, 1.5f, 0);
        trigger.IsTrigger = true;
        var jumper = deck.AddComponent<Jumper>();
        jumper.JumpForce = r.JumpForce;
        jumper.ForwardForce = r.ForwardForce;
        var stripe = parts.Material("rampStripe");
        // Chevrons across the deck (children of the scaled deck: sizes are fractions of it).
        Part(deck, "Stripe", PrimitiveType.Box, new Vector3(0, 0.55f, -0.2f), Quaternion.Identity, new Vector3(1.02f, 0.2f, 0.08f), stripe);
        Part(deck, "Stripe", PrimitiveType.Box, new Vector3(0, 0.55f, 0.2f), Quaternion.Identity, new Vector3(1.02f, 0.2f, 0.08f), stripe);
        // Legs under the high end, drawn only.
        var leg = parts.Material("metal");
        float legH = rise + 0.5f;
        Part(ramp, "Leg", PrimitiveType.Box, new Vector3(r.Width / 2 - 0.2f, legH / 2 - 0.5f, r.Length * MathF.Cos(pitch) - 0.3f), Quaternion.Identity, new Vector3(0.25f, legH, 0.25f), leg);
        Part(ramp, "Leg", PrimitiveType.Box, new Vector3(-r.Width / 2 + 0.2f, legH / 2 - 0.5f, r.Length * MathF.Cos(pitch) - 0.3f), Quaternion.Identity, new Vector3(0.25f, legH, 0.25f), leg);
        parts.Map.Ramps.Add((deck.Transform, r.Width / 2));
    }
}

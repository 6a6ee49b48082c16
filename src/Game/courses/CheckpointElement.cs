using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>A gate across the river tagged "Checkpoint"; its pose is where the boat respawns.</summary>
public sealed record CheckpointElement(Vector3 Position, float Yaw, float Width) : CourseElement
{
    public const float GateHeight = 3.2f;
}

public static partial class ElementKinds
{
    internal static readonly ElementKind Checkpoint = Register(new CheckpointKind());
}

internal sealed class CheckpointKind() : ElementKind<CheckpointElement>("checkpoint", 3, "Checkpoints")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"checkpoint","position":[0,0,16]}""",
    ];

    protected override CheckpointElement ReadElement(ElementReader e) =>
        new(e.OnRiver(), e.Yaw(), e.Field.Number("width", 1, 100, e.River.Width));

    protected override (Vector3, Vector3)? FootprintOf(CheckpointElement g) =>
        (g.Position, new Vector3(g.Width / 2, CheckpointElement.GateHeight / 2, g.Width / 2));

    // Magenta squares along the white banner: a gate reads as a gate against the sky, the water and the banks.
    private const int BannerSquares = 4;

    protected override void BuildElement(GameObject group, int index, CheckpointElement g, CourseParts parts)
    {
        const float height = CheckpointElement.GateHeight;
        // The gate's own pose is the respawn pose, so it is turned as a boat heading down the river is; its
        // drawn frame is laid out across the river in a child.
        var gate = group.CreateChild($"Checkpoint_{index}");
        gate.Tag = CourseTags.Checkpoint;
        Place(gate, g.Position, Ship.ShipController.HeadingRotation(g.Yaw), Vector3.One);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.2f, height, g.Width);
        trigger.Center = new Vector3(0, height / 2, 0);
        trigger.IsTrigger = true;
        var frame = gate.CreateChild("Frame");
        Place(frame, Vector3.Zero, CourseParts.Yaw(-90), Vector3.One);
        var post = parts.Material("gate");
        float x = g.Width / 2 + 0.4f;
        Part(frame, "PostLeft", PrimitiveType.Cylinder, new Vector3(x, height / 2, 0), Quaternion.Identity, new Vector3(0.35f, height / 2, 0.35f), post);
        Part(frame, "PostRight", PrimitiveType.Cylinder, new Vector3(-x, height / 2, 0), Quaternion.Identity, new Vector3(0.35f, height / 2, 0.35f), post);
        float span = g.Width + 1.2f;
        Part(frame, "Banner", PrimitiveType.Box, new Vector3(0, height - 0.35f, 0), Quaternion.Identity, new Vector3(span, 0.7f, 0.15f), parts.Material("gateBanner"));
        for (int i = 0; i < BannerSquares; i++)
        {
            float at = -span / 2 + span * (i + 0.5f) / BannerSquares;
            Part(frame, "BannerSquare", PrimitiveType.Box, new Vector3(at, height - 0.35f, 0), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.2f), post);
        }
        Part(frame, "Flag", PrimitiveType.Cone, new Vector3(0, height + 0.4f, 0), Quaternion.Identity, new Vector3(0.5f, 0.7f, 0.5f), post);
        // Pennants on the posts' tops, flying outward.
        Part(frame, "Pennant", PrimitiveType.Box, new Vector3(x + 0.45f, height + 0.25f, 0), Quaternion.Identity, new Vector3(0.8f, 0.45f, 0.06f), post);
        Part(frame, "Pennant", PrimitiveType.Box, new Vector3(-x - 0.45f, height + 0.25f, 0), Quaternion.Identity, new Vector3(0.8f, 0.45f, 0.06f), post);
    }
}

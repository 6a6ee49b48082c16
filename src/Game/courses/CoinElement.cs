using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>A coin floating over the river: a trigger tagged "Coin" the boat takes as it passes.</summary>
public sealed record CoinElement(Vector3 Position) : CourseElement
{
    /// <summary>Radius of a coin's or pepper's trigger: a boat passing within about a metre takes it.</summary>
    public const float PickupRadius = 0.9f;
}

public static partial class ElementKinds
{
    internal static readonly ElementKind Coin = Register(new CoinKind());
}

internal sealed class CoinKind() : ElementKind<CoinElement>("coin", 1, "Coins")
{
    public override IReadOnlyList<string> Samples =>
    [
        """{"kind":"coin","position":[0,0.8,12]}""",
    ];

    protected override CoinElement ReadElement(ElementReader e) => new(e.PickupPosition());

    protected override (Vector3, Vector3)? FootprintOf(CoinElement c) => (c.Position, new Vector3(CoinElement.PickupRadius));

    protected override void BuildElement(GameObject group, int index, CoinElement c, CourseParts parts)
    {
        var coin = group.CreateChild("Coin");
        coin.Tag = CourseTags.Coin;
        Place(coin, c.Position, Quaternion.Identity, Vector3.One);
        Trigger(coin, CoinElement.PickupRadius);
        // An upright disc seen face on from upstream, with a lighter face so it reads as a coin and not a dot.
        var standUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Part(coin, "Rim", PrimitiveType.Cylinder, Vector3.Zero, standUp, new Vector3(1.1f, 0.07f, 1.1f), parts.Material("coin"));
        Part(coin, "Face", PrimitiveType.Cylinder, Vector3.Zero, standUp, new Vector3(0.72f, 0.1f, 0.72f), parts.Material("coinFace"));
        parts.Map.Coins.Add(coin.Transform);
    }
}

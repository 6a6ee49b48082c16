using System.Numerics;
using TwinOars.Engine.Core;

namespace Courses;

/// <summary>What a hazard is, as far as steering round it goes.</summary>
public enum HazardKind { Ball, Spin, Slide, Swing, Zone, Buoy }

/// <summary>
/// A thing on the course to keep clear of: the object that moves with it, how far along the river it reaches
/// (beyond its centre), its radius (a ball's, a beam's half length, an arm's length) or box size, and whether
/// touching it ends the run.
/// </summary>
public readonly record struct HazardMark(HazardKind Kind, Transform Transform, float Reach, float Radius, Vector3 Size, bool Deadly);

/// <summary>
/// The course as steering reads it, filled by the element kinds as they build: hazards, coins, ramps and bonus
/// spots, each with the live object to watch, in build order.
/// </summary>
public sealed class CourseMap
{
    public List<HazardMark> Hazards { get; } = new();

    public List<Transform> Coins { get; } = new();

    /// <summary>Ramp decks, with half their width.</summary>
    public List<(Transform Deck, float HalfWidth)> Ramps { get; } = new();

    /// <summary>Near-miss bonus volumes, with their radius.</summary>
    public List<(Transform Volume, float Radius)> Bonuses { get; } = new();
}

using TwinOars.Engine.Core;

namespace Obstacles;

/// <summary>
/// Chevrons on the water of a wind zone, sliding the way the wind blows (the zone's local -Z) and coming round
/// again at its upwind edge, so the player reads the push before meeting it. Scaled time: they stop under a panel.
/// </summary>
public sealed class WindMarks : Component
{
    public const float Speed = 2.5f;

    /// <summary>Scene data: the chevrons, children of this object, and the zone's length along Z.</summary>
    public Transform[] Marks = [];
    public float Length = 1f;

    public override void OnUpdate()
    {
        float step = Speed * Time.DeltaTime;
        float half = Length / 2;
        for (int i = 0; i < Marks.Length; i++)
        {
            var mark = Marks[i];
            var p = mark.LocalPosition;
            p.Z -= step;
            if (p.Z < -half) p.Z += Length;
            mark.LocalPosition = p;
        }
    }
}

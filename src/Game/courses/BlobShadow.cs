using System.Numerics;
using TwinOars.Engine.Core;

namespace Courses;

/// <summary>
/// A soft round shadow lying flat under something that moves (the boat, a sphere): each frame it takes the target's
/// place on the ground plane at <see cref="Height"/>, level whatever the target's tilt. Only drawn.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Scene data: what casts it, and the height of the surface it lies on.</summary>
    public Transform Target = null!;
    public float Height;

    public override void OnLateUpdate()
    {
        if (Target is not { GameObject.IsDestroyed: false }) return;
        var p = Target.Position;
        Transform.Position = new Vector3(p.X, Height, p.Z);
        Transform.Rotation = Quaternion.Identity;
    }
}

using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Ship;

/// <summary>
/// Draws the rope between the boat and its anchor: a thin cylinder stretched from the boat's rope post to the
/// anchor after each frame's updates, hidden while the anchor is stowed.
/// </summary>
public sealed class AnchorRope : Component
{
    /// <summary>Cylinder primitives are 2 long: half the rope's length is its Y scale.</summary>
    private const float CylinderLength = 2f;

    public Transform From = null!;
    public Anchor Anchor = null!;
    public MeshRenderer Renderer = null!;
    public float Thickness = 0.05f;

    public override void OnLateUpdate()
    {
        bool shown = !Anchor.Rb.IsKinematic;
        if (Renderer.Enabled != shown) Renderer.Enabled = shown;
        if (!shown) return;
        var a = From.Position;
        var b = Anchor.Transform.Position;
        var span = b - a;
        float length = span.Length();
        if (length < 1e-4f) return;
        var dir = span / length;
        Transform.Position = (a + b) * 0.5f;
        Transform.Rotation = FromUp(dir);
        Transform.LocalScale = new Vector3(Thickness, length / CylinderLength, Thickness);
    }

    /// <summary>The shortest rotation taking +Y onto <paramref name="dir"/>.</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        float d = dir.Y;
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}

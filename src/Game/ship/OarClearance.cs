using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;

namespace Ship;

/// <summary>
/// Keeps a rower's oar out of the bank (or a rock) beside the boat: after the animator has posed the stroke, a ray
/// along the oar's side finds what solid stands within its reach, and the oar swings back along the hull just far
/// enough to stay clear, as a rower ships an oar by a wall. Does nothing while the rower is a ragdoll.
/// </summary>
public sealed class OarClearance : Component
{
    /// <summary>The oar (its rowlock pivot).</summary>
    public Transform Oar = null!;

    /// <summary>The boat, whose side the oar reaches out from.</summary>
    public Transform Boat = null!;

    /// <summary>The rower's animator; the oar is left alone while it is off.</summary>
    public Animator Animator = null!;

    /// <summary>+1 for the oar on the boat's left (+Z), -1 on its right.</summary>
    public float Side = 1f;

    /// <summary>How far out from the rowlock the oar reaches, and the gap kept to what it would touch.</summary>
    public float Reach = 1.85f, Gap = 0.15f;

    /// <summary>How fast the oar swings in or out, in degrees a second.</summary>
    public float SwingSpeed = 400f;

    private float _fold;
    private Quaternion _stroke = Quaternion.Identity, _shown = Quaternion.Identity;
    private readonly Vector3[] _points = new Vector3[3], _normals = new Vector3[3];

    /// <summary>Degrees the oar is swung back (toward the stern; negative: toward the bow) from where the stroke puts it.</summary>
    public float Fold => _fold;

    public override void OnLateUpdate()
    {
        if (Animator is not { IsActiveAndEnabled: true }) { _fold = 0; return; }
        // The stroke's pose, unless the animator left last frame's folded one in place.
        var current = Oar.LocalRotation;
        if (current != _shown) _stroke = current;

        float want = Needed();
        float step = SwingSpeed * World.Time.DeltaTime;
        // Swings in at once when a bank comes close, so the blade is never seen inside it; back out at the swing
        // speed, or straight over when the clear side changes.
        if (want == 0 || MathF.Sign(want) == MathF.Sign(_fold))
            _fold = MathF.Abs(want) > MathF.Abs(_fold) ? want : MathF.Sign(_fold) * MathF.Max(MathF.Abs(want), MathF.Abs(_fold) - step);
        else _fold = want;
        if (_fold == 0)
        {
            _shown = _stroke;
            return;
        }
        _shown = Folded(_fold);
        Oar.LocalRotation = _shown;
    }

    // About the boat's up axis, the blade moving back toward the stern (+X).
    private Quaternion Folded(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Side * degrees * MathUtil.Deg2Rad) * _stroke;

    /// <summary>
    /// The least swing that keeps the blade <see cref="Gap"/> short of every face found by three rays fanned out
    /// from the rowlock (ahead, across, behind): a bank met at an angle or round a bend is a face the blade could
    /// reach whichever way the stroke points it.
    /// </summary>
    private float Needed()
    {
        var across = Boat.TransformDirection(new Vector3(0, 0, Side));
        var back = Boat.TransformDirection(Vector3.UnitX);
        across.Y = back.Y = 0;
        if (across.LengthSquared() < 1e-6f || back.LengthSquared() < 1e-6f) return 0;
        across = Vector3.Normalize(across);
        back = Vector3.Normalize(back);
        var pivot = Oar.Position;
        // From just outside the hull, about halfway down the oar's slope to the water.
        var origin = new Vector3(pivot.X, pivot.Y - 0.25f, pivot.Z) + across * 0.1f;
        float length = Reach + Gap + 0.5f;
        // The rays run level within this box: with no bank or rock in it, none of them can meet anything.
        var span = new Vector3(length, 0.01f, length);
        if (!World.Physics.AnySolidWithin(origin - span, origin + span, Boat)) return 0;
        int faces = 0;
        for (int ray = -1; ray <= 1; ray++)
        {
            var dir = Vector3.Normalize(across + back * (ray * 1.2f));
            if (!World.Physics.Raycast(origin, dir, out var hit, length) || hit.Normal.LengthSquared() < 0.5f) continue;
            // Only the face's lean across the water matters to a blade that swings flat; a floor-like face has none.
            var flat = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
            if (flat.LengthSquared() < 1e-4f) continue;
            _points[faces] = hit.Point;
            _normals[faces++] = Vector3.Normalize(flat);
        }
        if (faces == 0) return 0;
        var rower = Oar.Parent?.Rotation ?? Quaternion.Identity;
        // Back toward the stern first; round the inside of a tight bend the way ahead may be the clear one.
        for (float degrees = 0; degrees <= MaxFold; degrees += 5f)
        {
            if (Clear(pivot, rower, degrees, faces)) return degrees;
            if (degrees > 0 && Clear(pivot, rower, -degrees, faces)) return -degrees;
        }
        return MaxFold;
    }

    private bool Clear(Vector3 pivot, Quaternion rower, float degrees, int faces)
    {
        var tip = pivot + ExactMath.Transform(new Vector3(0, 0, Reach * Side), rower * Folded(degrees));
        for (int f = 0; f < faces; f++)
            if (Vector3.Dot(tip - _points[f], _normals[f]) < Gap) return false;
        return true;
    }

    /// <summary>The furthest an oar swings back: along the hull.</summary>
    public const float MaxFold = 110f;
}

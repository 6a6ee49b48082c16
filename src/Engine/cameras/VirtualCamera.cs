using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Cameras;

/// <summary>How a virtual camera's follow offset is oriented.</summary>
public enum FollowSpace
{
    /// <summary>The offset is in world axes: the target's rotation does not carry the camera.</summary>
    World,

    /// <summary>The offset turns with the target's heading (yaw) only.</summary>
    TargetHeading,

    /// <summary>The offset turns with the target's full rotation.</summary>
    TargetLocal,
}

/// <summary>
/// A camera placement the brain can hand to the real camera: it follows a target at an offset with damping and
/// may aim at a target. The live one is the highest <see cref="Priority"/> among active virtual cameras, the most
/// recently activated winning ties; so activating a virtual camera's object makes it live. A
/// <see cref="CameraNoise"/> on the same object shakes the pose it hands over (its own transform stays still).
/// </summary>
public sealed class VirtualCamera : Component
{
    internal long ActivationStamp;
    private bool _hasState;
    private CameraNoise? _noise;

    /// <summary>What to follow; without one the camera stays where its transform is.</summary>
    public Transform? Follow { get; set; }

    /// <summary>What to aim at; without one the camera keeps its transform's rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Camera position relative to the follow target, in <see cref="OffsetSpace"/>.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 4f, -8f);

    /// <summary>How <see cref="FollowOffset"/> turns with the target.</summary>
    public FollowSpace OffsetSpace { get; set; } = FollowSpace.World;

    /// <summary>Added to the look-at target's position (aim a little ahead or above).</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Seconds to cover about 95% of the way to the follow position; 0 follows rigidly.</summary>
    public float PositionDamping { get; set; } = 0.3f;

    /// <summary>Seconds to turn about 95% of the way toward the look-at target; 0 aims rigidly.</summary>
    public float RotationDamping { get; set; } = 0.2f;

    /// <summary>Vertical field of view in degrees handed to the real camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The highest priority among active virtual cameras is live.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>Position handed to the brain this frame: the damped follow position plus noise.</summary>
    public Vector3 StatePosition { get; private set; }

    /// <summary>Rotation handed to the brain this frame, noise included.</summary>
    public Quaternion StateRotation { get; private set; } = Quaternion.Identity;

    /// <summary>True while the brain shows this camera.</summary>
    public bool IsLive => IsActiveAndEnabled && CameraSystem.Of(World).LiveCamera == this;

    /// <summary>The noise component on this object, if any.</summary>
    public CameraNoise? Noise => _noise is { IsDestroyed: false } ? _noise : _noise = GetComponent<CameraNoise>();

    /// <summary>Makes this the most recently activated camera, so it wins a tie of priorities.</summary>
    public void Prioritize() => CameraSystem.Of(World).Stamp(this);

    /// <summary>Registers the camera with the world's camera system; its first update then jumps straight to its targets.</summary>
    public override void OnEnable()
    {
        _hasState = false;
        CameraSystem.Of(World).Add(this);
    }

    /// <summary>Unregisters the camera, so it can no longer be live.</summary>
    public override void OnDisable() => CameraSystem.Of(World).Remove(this);

    /// <summary>Moves toward the follow and aim targets by <paramref name="dt"/> seconds; jumps there on the first update after activation.</summary>
    internal void UpdateState(float dt)
    {
        var t = Transform;
        if (Follow is { GameObject.IsDestroyed: false } follow)
        {
            var desired = follow.Position + OffsetIn(follow);
            t.Position = _hasState ? ExactMath.Lerp(t.Position, desired, DampFactor(PositionDamping, dt)) : desired;
        }
        if (LookAt is { GameObject.IsDestroyed: false } look)
        {
            var dir = look.Position + LookAtOffset - t.Position;
            if (dir.LengthSquared() > 1e-10f)
            {
                var aim = MathUtil.LookRotation(dir, Vector3.UnitY);
                t.Rotation = _hasState ? Quaternion.Slerp(t.Rotation, aim, DampFactor(RotationDamping, dt)) : aim;
            }
        }
        _hasState = true;

        var pos = t.Position;
        var rot = t.Rotation;
        var noise = Noise;
        if (noise is { IsActiveAndEnabled: true })
        {
            noise.Advance(dt);
            noise.Evaluate(out var offset, out var wobble);
            // Camera space: +X is the camera's left in this frame, so right is -X.
            pos += ExactMath.Transform(new Vector3(-offset.X, offset.Y, offset.Z), rot);
            rot *= wobble;
        }
        StatePosition = pos;
        StateRotation = rot;
    }

    private Vector3 OffsetIn(Transform target)
    {
        switch (OffsetSpace)
        {
            case FollowSpace.TargetLocal:
                return ExactMath.Transform(FollowOffset, target.Rotation);
            case FollowSpace.TargetHeading:
                var f = target.Forward;
                float yaw = MathF.Atan2(f.X, f.Z);
                return ExactMath.Transform(FollowOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            default:
                return FollowOffset;
        }
    }

    internal static float DampFactor(float damping, float dt)
    {
        if (damping <= 0f) return 1f;
        if (dt <= 0f) return 0f;
        return 1f - MathF.Exp(-3f * dt / damping);
    }
}

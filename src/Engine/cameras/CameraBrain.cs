using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Cameras;

/// <summary>
/// Put on the object of the real <see cref="Camera"/>: after every frame's updates it moves that camera to the live
/// virtual camera's pose (noise included), blending over <see cref="BlendTime"/> seconds when the live camera changes.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? _shown;
    private Vector3 _blendFromPosition;
    private Quaternion _blendFromRotation = Quaternion.Identity;
    private float _blendFromFov;
    private float _blendElapsed;
    private bool _blending;

    /// <summary>Seconds of the ease from one live camera to the next; 0 cuts.</summary>
    public float BlendTime { get; set; } = 0.6f;

    /// <summary>The virtual camera shown now (the live one), or null.</summary>
    public VirtualCamera? ActiveVirtualCamera => _shown;

    /// <summary>True while easing between two virtual cameras.</summary>
    public bool IsBlending => _blending;

    /// <summary>Registers the brain with the world's camera system, which drives it after each frame's updates.</summary>
    public override void OnEnable() => CameraSystem.Of(World).Add(this);
    /// <summary>Unregisters the brain; its camera then stays where it was left.</summary>
    public override void OnDisable() => CameraSystem.Of(World).Remove(this);

    internal void Apply(VirtualCamera? live, float dt)
    {
        var camera = GetComponent<Camera>();
        var t = Transform;
        if (live != _shown)
        {
            // The first camera ever shown is cut to; later changes ease from wherever the real camera is.
            _blending = _shown != null && BlendTime > 0f && live != null;
            _blendFromPosition = t.Position;
            _blendFromRotation = t.Rotation;
            _blendFromFov = camera?.FieldOfView ?? 60f;
            _blendElapsed = 0f;
            _shown = live;
        }
        if (live is null) return;

        var pos = live.StatePosition;
        var rot = live.StateRotation;
        float fov = live.FieldOfView;
        if (_blending)
        {
            _blendElapsed += dt;
            float k = Math.Clamp(_blendElapsed / BlendTime, 0f, 1f);
            float s = k * k * (3f - 2f * k);
            pos = ExactMath.Lerp(_blendFromPosition, pos, s);
            rot = Quaternion.Slerp(_blendFromRotation, rot, s);
            fov = _blendFromFov + (fov - _blendFromFov) * s;
            if (k >= 1f) _blending = false;
        }
        t.SetPositionAndRotation(pos, rot);
        if (camera != null) camera.FieldOfView = fov;
    }
}

using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.Cameras;

/// <summary>
/// A perspective camera looking along its transform's forward (+Z) with +Y up. The host draws the scene from
/// <see cref="Main"/>: the first live camera tagged "MainCamera", else the first live camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip { get; set; } = 0.1f;
    /// <summary>Distance of the far clipping plane; nothing beyond it is drawn.</summary>
    public float FarClip { get; set; } = 500f;

    /// <summary>The colour behind everything drawn.</summary>
    public Color ClearColor { get; set; } = Color.FromBytes(135, 196, 235);

    /// <summary>The main camera of the world running on this thread, or null.</summary>
    public static Camera? Main => World.CurrentOrNull is { } w ? CameraSystem.Of(w).Main : null;

    /// <summary>World-to-view matrix (right-handed, the view looks down -Z), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            return Matrix4x4.CreateLookAt(pos, pos + ExactMath.Transform(Vector3.UnitZ, rot), ExactMath.Transform(Vector3.UnitY, rot));
        }
    }

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => (float)World.Screen.Width / World.Screen.Height;

    /// <summary>
    /// Where a world point appears on screen: X and Y in pixels from the screen's top-left corner (Y down, as the
    /// UI and the pointer), Z the distance in front of the camera in world units (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = ExactMath.Transform(world, ViewMatrix);
        float depth = -v.Z;
        var screen = World.Screen;
        float tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = v.X / (d * tanHalf * Aspect);
        float ndcY = v.Y / (d * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (1f - ndcY) * 0.5f * screen.Height, depth);
    }

    /// <summary>A world point at <paramref name="screen"/>.Z in front of the camera under a screen pixel (inverse of <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = World.Screen;
        float tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float ndcX = screen.X / size.Width * 2f - 1f;
        float ndcY = 1f - screen.Y / size.Height * 2f;
        var view = new Vector3(ndcX * screen.Z * tanHalf * Aspect, ndcY * screen.Z * tanHalf, -screen.Z);
        ExactMath.Invert(ViewMatrix, out var inverse);
        return ExactMath.Transform(view, inverse);
    }

    /// <summary>Registers the camera with the world's camera system, so it can be the one drawn.</summary>
    public override void OnEnable() => CameraSystem.Of(World).Add(this);
    /// <summary>Unregisters the camera from the world's camera system.</summary>
    public override void OnDisable() => CameraSystem.Of(World).Remove(this);
}

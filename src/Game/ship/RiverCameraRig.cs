using System.Numerics;
using Courses;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;

namespace Ship;

/// <summary>
/// What the boat's follow cameras follow and aim at: a point beside the boat, turned down the river rather than
/// along the hull, with an aim point ahead of it. A player steers by what lies ahead, so the view swings with the
/// river's next bend, leans a little toward where the bow points, and keeps the boat between the centre line
/// and the bank it is near. Off a course (no river to read) the rig simply sits on the boat and turns with it.
/// </summary>
public sealed class RiverCameraRig : Component
{
    /// <summary>The boat.</summary>
    public Transform Boat = null!;

    /// <summary>A child of the rig the cameras aim at; placed <see cref="AimAhead"/> metres down the view.</summary>
    public Transform Aim = null!;

    /// <summary>How far down the centre line the view's heading is taken from (the chord over the next bend).</summary>
    public float LookAhead = 16f;

    /// <summary>Share of the bow's angle off the river that the view follows, and the most it follows.</summary>
    public float HeadingShare = 0.3f;
    public float MaxHeadingLean = 12f;

    /// <summary>Share of the boat's distance from the centre line by which the rig sits toward the centre.</summary>
    public float CentreShare = 0.5f;

    /// <summary>Metres ahead of the rig and above the water that the cameras aim at.</summary>
    public float AimAhead = 2.4f;
    public float AimHeight = 0.5f;

    private RiverLine? _line;
    private bool _looked;

    /// <summary>The box round the hull and the crew (boat axes) that props must not hide.</summary>
    public static readonly Vector3 SeenCentre = new(0.1f, 0.65f, 0), SeenHalfSize = new(1.9f, 0.65f, 0.8f);

    public override void OnCreate()
    {
        // Free of the hull like the cameras, so the boat's own yaw and roll do not carry it.
        Transform.SetParent(null);
        Place();
        // Whatever stands between the view and the boat (a tree crown on a bend) turns see-through.
        if (Camera.Main is { } main)
        {
            var fader = main.GetComponent<OcclusionFader>() ?? main.GameObject.AddComponent<OcclusionFader>();
            fader.Target = Boat;
            fader.TargetCentre = SeenCentre;
            fader.TargetHalfSize = SeenHalfSize;
        }
    }

    public override void OnLateUpdate()
    {
        if (Boat is not { GameObject.IsDestroyed: false })
        {
            Destroy(GameObject);
            return;
        }
        Place();
    }

    /// <summary>Puts the rig and its aim point where the boat is now.</summary>
    public void Place()
    {
        if (Boat is not { GameObject.IsDestroyed: false }) return;
        var line = River();
        var boat = Boat.Position;
        var bow = Boat.TransformDirection(-Vector3.UnitX);
        float boatYaw = MathF.Atan2(bow.X, bow.Z);
        var position = boat;
        float yaw = boatYaw;
        if (line != null)
        {
            var (s, d) = line.Project(boat);
            var near = line.PointAt(s, 0);
            var chord = line.PointAt(s + LookAhead, 0) - near;
            var down = chord.LengthSquared() > 1e-4f ? Vector3.Normalize(chord) : line.DirectionAt(s);
            float riverYaw = MathF.Atan2(down.X, down.Z);
            float lean = Math.Clamp(Wrap(boatYaw - riverYaw) * HeadingShare, -MaxHeadingLean * MathUtil.Deg2Rad, MaxHeadingLean * MathUtil.Deg2Rad);
            yaw = riverYaw + lean;
            var left = new Vector3(down.Z, 0, -down.X);
            position = boat - left * (d * CentreShare);
        }
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        Transform.SetPositionAndRotation(position, ShipController.HeadingRotation(yaw * MathUtil.Rad2Deg));
        if (Aim != null) Aim.Position = position + forward * AimAhead + new Vector3(0, AimHeight, 0);
    }

    private RiverLine? River()
    {
        if (_looked) return _line;
        _looked = true;
        var course = World.FindFirst<CourseInfo>();
        if (course?.Definition is { } level) _line = new RiverLine(level.River.Path, level.River.Width);
        return _line;
    }

    private static float Wrap(float radians)
    {
        while (radians > MathF.PI) radians -= 2 * MathF.PI;
        while (radians < -MathF.PI) radians += 2 * MathF.PI;
        return radians;
    }
}

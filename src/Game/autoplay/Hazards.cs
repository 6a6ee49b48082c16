using System.Numerics;
using Courses;
using Obstacles;
using TwinOars.Engine.Core;
using Quaternion = System.Numerics.Quaternion;

namespace Autoplay;

/// <summary>
/// One thing on the course to keep clear of, read from what is on screen: where it is and how it moves. Moving
/// traps are watched while the level runs (a slide's reach, a swing's rest angle) so their place a few seconds
/// ahead can be foretold from the rhythm every trap of a kind shares.
/// </summary>
public struct Hazard
{
    public HazardKind Kind;
    public Transform Transform;
    /// <summary>Down-river distance of its centre and how far along the river it reaches either way.</summary>
    public float S, Reach;
    public float Radius;
    public Vector3 Size;
    public bool Deadly;

    // Where it stands at the moment of a plan: read once per plan, not once per place tried.
    public Vector3 Pos;
    public Quaternion Rot;
    public float YawDegrees;
    public bool Gone;

    // Watched motion: a slide's travel (world X) and a swing's angle (degrees about its own Z).
    public float Min, Max, Last;
    public int Direction;
    public bool Seen;
}

/// <summary>The hazards of one placed course, in down-river order, and the coins still to take.</summary>
public sealed class Hazards
{
    /// <summary>
    /// Half the boat's length and width, with a margin: hazards are widened by them (along and across the river)
    /// so the boat can be treated as a point.
    /// </summary>
    public const float Along = 2.3f, Across = 1.2f;

    /// <summary>The same, wider, for what ends the run: the boat never keeps exactly to its line.</summary>
    public const float DeadlyAlong = 3f, DeadlyAcross = 2.4f;

    /// <summary>Extra room kept beside dead water (across its length).</summary>
    public const float ZoneMargin = 0.6f;

    /// <summary>The largest of them, for how far along the river a hazard can reach the boat.</summary>
    public const float Clearance = DeadlyAlong;

    public const float SpinDegreesPerSecond = 360f / ObstaclesController.SpinSeconds;

    /// <summary>Height under which a swinging weight meets the boat and its crew.</summary>
    public const float SwingDangerHeight = 2.3f;

    public Hazard[] Items = [];
    public int Count;
    /// <summary>Coins with their place on the river, in down-river order.</summary>
    public readonly List<(Transform Coin, float S, float D)> Coins = new();
    public readonly List<(float S, float D, float HalfWidth)> Ramps = new();
    public readonly List<(float S, float D, float Radius)> Bonuses = new();

    /// <summary>Reads the placed course as its elements describe themselves.</summary>
    public static Hazards Read(CourseInfo course, RiverLine river)
    {
        var h = new Hazards();
        var map = course.Map;
        var list = new List<Hazard>(map.Hazards.Count);
        // Kind by kind, each in the order built: ties in the sort below then fall the same way every run.
        for (var kind = HazardKind.Ball; kind <= HazardKind.Buoy; kind++)
        {
            foreach (var m in map.Hazards)
            {
                if (m.Kind != kind) continue;
                // Zones under the river or far wider than it are out of the boat's reach.
                if (kind == HazardKind.Zone && (m.Transform.Position.Y < -2 || m.Size.X > river.Width * 4)) continue;
                var (s, _) = river.Project(m.Transform.Position);
                list.Add(new Hazard
                {
                    Kind = kind, Transform = m.Transform, S = s, Reach = m.Reach + Clearance, Radius = m.Radius, Size = m.Size, Deadly = m.Deadly,
                });
            }
        }
        foreach (var (volume, radius) in map.Bonuses)
        {
            var (s, d) = river.Project(volume.Position);
            h.Bonuses.Add((s, d, radius));
        }
        foreach (var (deck, halfWidth) in map.Ramps)
        {
            var (s, d) = river.Project(deck.Position);
            h.Ramps.Add((s, d, halfWidth));
        }
        foreach (var c in map.Coins)
        {
            var (s, d) = river.Project(c.Position);
            h.Coins.Add((c, s, d));
        }
        h.Coins.Sort((a, b) => a.S.CompareTo(b.S));
        h.CoinTaken = new bool[h.Coins.Count];
        list.Sort((a, b) => a.S.CompareTo(b.S));
        h.Items = list.ToArray();
        h.Count = h.Items.Length;
        return h;
    }

    /// <summary>Reads where the hazards reaching into [<paramref name="from"/>, <paramref name="to"/>] stand now.</summary>
    public void Snapshot(float from, float to)
    {
        for (int i = 0; i < Count; i++)
        {
            ref var h = ref Items[i];
            if (h.S + h.Reach < from) continue;
            if (h.S - h.Reach > to) break;
            var t = h.Transform;
            h.Gone = t.GameObject.IsDestroyed;
            if (h.Gone) continue;
            h.Pos = t.Position;
            h.Rot = t.Rotation;
            h.YawDegrees = t.EulerAngles.Y;
        }
        for (int i = 0; i < Coins.Count; i++)
        {
            var (coin, s, _) = Coins[i];
            if (s < from) continue;
            if (s > to) break;
            CoinTaken[i] = coin.GameObject.IsDestroyed || !coin.GameObject.ActiveInHierarchy;
        }
    }

    /// <summary>Per coin, whether it was gone at the last <see cref="Snapshot"/>.</summary>
    public bool[] CoinTaken = [];

    /// <summary>Watches the moving traps once a frame: how far each slide travels, where each swing rests.</summary>
    public void Watch()
    {
        for (int i = 0; i < Count; i++)
        {
            ref var h = ref Items[i];
            if (h.Kind != HazardKind.Slide && h.Kind != HazardKind.Swing) continue;
            if (h.Transform.GameObject.IsDestroyed) continue;
            float v = h.Kind == HazardKind.Slide ? h.Transform.Position.X : SignedAngle(h.Transform.EulerAngles.Z);
            if (!h.Seen) { h.Min = h.Max = h.Last = v; h.Seen = true; continue; }
            if (v < h.Min) h.Min = v;
            if (v > h.Max) h.Max = v;
            if (v > h.Last + 1e-4f) h.Direction = 1;
            else if (v < h.Last - 1e-4f) h.Direction = -1;
            h.Last = v;
        }
    }

    /// <summary>
    /// How bad it is for the boat to be at <paramref name="p"/> (water plane) <paramref name="ahead"/> seconds
    /// from now: 0 clear, <see cref="Bump"/> for a push, <see cref="Death"/> for the end of the run.
    /// </summary>
    public float Cost(in Hazard h, Vector3 p, Vector3 along, float ahead)
    {
        if (h.Gone) return 0;
        var position = h.Pos;
        bool hit;
        switch (h.Kind)
        {
            case HazardKind.Ball:
            case HazardKind.Buoy:
                hit = Meets(position - p, along, h.Radius, h.Deadly);
                break;
            case HazardKind.Spin:
            {
                if (Meets(position - p, along, 0.5f, h.Deadly)) { hit = true; break; }
                float yaw = (h.YawDegrees + SpinDegreesPerSecond * ahead) * MathF.PI / 180;
                // The beam lies along the trap's local X.
                var beam = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)) * h.Radius;
                var rel = Flat(p - position);
                float len2 = beam.LengthSquared();
                float k = Math.Clamp(Vector3.Dot(rel, beam) / len2, -1, 1);
                hit = Meets(beam * k - rel, along, 0.45f, h.Deadly);
                break;
            }
            case HazardKind.Slide:
            {
                float x = Foretell(h, ahead, ObstaclesController.SlideSeconds);
                hit = InBox(new Vector3(x, 0, position.Z), Quaternion.Identity, h.Size, p, along, h.Deadly);
                break;
            }
            case HazardKind.Swing:
            {
                float angle = Foretell(h, ahead, ObstaclesController.SwingSeconds) * MathF.PI / 180;
                float yaw = h.YawDegrees * MathF.PI / 180;
                float sideways = MathF.Sin(angle) * h.Radius;
                float height = position.Y - MathF.Cos(angle) * h.Radius - TrapElement.SwingWeightRadius;
                if (height > SwingDangerHeight) { hit = false; break; }
                // Rolling about its own Z swings the weight along its own X (+X for a positive angle).
                var weight = position + new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)) * sideways;
                hit = Meets(weight - p, along, TrapElement.SwingWeightRadius, h.Deadly);
                break;
            }
            default:
                // Dead water is long: the hull swings its stern wide as it zigzags past, so keep further off.
                hit = InBox(position, h.Rot, h.Size + new Vector3(ZoneMargin * 2, 0, 0), p, along, h.Deadly);
                break;
        }
        if (!hit) return 0;
        return h.Deadly ? Death : Bump;
    }

    /// <summary>Whether a round thing of <paramref name="radius"/> at <paramref name="offset"/> from the boat touches it.</summary>
    private static bool Meets(Vector3 offset, Vector3 along, float radius, bool deadly)
    {
        float a = Vector3.Dot(offset, along) / (radius + (deadly ? DeadlyAlong : Along));
        float c = (offset.X * along.Z - offset.Z * along.X) / (radius + (deadly ? DeadlyAcross : Across));
        return a * a + c * c < 1;
    }

    /// <summary>Whether a box turned by <paramref name="rotation"/> touches the boat at <paramref name="p"/>.</summary>
    private static bool InBox(Vector3 centre, Quaternion rotation, Vector3 size, Vector3 p, Vector3 along, bool deadly)
    {
        float reachAlong = deadly ? DeadlyAlong : Along, reachAcross = deadly ? DeadlyAcross : Across;
        var inverse = Quaternion.Inverse(rotation);
        var local = ExactMath.Transform(Flat(p - centre), inverse);
        // The boat's own reach, turned into the box's frame.
        var a = ExactMath.Transform(along, inverse);
        float reachX = MathF.Abs(a.X) * reachAlong + MathF.Abs(a.Z) * reachAcross;
        float reachZ = MathF.Abs(a.Z) * reachAlong + MathF.Abs(a.X) * reachAcross;
        return MathF.Abs(local.X) < size.X / 2 + reachX && MathF.Abs(local.Z) < size.Z / 2 + reachZ;
    }

    public const float Bump = 400;
    public const float Death = 100_000;

    /// <summary>
    /// Where a yoyo trap eased in and out between its watched ends will be <paramref name="ahead"/> seconds on,
    /// <paramref name="pass"/> seconds each way.
    /// </summary>
    private static float Foretell(in Hazard h, float ahead, float pass)
    {
        float span = h.Max - h.Min;
        if (span < 1e-3f || h.Direction == 0) return h.Last;
        float u = Math.Clamp((h.Last - h.Min) / span, 0, 1);
        // u = (1 - cos(pi * tau / pass)) / 2 on the way up; the way down mirrors it.
        float tau = pass / MathF.PI * MathF.Acos(1 - 2 * u);
        if (h.Direction < 0) tau = 2 * pass - tau;
        tau = (tau + ahead) % (2 * pass);
        float phase = tau <= pass ? tau : 2 * pass - tau;
        return h.Min + span * (1 - MathF.Cos(MathF.PI * phase / pass)) / 2;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float SignedAngle(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}

/*
 * Checks which props count as blocking the view of a target, and how their opacity follows. The
 * first test pins down BlocksSegment for a single posed box. The others put an OcclusionFader on
 * the camera, give it a target, scatter crates made by Crate and step frames before reading the
 * opacities. The scatter test uses BlocksSegment as its own yardstick, so it relies on the first
 * test and judges the choice of sight lines.
 */
using System.Numerics;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Cameras;

public class OcclusionFaderTests
{
    // A box 2 x 1 x 4 at (0, 0, 10), turned 90° about Y: it spans x -2..2, y -0.5..0.5, z 9..11.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 20f, true)]      // straight through
    [InlineData(1.9f, 0f, 0f, 1.9f, 0f, 20f, true)]  // through the long side the turn gave it
    [InlineData(1.2f, 0f, 0f, 1.2f, 0f, 8.9f, false)] // stops short of it
    [InlineData(0f, 0f, 10f, 0f, 0f, 10.5f, true)]   // starts inside
    [InlineData(0f, 0.6f, 0f, 0f, 0.6f, 20f, false)] // passes over it
    [InlineData(2.1f, 0f, 0f, 2.1f, 0f, 20f, false)] // passes beside it
    public void A_segment_blocks_by_the_box_of_the_mesh_at_the_renderers_pose(float ax, float ay, float az, float bx, float by, float bz, bool hits)
    {
        using var game = HeadlessWorld.StartEmpty();
        game.In(() =>
        {
            var box = game.World.CreateObject("Box");
            box.Transform.Position = new Vector3(0, 0, 10);
            box.Transform.LocalScale = new Vector3(1, 1, 4);
            // The quarter turn lays the local Z axis, stretched by 4, along world X. The row at x
            // 1.9 hits only if both the scale and the rotation are taken into account.
            box.Transform.EulerAngles = new Vector3(0, 90, 0);
            var r = box.AddComponent<MeshRenderer>();
            r.Primitive = PrimitiveType.Box;
            Assert.Equal(hits, r.BlocksSegment(new Vector3(ax, ay, az), new Vector3(bx, by, bz)));
        });
    }

    /// <summary>
    /// Both crates stand between the camera at the origin and the target at z 20, and differ in the
    /// fades flag, so the unmarked one must stay opaque.
    /// </summary>
    [Fact]
    public void A_marked_prop_in_front_of_the_target_turns_see_through_at_once_and_opaque_again_once_clear()
    {
        using var game = HeadlessWorld.StartEmpty();
        var (prop, other) = game.In(() =>
        {
            var camera = game.World.CreateObject("Main Camera");
            camera.AddComponent<Camera>();
            var target = game.World.CreateObject("Boat");
            target.Transform.Position = new Vector3(0, 0, 20);
            var fader = camera.AddComponent<OcclusionFader>();
            fader.Target = target.Transform;
            return (Crate(game.World, new Vector3(0, 0, 10), fades: true), Crate(game.World, new Vector3(0, 0, 12), fades: false));
        });
        game.RunFrames(1);
        // A single frame must already draw the prop see-through, yet not invisible.
        Assert.InRange(prop.DrawAlpha, 0.01f, 0.6f);
        game.RunSeconds(1);
        Assert.Equal(0.3f, prop.Opacity, 3);
        Assert.Equal(1f, other.Opacity);

        game.In(() => prop.Transform.Position = new Vector3(8, 0, 10));
        game.RunFrames(2);
        // Fading back is gradual: two frames after the prop has moved aside its opacity has left
        // 0.3 but not reached 1.
        Assert.InRange(prop.Opacity, 0.31f, 0.99f);
        game.RunSeconds(1);
        Assert.Equal(1f, prop.Opacity);
    }

    /// <summary>
    /// Rebuilds the expected sight lines from the target's pose and demands that a crate is faded
    /// if, and only if, one of them meets it.
    /// </summary>
    [Fact]
    public void Props_scattered_round_the_sight_lines_fade_exactly_when_a_line_to_a_corner_or_a_grown_corner_meets_them()
    {
        using var game = HeadlessWorld.StartEmpty();
        // The fixed seed repeats the same scatter on each run. A crate takes nine draws in a set
        // order, so adding or moving a Range call changes the crates that follow.
        var rng = new Random(11);
        var (eye, target, fader, crates) = game.In(() =>
        {
            var camera = game.World.CreateObject("Main Camera");
            camera.Transform.Position = new Vector3(0.5f, 3, -1);
            camera.AddComponent<Camera>();
            var boat = game.World.CreateObject("Boat");
            boat.Transform.Position = new Vector3(1, 0, 18);
            boat.Transform.EulerAngles = new Vector3(5, 30, 0);
            boat.Transform.LocalScale = new Vector3(1.5f);
            var f = camera.AddComponent<OcclusionFader>();
            f.Target = boat.Transform;
            f.TargetCentre = new Vector3(0.1f, 0.65f, 0);
            f.TargetHalfSize = new Vector3(1.9f, 0.65f, 0.8f);
            var list = new List<MeshRenderer>();
            for (int i = 0; i < 800; i++)
            {
                var r = Crate(game.World, new Vector3(Range(-4, 6), Range(-2, 6), Range(0, 24)), fades: true);
                r.Transform.EulerAngles = new Vector3(Range(0, 360), Range(0, 360), Range(0, 360));
                r.Transform.LocalScale = new Vector3(Range(0.1f, 2), Range(0.1f, 2), Range(0.1f, 2));
                list.Add(r);
            }
            return (camera.Transform.Position, boat.Transform, f, list);
        });
        game.RunFrames(1);

        int faded = 0;
        game.In(() =>
        {
            var pose = target.LocalToWorld;
            var centre = Vector3.Transform(fader.TargetCentre, pose);
            var lines = new List<Vector3> { centre };
            // The three bits of the counter pick the signs of X, Y and Z. Corner 5 is binary 101,
            // so the signs are (1, -1, 1) and the local point is (0.1 + 1.9, 0.65 - 0.65, 0 + 0.8)
            // = (2, 0, 0.8).
            for (int corner = 0; corner < 8; corner++)
            {
                var world = Vector3.Transform(fader.TargetCentre + fader.TargetHalfSize *
                    new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1), pose);
                lines.Add(world);
                // The margin is added after the transform, so it is a distance in world units that
                // the target's scale of 1.5 does not stretch. With the centre this makes 1 + 8 * 2
                // = 17 lines.
                lines.Add(world + Vector3.Normalize(world - centre) * fader.Margin);
            }
            foreach (var r in crates)
            {
                bool blocks = lines.Exists(to => r.BlocksSegment(eye, to));
                // The comparison with 1 binds tighter than the equality, so this reads blocks ==
                // (r.Opacity < 1). One frame is enough because fading starts in the frame that
                // finds the prop in the way.
                Assert.True(blocks == r.Opacity < 1, $"crate at {r.Transform.Position}: blocks {blocks}, opacity {r.Opacity}");
                if (blocks) faded++;
            }
        });
        // Enough on each side that the scatter tests the edge of the sight lines, not only one side of it.
        Assert.InRange(faded, 40, crates.Count - 40);

        float Range(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
    }

    private static MeshRenderer Crate(World world, Vector3 at, bool fades)
    {
        var obj = world.CreateObject("Crate");
        obj.Transform.Position = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveType.Box;
        r.FadesWhenBlocking = fades;
        return r;
    }
}

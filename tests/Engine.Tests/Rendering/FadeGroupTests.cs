/*
 * Checks that renderers joined in a FadeGroup are treated as one prop, both when something fades
 * and when see-through things are sorted. The first test builds a camera, a target and three
 * boxes, runs a second of frames and compares the parts' own Opacity with their DrawAlpha. The
 * second hands SeeThroughOrder two arrays that go together by index and looks at the order it
 * leaves behind.
 */
using System.Numerics;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Rendering;

public class FadeGroupTests
{
    [Fact]
    public void A_prop_fades_whole_when_only_one_of_its_parts_stands_in_the_way()
    {
        using var game = HeadlessWorld.StartEmpty();
        var (ball, band, alone) = game.In(() =>
        {
            var world = game.World;
            var camera = world.CreateObject("Main Camera");
            camera.AddComponent<Camera>();
            var target = world.CreateObject("Boat");
            target.Transform.Position = new Vector3(0, 0, 20);
            camera.AddComponent<OcclusionFader>().Target = target.Transform;
            // A ball on the line of sight and a band round it that is not: one prop.
            var prop = world.CreateObject("Sphere");
            prop.Transform.Position = new Vector3(0, 0, 10);
            var group = new FadeGroup(prop.Transform);
            var b = Part(prop, "Ball", Vector3.Zero, new Vector3(2));
            // Centred 2.5 above the line from camera to target, so the band blocks nothing by
            // itself.
            var r = Part(prop, "Band", new Vector3(0, 2.5f, 0), new Vector3(2.1f, 0.2f, 2.1f));
            group.Add(b);
            group.Add(r);
            // The same band beside the line, fading alone.
            var single = Part(world.CreateObject("Other"), "Band", new Vector3(0, 2.5f, 14), new Vector3(2.1f, 0.2f, 2.1f));
            return (b, r, single);
        });
        game.RunSeconds(1);
        Assert.Equal(0.3f, ball.Opacity, 3);
        // The band's own Opacity stays at 1; its DrawAlpha is low because the group shares the
        // ball's fade.
        Assert.Equal(1f, band.Opacity);
        Assert.Equal(ball.DrawAlpha, band.DrawAlpha);
        Assert.Equal(1f, alone.DrawAlpha);
        Assert.Same(ball.FadeGroup, band.FadeGroup);
    }

    private static MeshRenderer Part(GameObject parent, string name, Vector3 at, Vector3 scale)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveType.Box;
        r.FadesWhenBlocking = true;
        return r;
    }

    [Fact]
    public void The_see_through_pass_draws_far_to_near_with_each_props_parts_together_even_at_one_distance()
    {
        using var game = HeadlessWorld.StartEmpty();
        game.In(() =>
        {
            var world = game.World;
            var a = new FadeGroup(world.CreateObject("A").Transform);
            var b = new FadeGroup(world.CreateObject("B").Transform);
            MeshRenderer Member(FadeGroup g)
            {
                var r = world.CreateObject("Part").AddComponent<MeshRenderer>();
                g.Add(r);
                return r;
            }
            var far = world.CreateObject("Far").AddComponent<MeshRenderer>();
            // Props A and B stand at the same distance, their parts handed in interleaved.
            var items = new[] { Member(a), Member(b), far, Member(a), Member(b), Member(a) }
                .Select(r => (r, Matrix4x4.Identity)).ToArray();
            // One key per item at the same index, sorted ascending: the farther a thing is, the
            // lower its key, so -400 comes before -100.
            var keys = new[] { -100f, -100f, -400f, -100f, -100f, -100f };
            SeeThroughOrder.Sort(keys, items, items.Length);
            Assert.Same(far, items[0].r);
            var groups = items.Skip(1).Select(i => i.r.FadeGroup).ToList();
            // Counts neighbours that belong to different groups. Handed in as A, B, A, B, A there
            // are 4 such changes; with each prop's parts together there is 1, whichever prop comes
            // first.
            int changes = groups.Zip(groups.Skip(1)).Count(p => p.First != p.Second);
            Assert.Equal(1, changes);
        });
    }
}

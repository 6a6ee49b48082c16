/*
 * Checks how a Transform combines its local pose with its parents', using worlds built by
 * HeadlessWorld.StartEmpty. Most expected values are worked out by hand and compared through Near,
 * while the matrix test recomputes the chain product itself. The tests also fix the axis
 * conventions (+Z forward, +Y up), the Euler conversion in MathUtil, sibling order and the refusal
 * of cycles. Tests share no state, as a fresh world is made wherever one is needed.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance is an absolute distance between the two points, so one limit covers the error
    /// of all three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Parent_and_detach_keep_the_world_pose()
    {
        using var game = HeadlessWorld.StartEmpty();
        var parent = game.World.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = game.World.CreateObject("c");
        child.Transform.Position = new Vector3(10, 0, 5);

        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(10, 0, 5), child.Transform.Position);
        // World scale stays 1 under a parent scaled by 2, so the local scale has to become 1/2.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
        // +Z rotated 90 degrees about +Y points to +X: the child 5 ahead in world Z sits at local -X/2.5.
        Near(new Vector3(-2.5f, 0, 0), child.Transform.LocalPosition);

        // The local pose now stays put and the world pose follows: (-2.5, 0, 0) doubled is 5 along
        // -X, which the 90 degree turn carries to +Z.
        parent.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 5), child.Transform.Position);

        child.Transform.SetParent(null);
        Near(new Vector3(0, 0, 5), child.Transform.Position);
        Assert.Contains(child, game.World.Scenes.Active.Roots);
    }

    [Fact]
    public void The_world_matrix_follows_every_change_up_the_chain_and_every_change_of_parent()
    {
        using var game = HeadlessWorld.StartEmpty();
        var top = game.World.CreateObject("top").Transform;
        var a = game.World.CreateObject("a").Transform;
        var b = game.World.CreateObject("b").Transform;
        var leaf = game.World.CreateObject("leaf").Transform;
        a.SetParent(top, keepWorldPose: false);
        leaf.SetParent(a, keepWorldPose: false);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        // Multiplies from the child outwards, leaf * (a * top). Check compares exactly, without a
        // tolerance, so grouping the factors differently could fail on rounding alone.
        static Matrix4x4 Product(Transform t) => t.Parent is null ? t.LocalMatrix : t.LocalMatrix * Product(t.Parent);
        void Check() => Assert.Equal(Product(leaf), leaf.LocalToWorld);

        // Reading the matrix between changes matters: a result kept from an earlier read would
        // show up as stale at the next check.
        Check();
        top.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Check();
        a.LocalScale = new Vector3(2, 3, 4);
        Check();
        top.LocalPosition = new Vector3(0, 5, 0);
        Check();

        // A new parent whose count of changes makes the chain add up as before.
        b.LocalPosition = new Vector3(-7, 0, 0);
        while (b.Version < a.Version + top.Version - 1) b.LocalPosition = b.LocalPosition;
        while (a.Version + top.Version < b.Version + 1) a.LocalPosition = a.LocalPosition;
        // The loops above end because assigning LocalPosition its own value still raises Version.
        // They bring the two chains' version sums level, so a cache that compared sums alone would
        // miss the new parent.
        var before = leaf.LocalToWorld;
        leaf.SetParent(b, keepWorldPose: false);
        Check();
        Assert.NotEqual(before, leaf.LocalToWorld);
        Near(new Vector3(-6, 0, 0), leaf.Position);
    }

    [Fact]
    public void World_rotation_applies_the_local_rotation_first()
    {
        using var game = HeadlessWorld.StartEmpty();
        var parent = game.World.CreateObject("p");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = game.World.CreateObject("c", parent.Transform);
        // With the order reversed, forward would go to +X first and the tilt about X would leave
        // it there, not at +Y.
        child.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // local forward tilts to +Y
        Near(Vector3.UnitY, child.Transform.Forward);
        Near(Vector3.UnitX, parent.Transform.Forward);
        Near(new Vector3(-1, 0, 0), game.World.CreateObject("r").Transform.Right);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // Compares rotations, not angles, since 350 and -10 degrees are the same turn. Abs is
        // needed because q and -q also describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Sibling_order_and_cycles()
    {
        using var game = HeadlessWorld.StartEmpty();
        var root = game.World.CreateObject("root");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, root.Transform.Children.Select(c => c.GameObject.Name));
        // a is already a child of root, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
    }
}

/*
 * Checks how the camera projects world points to pixels, and how the camera brain picks, blends,
 * damps and shakes virtual cameras. A test starts an empty headless world, builds its objects with
 * MakeCamera or with MakeRig and MakeVirtual, steps frames by hand and reads the pose that the
 * brain has written to the real camera's transform. A change to a virtual camera or its target
 * shows there after a frame has run, so RunFrames or RunSeconds stands between a change and its
 * check. The two rig helpers switch blending and damping off, and a test that studies one of them
 * turns it back on.
 */
using System.Numerics;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Cameras;

public class CameraTests
{
    // A camera at the origin looking along +Z, 90 degrees vertical field of view, on a 540 x 960 screen.
    private static Camera MakeCamera(HeadlessWorld game)
    {
        var cam = game.World.CreateObject("Main Camera").AddComponent<Camera>();
        // The tangent of 45 degrees is 1, so half the height of the view equals the depth, which
        // lets the expected pixels be worked out by hand.
        cam.FieldOfView = 90;
        return cam;
    }

    /// <summary>
    /// At depth 10 the view reaches 10 units up and down, and 10 * 540 / 960 = 5.625 to the sides.
    /// The point (0, -5, 10) lies half way to the bottom edge, so y = 480 + 0.5 * 480 = 720: pixel
    /// y grows downwards.
    /// </summary>
    [Theory]
    // World point           screen x  screen y  depth
    [InlineData(0f, 0f, 10f,       270f,     480f,    10f)]
    [InlineData(0f, 10f, 10f,      270f,     0f,      10f)]   // top edge at 45 degrees up
    [InlineData(0f, -5f, 10f,      270f,     720f,    10f)]
    [InlineData(-5.625f, 0f, 10f,  540f,     480f,    10f)]   // -X is the camera's right; half width = 10 * aspect
    [InlineData(0f, 0f, -4f,       270f,     480f,    -4f)]   // behind the camera: negative depth
    public void World_points_project_to_pixels_from_the_top_left(float x, float y, float z, float sx, float sy, float depth)
    {
        using var game = HeadlessWorld.StartEmpty();
        var cam = MakeCamera(game);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        Assert.Equal(depth, p.Z, 3);
    }

    /// <summary>
    /// A turned, shifted camera and a new screen size make the round trip depend on position,
    /// rotation and aspect together. The depth in screen.Z has to go back in with the pixel, since
    /// a pixel alone stands for a whole ray.
    /// </summary>
    [Fact]
    public void Projection_follows_the_camera_pose_and_the_screen_size_and_inverts()
    {
        using var game = HeadlessWorld.StartEmpty();
        var cam = MakeCamera(game);
        cam.Transform.Position = new Vector3(3, 2, 1);
        cam.Transform.EulerAngles = new Vector3(20, 35, 0);
        game.World.Screen.Resize(1920, 1080);
        var world = new Vector3(1, 4, 12);
        var screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0, 1920);
        Assert.InRange(screen.Y, 0, 1080);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        Assert.Same(cam, Camera.Main);
    }

    private sealed record Rig(Camera Camera, CameraBrain Brain, GameObject Target);

    /// <summary>
    /// Camera and brain sit on one object, whose transform the tests read back. With a blend time
    /// of 0 a switch is complete in the next frame.
    /// </summary>
    private static Rig MakeRig(HeadlessWorld game)
    {
        var camObj = game.World.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        var brain = camObj.AddComponent<CameraBrain>();
        brain.BlendTime = 0;
        var target = game.World.CreateObject("Boat");
        return new Rig(cam, brain, target);
    }

    /// <summary>
    /// The object gets its active state before the component is added, so a camera made with
    /// active: false cannot go live before the test wakes it. With both dampings at 0 it stands at
    /// target plus offset after a single frame.
    /// </summary>
    private static VirtualCamera MakeVirtual(HeadlessWorld game, string name, Transform target, Vector3 offset, bool active = true)
    {
        var obj = game.World.CreateObject(name);
        obj.SetActive(active);
        return obj.AddComponent<VirtualCamera>(v =>
        {
            v.Follow = target;
            v.LookAt = target;
            v.FollowOffset = offset;
            v.PositionDamping = 0;
            v.RotationDamping = 0;
        });
    }

    /// <summary>
    /// With priorities left as they are, the camera activated last is live: first normal, then far.
    /// Raising normal to 20 takes the view back although far is still active.
    /// </summary>
    [Fact]
    public void Activating_a_virtual_camera_makes_it_live_and_deactivating_returns_to_the_other()
    {
        using var game = HeadlessWorld.StartEmpty();
        var rig = MakeRig(game);
        var normal = MakeVirtual(game, "Default", rig.Target.Transform, new Vector3(0, 3, -6));
        var far = MakeVirtual(game, "Long", rig.Target.Transform, new Vector3(0, 10, -20), active: false);
        game.RunFrames(1);
        Assert.Same(normal, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0, 3, -6), rig.Camera.Transform.Position);

        far.GameObject.SetActive(true);
        game.RunFrames(1);
        Assert.True(far.IsLive);
        Assert.Equal(new Vector3(0, 10, -20), rig.Camera.Transform.Position);

        // A higher priority wins over the most recent activation.
        normal.Priority = 20;
        game.RunFrames(1);
        Assert.True(normal.IsLive);
        // The priority drops back before far is switched off, so the return to normal below rests
        // on the deactivation and not on the raised priority.
        normal.Priority = 10;

        far.GameObject.SetActive(false);
        rig.Target.Transform.Position = new Vector3(5, 0, 0);
        game.RunFrames(1);
        Assert.Same(normal, rig.Brain.ActiveVirtualCamera);
        Assert.True(Vector3.Distance(new Vector3(5, 3, -6), rig.Camera.Transform.Position) < 1e-4f);
        // Looking at the target: it projects to the screen's centre.
        var centre = rig.Camera.WorldToScreenPoint(rig.Target.Transform.Position);
        Assert.Equal(270f, centre.X, 1);
        Assert.Equal(480f, centre.Y, 1);
    }

    /// <summary>
    /// A is live first at z -10, and B takes over because it is activated later. At 0.25 s of a 0.5
    /// s blend the camera must be between the two; the 0.1 margins rule out both ends without
    /// fixing the shape of the curve. At 0.55 s the blend is over.
    /// </summary>
    [Fact]
    public void A_switch_blends_from_the_old_view_to_the_new_over_the_blend_time()
    {
        using var game = HeadlessWorld.StartEmpty();
        var rig = MakeRig(game);
        rig.Brain.BlendTime = 0.5f;
        MakeVirtual(game, "A", rig.Target.Transform, new Vector3(0, 0, -10));
        game.RunFrames(1);
        var b = MakeVirtual(game, "B", rig.Target.Transform, new Vector3(0, 0, -20));
        game.RunSeconds(0.25);
        Assert.True(rig.Brain.IsBlending);
        Assert.InRange(rig.Camera.Transform.Position.Z, -19.9f, -10.1f);
        game.RunSeconds(0.3);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(-20f, rig.Camera.Transform.Position.Z, 4);
        Assert.True(b.IsLive);
    }

    [Fact]
    public void Damping_lags_behind_a_moving_target_and_catches_up()
    {
        using var game = HeadlessWorld.StartEmpty();
        var rig = MakeRig(game);
        var v = MakeVirtual(game, "Follow", rig.Target.Transform, new Vector3(0, 2, -5));
        v.PositionDamping = 0.5f;
        game.RunFrames(1);
        // The target jumps 10 units, which moves the camera's goal from z -5 to z 5. One frame
        // later the camera must have set off but not arrived.
        rig.Target.Transform.Position = new Vector3(0, 0, 10);
        game.RunFrames(1);
        Assert.InRange(rig.Camera.Transform.Position.Z, -4.9f, 4f);
        game.RunSeconds(2);
        Assert.Equal(5f, rig.Camera.Transform.Position.Z, 2);
    }

    [Fact]
    public void The_noise_gain_shakes_the_live_camera_and_zero_gain_leaves_it_still()
    {
        using var game = HeadlessWorld.StartEmpty();
        var rig = MakeRig(game);
        var v = MakeVirtual(game, "Long", rig.Target.Transform, new Vector3(0, 5, -10));
        var noise = v.GameObject.AddComponent<CameraNoise>();
        noise.AmplitudeGain = 0;
        game.RunFrames(1);
        // The rest pose is taken with the noise component present at gain 0, and the ten frames
        // after it are compared exactly: zero gain must add nothing at all.
        var restPos = rig.Camera.Transform.Position;
        var restRot = rig.Camera.Transform.Rotation;
        game.RunFrames(10);
        Assert.Equal(restPos, rig.Camera.Transform.Position);
        Assert.Equal(restRot, rig.Camera.Transform.Rotation);

        noise.AmplitudeGain = 3;
        float maxMove = 0, maxTurn = 0;
        for (int i = 0; i < 60; i++)
        {
            game.RunFrames(1);
            maxMove = MathF.Max(maxMove, Vector3.Distance(restPos, rig.Camera.Transform.Position));
            // q and -q are the same rotation, hence the absolute value. The angle is twice the arc
            // cosine of the dot product: 0.9962 gives about 2 * 5 = 10 degrees. Rounding can lift
            // the dot product just above 1, where Acos returns NaN, so it is capped.
            float dot = MathF.Abs(Quaternion.Dot(restRot, rig.Camera.Transform.Rotation));
            maxTurn = MathF.Max(maxTurn, 2 * MathF.Acos(MathF.Min(1, dot)) * MathUtil.Rad2Deg);
        }
        // The lower bounds prove that the shake is there, the upper ones that it stays a shake at
        // gain 3.
        Assert.InRange(maxMove, 0.01f, 1f);
        Assert.InRange(maxTurn, 0.5f, 15f);
        // The virtual camera's own transform keeps the unshaken pose.
        Assert.Equal(restPos, v.Transform.Position);

        // One frame has to be enough to come back to rest, which shows that the shake does not
        // pile up in the camera's transform.
        noise.AmplitudeGain = 0;
        game.RunFrames(1);
        Assert.True(Vector3.Distance(restPos, rig.Camera.Transform.Position) < 1e-5f);
    }
}

/*
 * Checks the obstacles by the velocity they give to rigid bodies, and the trap animator by the
 * poses it reaches. The jumper, wind and trap tests build small scenes in an empty game, while the
 * sphere test uses a BoatRun, as it also needs the run's state. Objects are created inside
 * game.In, then frames of a fixed Step are run and the result is compared with numbers worked out
 * from mass, force and time. Body and Zone keep those numbers simple by leaving out gravity and
 * damping and by using round values.
 */
using System.Numerics;
using Obstacles;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Obstacles;

public class ObstacleTests
{
    /// <summary>
    /// Frame time in seconds, passed to RunFrames so that frame counts convert to time: 50 frames
    /// are 1 s.
    /// </summary>
    private const double Step = 0.02;

    /// <summary>
    /// With neither gravity nor damping, velocity changes only through the obstacle under test, and
    /// a mass of 2 halves every impulse in the expected values. Extra colliders sit 0.5 apart along
    /// Z on the same body.
    /// </summary>
    private static RigidBody Body(HeadlessGame game, string name, string tag, Vector3 at, int colliders = 1)
    {
        var obj = game.World.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = at;
        for (int i = 0; i < colliders; i++) obj.AddComponent<BoxCollider>().Center = new Vector3(0, 0, i * 0.5f);
        var body = obj.AddComponent<RigidBody>();
        body.Mass = 2;
        body.UseGravity = false;
        body.LinearDamping = 0;
        return body;
    }

    [Fact]
    public void A_jumper_hit_twice_in_one_contact_jumps_once_and_again_only_after_a_second_of_game_time()
    {
        using var game = HeadlessGame.StartEmpty();
        var ship = new ShipController();
        var (boat, jumper) = game.In(() =>
        {
            var boat = Body(game, "Boat", "Player", Vector3.Zero);
            var ramp = game.World.CreateObject("Ramp");
            // A quarter turn about Y takes +Z to +X, so the forward part of the jump shows up in
            // X, apart from the upward part in Y.
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // faces +X
            var jumper = ramp.AddComponent<Jumper>();
            jumper.JumpForce = 10;
            jumper.ForwardForce = 4;
            return (boat, jumper);
        });
        game.RunFrames(1, Step);
        game.In(() =>
        {
            // The trigger and the solid collider of one ramp both report the same touch.
            jumper.MakeHit(ship, boat);
            jumper.MakeHit(ship, boat);
        });
        // Impulse over mass: 10 / 2 = 5 up and 4 / 2 = 2 forward. Had the second hit counted,
        // these would be 10 and 4.
        Assert.Equal(5f, boat.LinearVelocity.Y, 4);
        Assert.Equal(2f, boat.LinearVelocity.X, 4);
        Assert.True(jumper.IsActivated);

        game.World.Time.TimeScale = 0; // a panel is open: the re-arm second does not pass
        // 100 frames are 2 s of real time, twice the re-arm time, yet no game time passes at scale
        // 0.
        game.RunFrames(100, Step);
        Assert.True(jumper.IsActivated);
        game.World.Time.TimeScale = 1;
        // 45 frames make 0.9 s of game time, just short of the second, so the next hit is ignored
        // and the speed stays at 5.
        game.RunFrames(45, Step);
        game.In(() => jumper.MakeHit(ship, boat));
        Assert.Equal(5f, boat.LinearVelocity.Y, 4);
        // Ten more frames bring the total to 1.1 s, past the second, and the jumper is armed
        // again.
        game.RunFrames(10, Step);
        Assert.False(jumper.IsActivated);
        game.In(() => jumper.MakeHit(ship, boat));
        // The jump adds to the speed the boat already has: 5 + 5 = 10.
        Assert.Equal(10f, boat.LinearVelocity.Y, 4);
    }

    [Theory]
    [InlineData(ObstacleTypes.YellowSphere, GameStates.Gameplay)]
    [InlineData(ObstacleTypes.RedSphere, GameStates.Gameover)]
    public void A_sphere_touching_the_boat_punches_it_away_and_only_a_red_one_ends_the_run(ObstacleTypes type, GameStates after)
    {
        using var run = new BoatRun();
        Puncher puncher = null!;
        run.Game.In(() =>
        {
            // Against the boat's left side (its +Z), solid and with a slightly larger trigger, as courses build them.
            var sphere = run.World.CreateObject("Sphere");
            sphere.Transform.Position = run.Ship.rb.Position + new Vector3(0, 0.4f, 1.9f);
            sphere.AddComponent<SphereCollider>().Radius = 1;
            var reach = sphere.AddComponent<SphereCollider>();
            reach.Radius = 1.3f;
            reach.IsTrigger = true;
            puncher = sphere.AddComponent<Puncher>();
            puncher.ObstacleType = type;
            puncher.ExplosionForce = 2000;
        });
        run.Game.RunFrames(4, Step);
        Assert.True(puncher.IsActivated);
        // The sphere sits on the boat's +Z side, so being punched away means a negative Z speed.
        Assert.True(run.Ship.rb.LinearVelocity.Z < -1, $"pushed to {run.Ship.rb.LinearVelocity}");
        Assert.Equal(after, run.Controller.CurrentState);
        // Touching it again within the re-arm second, or hitting a red one during the respawn wait, changes nothing.
        run.Game.RunFrames(10, Step);
        Assert.Equal(after, run.Controller.CurrentState);
        Assert.Empty(run.Game.Errors);
    }

    [Fact]
    public void A_wind_zone_pushes_only_the_player_against_its_heading_by_the_same_force_each_step()
    {
        using var game = HeadlessGame.StartEmpty();
        var (boat, log, twoHulls) = game.In(() =>
        {
            // One zone with the boat and a log; another, far off, with a boat of two hull colliders.
            Zone(game, Vector3.Zero);
            Zone(game, new Vector3(200, 0, 0));
            return (Body(game, "Boat", "Player", new Vector3(-5, 0, 0)), Body(game, "Log", "Untagged", new Vector3(5, 0, 0)),
                Body(game, "Twin", "Player", new Vector3(200, 0, 0), colliders: 2));
        });
        game.RunFrames(2, Step); // the enter, then the first stay
        var speeds = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // Measures the gain of single steps rather than the total, so a force that grew or
            // faded while the boat stayed inside would show.
            float before = boat.LinearVelocity.Z;
            game.RunFrames(1, Step);
            speeds.Add(boat.LinearVelocity.Z - before);
        }
        // 8 N on 2 kg over a 0.02 s step.
        Assert.Empty(game.Errors);
        // 8 / 2 * 0.02 = 0.08, negative because the push goes against the zone's heading.
        Assert.All(speeds, dv => Assert.Equal(-0.08f, dv, 4));
        Assert.Equal(Vector3.Zero, log.LinearVelocity);
        // Both boats were in a zone for the same number of steps. Equal speeds show that a second
        // collider on one body does not double the push.
        Assert.Equal(boat.LinearVelocity.Z, twoHulls.LinearVelocity.Z, 4);
        Assert.Equal(0f, boat.LinearVelocity.X, 5);
    }

    /// <summary>
    /// Makes a trigger box 40 x 10 x 40 centred on the given point, left unrotated so that its
    /// heading stays +Z.
    /// </summary>
    private static void Zone(HeadlessGame game, Vector3 at)
    {
        var zone = game.World.CreateObject("Wind");
        zone.Transform.Position = at;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(40, 10, 40);
        trigger.IsTrigger = true;
        zone.AddComponent<Wind>().Force = 8; // faces +Z, so it blows toward -Z
    }

    [Fact]
    public void Traps_of_each_group_start_a_tenth_of_a_second_apart_and_move_over_their_ranges()
    {
        using var game = HeadlessGame.StartEmpty();
        var spins = new Transform[5];
        var (animator, slide, swing, grandchild) = game.In(() =>
        {
            var root = game.World.CreateObject("Obstacles");
            var spinGroup = root.CreateChild("Rotate360");
            var slideGroup = root.CreateChild("Slide");
            var swingGroup = root.CreateChild("VerticalTraps");
            root.CreateChild("Empty");
            for (int i = 0; i < 5; i++) spins[i] = spinGroup.CreateChild($"Spin{i}").Transform;
            // A child of a trap, there to show that only the direct children of a group are
            // collected; it moves along with its parent.
            var grandchild = spins[0].GameObject.CreateChild("Beam").Transform;
            var slide = slideGroup.CreateChild("Block").Transform;
            // The non-zero start shows that the slide is relative: X runs from 2 to 2 + 6 = 8,
            // while Z must stay at 30.
            slide.LocalPosition = new Vector3(2, 0, 30);
            var swing = swingGroup.CreateChild("Pendulum").Transform;
            // Starting at 10 degrees, the swing goes 90 to each side, from -80 to 100.
            swing.LocalEulerAngles = new Vector3(0, 0, 10);
            var animator = root.AddComponent<ObstaclesController>();
            animator.Rotate360Parent = spinGroup.Transform;
            animator.SlideParent = slideGroup.Transform;
            animator.VerticalTrapsParent = swingGroup.Transform;
            return (animator, slide, swing, grandchild);
        });
        game.RunFrames(1, Step);
        Assert.Equal(5, animator.Rotate360Transforms.Length);
        Assert.DoesNotContain(grandchild, animator.Rotate360Transforms);
        Assert.Single(animator.SlideTransforms);

        game.RunFrames(50, Step); // 1 s after the first frame
        // The first spin turned for 1 s, the fifth for 0.6 s: 45 and 27 degrees at 360 per 8 s.
        Assert.Equal(45.0, spins[0].EulerAngles.Y, 1.0);
        // One degree of tolerance is about one step, which turns a spin by 0.9 degrees. The 0.1 s
        // between neighbours is 4.5 degrees, so a wrong start delay would fail.
        Assert.Equal(27.0, spins[4].EulerAngles.Y, 1.0);

        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        // Watches 8 s of movement and keeps the extremes, so the test need not know at which
        // moment a trap turns round.
        for (int i = 0; i < 400; i++)
        {
            game.RunFrames(1, Step);
            minX = Math.Min(minX, slide.LocalPosition.X);
            maxX = Math.Max(maxX, slide.LocalPosition.X);
            // Brings the angle into -180 to 180: a reading of 280 becomes -80. Without this the
            // lowest point would never appear as a negative number.
            float z = swing.EulerAngles.Z > 180 ? swing.EulerAngles.Z - 360 : swing.EulerAngles.Z;
            minZ = Math.Min(minZ, z);
            maxZ = Math.Max(maxZ, z);
        }
        Assert.Equal(2f, minX, 2);
        Assert.Equal(8f, maxX, 2);
        Assert.Equal(30f, slide.LocalPosition.Z);
        Assert.Equal(-80.0, minZ, 0.5);
        Assert.Equal(100.0, maxZ, 0.5);
    }
}

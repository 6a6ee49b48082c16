/*
 * Checks what the boat does when it meets coins, peppers, bonuses, checkpoints and the river, and
 * that a finished run can't be lost afterwards. The tests start a BoatRun, place a tagged volume
 * over the hull or call the ship's handler directly, then run frames and read the controller's
 * GameData, state or checkpoint. Bonus and RiverTouch are small components that record what the
 * game did to them. Several rewards come after a delay, so how long each test runs before it looks
 * is part of what it checks.
 */
using System.Numerics;
using Interfaces;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Ship;

public class ShipContactsTests
{
    /// <summary>
    /// Counts how often it is asked, so a test can tell a payment that was never tried from one
    /// that gave nothing.
    /// </summary>
    private sealed class Bonus : Component, IBonus
    {
        public int Amount = 5;
        public int Asked;
        public bool IsActivated { get; private set; }

        public int GetBonus()
        {
            Asked++;
            IsActivated = true;
            return Amount;
        }
    }

    [Fact]
    public void A_coin_over_the_whole_hull_counts_once()
    {
        using var run = new BoatRun();
        var coin = run.VolumeOverHull(ShipController.CoinTag);
        run.Game.RunFrames(2);
        // Switched off at the first touch, so the hull's other collider can't count it again; the
        // object itself goes later.
        Assert.False(coin.Enabled);
        run.Game.RunSeconds(1);
        Assert.Equal(1, run.Controller.GameData.Coins);
        Assert.True(coin.GameObject.IsDestroyed);
        // The count has to reach the store too, not just memory.
        Assert.Contains("\"Coins\":1", run.Game.Store.GetString("GameData"));
    }

    [Fact]
    public void A_pepper_counts_once_per_entry_of_the_hull_and_again_when_entered_during_its_shrink()
    {
        using var run = new BoatRun();
        var pepper = run.VolumeOverHull(ShipController.PepperTag);
        var over = pepper.Transform.Position;
        run.Game.RunFrames(2);                                       // both hull colliders enter: one pickup
        // Unlike the coin, the pepper stays enabled after the pickup, which is what lets a second
        // entry count.
        Assert.True(pepper.Enabled);
        // Lifted 40 up, clear of the hull, so that coming back is a new entry. The trip must end
        // before the shrinking pepper is destroyed.
        run.Game.In(() => pepper.Transform.Position = over + new Vector3(0, 40, 0));
        run.Game.RunFrames(2);                                       // the hull leaves it...
        run.Game.In(() => pepper.Transform.Position = over);
        run.Game.RunFrames(2);                                       // ...and meets it again while it shrinks
        run.Game.RunSeconds(1);
        Assert.Equal(2, run.Controller.GameData.Peppers);
        Assert.True(pepper.GameObject.IsDestroyed);
    }

    /// <summary>
    /// A bonus volume beside the course that the test has the boat leave by telling it so: the speed it reads is then
    /// exactly the one set, where a real pass would have lost a little to the step's damping.
    /// </summary>
    private static (Collider, Bonus) BonusAside(BoatRun run)
    {
        var volume = run.VolumeOverHull("Untagged");
        Bonus bonus = null!;
        run.Game.In(() =>
        {
            // Moved well clear of the hull, so the exit the boat hears about is the one the test
            // reports.
            volume.Transform.Position += new Vector3(0, 50, 0);
            bonus = volume.GameObject.AddComponent<Bonus>();
        });
        return (volume, bonus);
    }

    /// <summary>
    /// The limit is inclusive: 3 pays and 2.99 gives nothing.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(2.99f, false)]
    public void Leaving_a_bonus_volume_at_speed_is_a_near_miss(float speed, bool pays)
    {
        using var run = new BoatRun();
        var (volume, bonus) = BonusAside(run);
        run.Move(speed);
        run.Game.In(() => run.Ship.OnTriggerExit(volume));
        // The checks at 0.9 s and 1.1 s close in on the one-second wait from both sides.
        run.Game.RunSeconds(0.9);
        Assert.Equal(0, bonus.Asked);                                // paid one second after leaving
        run.Game.RunSeconds(0.2);
        Assert.Equal(pays, bonus.IsActivated);
        Assert.Equal(pays, run.Ship.NearMissFX.ActiveSelf);
        Assert.Equal(pays ? 5 : 0, run.Controller.GameData.Coins);
        run.Game.RunSeconds(1);
        Assert.Equal(pays ? 6 : 0, run.Controller.GameData.Coins);   // and the coin icon that follows
    }

    [Fact]
    public void A_near_miss_whose_wait_ends_after_a_game_over_gives_nothing()
    {
        using var run = new BoatRun();
        var (volume, bonus) = BonusAside(run);
        run.Move(5);
        run.Game.In(() => run.Ship.OnTriggerExit(volume));
        // The game over falls half a second into the wait. The next second runs past the wait's
        // end while the run is still in Gameover, so the payment meets that state and not a
        // respawned boat.
        run.Game.RunSeconds(0.5);
        run.Game.In(() => run.Controller.GameOver());
        run.Game.RunSeconds(1);
        Assert.Equal(GameStates.Gameover, run.Controller.CurrentState);
        Assert.Equal(0, bonus.Asked);
        Assert.False(run.Ship.NearMissFX.ActiveSelf);
        Assert.Equal(0, run.Controller.GameData.Coins);
    }

    [Fact]
    public void A_checkpoint_becomes_the_respawn_pose_once_and_is_gone_two_seconds_later()
    {
        using var run = new BoatRun();
        var gate = run.VolumeOverHull(ShipController.CheckpointTag);
        // A heading of 30 degrees on the gate shows that its rotation is stored as well as its
        // position.
        var rotation = ShipController.HeadingRotation(30);
        run.Game.In(() => gate.Transform.Rotation = rotation);
        run.Game.RunFrames(2);
        Assert.Equal(gate.Transform.Position, run.Controller.LastCheckPoint);
        Assert.True(Quaternion.Dot(rotation, run.Controller.LastCheckPointRotation) > 0.9999f);
        Assert.False(gate.Enabled);
        Assert.Single(run.Audio.Played, ShipController.CheckpointClip);
        // The gate is disabled at the touch but destroyed later: still there after 1.8 s, gone
        // after 2.1 s.
        run.Game.RunSeconds(1.8);
        Assert.False(gate.GameObject.IsDestroyed);
        run.Game.RunSeconds(0.3);
        Assert.True(gate.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Records the boat's pose at its first touch of the river, in degrees: Euler from the
    /// transform and Before from the body. Euler stays null until then, which is what the test
    /// waits on. It has to be added after the ShipController, as it relies on being called second.
    /// </summary>
    private sealed class RiverTouch : Component
    {
        public Vector3? Euler;
        public Vector3 Before;
        public bool Jumping;

        // Runs after the boat's own handler: the transform is levelled, the body still has the pose of the step.
        public override void OnCollisionEnter(Collision collision)
        {
            // Later contacts are ignored, since they would overwrite the pose of the first touch.
            if (Euler != null || !collision.GameObject.CompareTag(ShipController.RiverTag)) return;
            Euler = Transform.EulerAngles;
            Before = MathUtil.ToEulerDegrees(GetComponent<RigidBody>()!.Rotation);
            Jumping = GetComponent<ShipController>()!.Jumping;
        }
    }

    [Fact]
    public void Touching_the_river_levels_the_roll_and_keeps_heading_and_pitch()
    {
        using var run = new BoatRun();
        run.Game.RunFrames(5);
        RiverTouch touch = null!;
        run.Game.In(() =>
        {
            touch = run.Ship.GameObject.AddComponent<RiverTouch>();
            // Set by hand, so that the touch can be seen to clear it.
            run.Ship.SetJumping(true);
            run.Ship.Transform.Position += new Vector3(0, 0.8f, 0);
            // Roll 12, heading 120 and pitch 6 are all different, so a mix-up of the axes would
            // show.
            run.Ship.Transform.EulerAngles = new Vector3(12, 120, 6);
            run.Ship.rb.LinearVelocity = Vector3.Zero;
            run.Ship.rb.AngularVelocity = Vector3.Zero;
        });
        Assert.True(run.Game.RunUntil(() => touch.Euler != null, 2));
        var e = touch.Euler!.Value;
        var before = touch.Before;
        // A hull that had already come level in the fall would prove nothing, so more than 5
        // degrees of roll must be left at the touch.
        Assert.True(Angle(before.X, 0) > 5f, $"not tilted when it touched: {before}");
        Assert.True(Angle(e.X, 0) < 0.01f, $"euler {e}");
        Assert.True(Angle(e.Y, before.Y) < 0.01f && Angle(e.Z, before.Z) < 0.01f, $"euler {e}, before {before}");
        Assert.False(touch.Jumping);
    }

    /// <summary>
    /// Shortest distance between two angles in degrees, from 0 to 180. For 359 and 1 the difference
    /// is 358; adding 540 gives 898, modulo 360 that is 178, and less 180 it is -2, so the result
    /// is 2. Adding 540 keeps the second remainder from going negative when a is the smaller angle.
    /// </summary>
    private static float Angle(float a, float b) => MathF.Abs(((a - b) % 360 + 540) % 360 - 180);

    [Fact]
    public void A_game_over_after_the_finish_leaves_the_won_run_alone()
    {
        using var run = new BoatRun();
        run.Game.In(() => run.Controller.Finish());
        // Both ways into a game over are tried after the finish: through the controller, then on
        // the ship itself.
        run.Game.In(() => run.Controller.GameOver());
        run.Game.In(() => run.Ship.GameOver());
        // Longer than the two seconds a respawn takes, so a respawn started by mistake would have
        // had time to run as well.
        run.Game.RunSeconds(2.5);
        Assert.Equal(GameStates.Finish, run.Controller.CurrentState);
        Assert.False(run.Ship.PlayerOne.RagdollController.IsRagdoll);
        Assert.Equal(ShipController.RowingMass, run.Ship.rb.Mass);
    }
}

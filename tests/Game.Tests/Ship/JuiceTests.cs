/*
 * Checks the effects that answer what happens to the boat: oar sprays, wake, camera shake and the
 * bursts at coins and checkpoints, plus the setting that turns the shake off. The boat tests use a
 * BoatRun, cause an event by a key, a direct call or by moving the boat, and read the result from
 * BoatJuice or from the effect object that appears. The shake switch lives in the game's store
 * under WorldEffects.ShakeKey: the camera test writes it directly, the settings test goes through
 * the panel.
 */
using System.Numerics;
using Obstacles;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Ship;

public class JuiceTests
{
    [Fact]
    public void A_stroke_sprays_at_its_own_oar_and_the_wake_thickens_with_speed()
    {
        using var run = new BoatRun();
        var juice = run.Ship.GetComponent<BoatJuice>()!;
        run.Game.TapKey(Key.D); // the left rower pulls
        // Both counts are compared, so a spray at the wrong oar fails as well as a missing one.
        Assert.Equal((BoatJuice.StrokeSpray, 0), (juice.SplashLeft.ParticleCount, juice.SplashRight.ParticleCount));
        run.Game.TapKey(Key.A);
        Assert.Equal(BoatJuice.StrokeSpray, juice.SplashRight.ParticleCount);
        // Sprays fall back into the river and are gone.
        run.Game.RunSeconds(1);
        Assert.Equal((0, 0), (juice.SplashLeft.ParticleCount, juice.SplashRight.ParticleCount));

        run.Move(0);
        run.Game.RunFrames(1);
        // The rate at rest is the baseline, so the wake need not be zero there; moving at 5 must
        // add more than 10 to it.
        float still = juice.Wake.Rate;
        run.Move(5);
        run.Game.RunFrames(1);
        Assert.True(juice.Wake.Rate > still + 10, $"wake at {juice.Wake.Rate} moving, {still} still");
        run.Game.RunSeconds(0.5);
        Assert.True(juice.Wake.ParticleCount > 0);
    }

    /// <summary>
    /// Null leaves the key unset, which counts as on; 0 switches the shaking off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_hit_and_a_capsize_shake_the_camera_briefly_unless_shaking_is_switched_off(int? stored, bool shakes)
    {
        using var run = new BoatRun();
        if (stored is { } s) run.Game.Store.SetInt(WorldEffects.ShakeKey, s);
        var juice = run.Ship.GetComponent<BoatJuice>()!;
        var camera = run.Ship.DefaultCamera;
        Assert.Same(camera.GetComponent<TwinOars.Engine.Cameras.CameraNoise>(), juice.Shake);
        run.Game.In(() => run.World.CreateObject("Sphere").AddComponent<Puncher>().MakeHit(run.Ship, run.Ship.rb));
        Assert.Equal(shakes ? BoatJuice.HitShake : 0f, juice.Shaking);
        run.Game.RunSeconds(0.8);
        // The hit's shake must have died out by here, so that the value read after the game over
        // comes from the capsize alone.
        Assert.Equal(0f, juice.Shaking);
        run.Game.In(() => run.Controller.GameOver());
        Assert.Equal(shakes ? BoatJuice.CapsizeShake : 0f, juice.Shaking);
    }

    [Fact]
    public void A_coin_sparkles_and_a_checkpoint_bursts_where_the_boat_took_them()
    {
        using var run = new BoatRun();
        var coins = new List<GameObject>();
        run.World.FindAllWithTag("Coin", coins);
        var gates = new List<GameObject>();
        run.World.FindAllWithTag("Checkpoint", gates);
        foreach (var (target, effect) in new[] { (coins[0], "CoinSparkle"), (gates[0], "CheckpointBurst") })
        {
            // Kept before the boat is put there, because the effect is compared with where the
            // target stood. The comparison uses X and Z and leaves the height out.
            var at = target.Transform.Position;
            run.Game.In(() => run.Ship.RespawnShip(at, run.Controller.SpawnPoint.Rotation));
            Assert.True(run.Game.RunUntil(() => run.Game.Find(effect) != null, 1), effect + " not shown");
            var burst = run.Game.Get(effect);
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(burst.Transform.Position.X, burst.Transform.Position.Z)) < 0.01f);
            Assert.True(burst.GetComponent<ParticleEmitter>()!.ParticleCount > 0);
            // The effect object has to go away by itself, within 3 s.
            Assert.True(run.Game.RunUntil(() => run.Game.Find(effect) == null, 3), effect + " stays");
        }
    }

    [Fact]
    public void The_settings_panel_keeps_the_shake_switch_on_from_the_first_start_until_it_is_switched_off()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(1);
        // The start alone stores 1, before the panel is opened.
        Assert.Equal(1, game.Store.GetInt(WorldEffects.ShakeKey));
        Assert.True(game.Get("ShakeToggle").GetComponent<TwinOars.Engine.UI.Toggle>()!.IsOn);
        game.Click("SettingsButton");
        game.RunSeconds(0.5);
        game.Click("ShakeToggle");
        Assert.Equal(0, game.Store.GetInt(WorldEffects.ShakeKey));
        Assert.False(WorldEffects.ShakeOn(game.World));
    }
}

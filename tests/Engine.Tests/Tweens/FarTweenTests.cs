/*
 * Runs a headless world frame by frame to check that tweens and particle emitters far from the
 * main camera do no visible work until it comes near. Start builds the world and a tagged camera
 * at the origin; each test then places its objects just beyond FarAway.Distance and moves the
 * camera to change what is far. The tween test compares a sleeper with a twin that never sleeps,
 * which gives the position to expect on waking.
 */
using System.Numerics;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.Tweens;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Tweens;

/// <summary>Scenery loops far from the main camera rest and, once near again, are where they would have been.</summary>
public class FarTweenTests
{
    private const double Frame = 1.0 / 64.0;

    private static (HeadlessWorld game, Transform camera) Start()
    {
        var game = HeadlessWorld.StartEmpty(new HeadlessOptions { FrameTime = Frame });
        var camera = game.World.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        return (game, camera.Transform);
    }

    [Fact]
    public void A_far_scenery_loop_sleeps_and_wakes_in_step_with_one_that_never_slept()
    {
        var (game, camera) = Start();
        using var _ = game;
        var far = new Vector3(FarAway.Distance + 100, 0, 0);
        Transform Trap(string name, bool sleeps)
        {
            var t = game.World.CreateObject(name).Transform;
            t.Position = far;
            // A leg takes 3 s, so there and back is 6 s. Both twins start in the same frame with
            // the same settings, and only SleepWhenFar tells them apart.
            var tween = Tween.MoveLocal(t, far + new Vector3(0, 0, 6), 3).From(far).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
            if (sleeps) tween.SleepWhenFar();
            return t;
        }
        var sleeper = Trap("Sleeper", sleeps: true);
        var awake = Trap("Awake", sleeps: false);
        game.RunFrames(TweenRunner.SleepLookFrames * 2);
        Assert.Equal(1, game.World.Tweens.SleepingCount);
        var rested = sleeper.Position;
        game.RunSeconds(4.3);
        Assert.Equal(rested, sleeper.Position);
        Assert.NotEqual(rested, awake.Position);
        // A sleeping tween still counts as running, so the total stays at two while SleepingCount
        // is one.
        Assert.Equal(2, game.World.Tweens.RunningCount);

        camera.Position = far - new Vector3(50, 0, 0);
        game.RunFrames(1); // the camera jumped: every sleeper is looked at at once
        Assert.Equal(0, game.World.Tweens.SleepingCount);
        // Twenty looks 7 frames apart cover 140 frames, about 2.2 s, so the twins are compared
        // along the path and not just at the moment of waking.
        for (int i = 0; i < 20; i++)
        {
            game.RunFrames(7);
            Assert.Equal(awake.Position.Z, sleeper.Position.Z, 1e-3f);
        }

        // Stopping reaches a sleeping tween too.
        camera.Position = Vector3.Zero;
        game.RunFrames(TweenRunner.SleepLookFrames * 2);
        Assert.Equal(1, game.World.Tweens.SleepingCount);
        Assert.Equal(1, game.World.Tweens.StopAll(sleeper));
        Assert.Equal(0, game.World.Tweens.SleepingCount);
        Assert.Equal(1, game.World.Tweens.RunningCount);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_far_emitter_rests_until_the_camera_comes_near()
    {
        var (game, camera) = Start();
        using var _ = game;
        var obj = game.World.CreateObject("Stream");
        obj.Transform.Position = new Vector3(0, 0, FarAway.Distance + 10);
        var e = obj.AddComponent<ParticleEmitter>(p =>
        {
            p.Rate = 50;
            p.Looping = true;
        });
        e.Play();
        // 30 frames are about 0.47 s; at 50 particles a second an emitter at work would have made
        // some 23 by now.
        game.RunFrames(30);
        Assert.Equal(0, e.ParticleCount);
        // The camera is now 20 nearer, at FarAway.Distance - 10, just inside the range.
        camera.Position = new Vector3(0, 0, 20);
        game.RunFrames(30);
        Assert.True(e.ParticleCount > 0);
    }
}

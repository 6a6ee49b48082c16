/*
 * Checks the circle wipe through its Radius: at rest in the game scene, over a whole transition on
 * a slowed clock, and over single sweeps at other speeds. Start builds an empty headless game with
 * one image and one wipe and runs a frame, so the wipe has set itself up before a test sees it.
 * The tests then fix the frame time, start a routine and step frames, reading Radius in between.
 * Whoever calls Start must dispose the game it returns.
 */
using Bootstrap;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;
using TwinOars.Testing;
using Utils;

namespace TwinOars.Game.Tests.Menu;

public class SimpleTransitionTests
{
    private static readonly Material Shared = new(ShaderNames.CircleWipe);

    private static (HeadlessGame Game, SimpleTransition Wipe, Image Image) Start(float speed = 2f)
    {
        var game = HeadlessGame.StartEmpty();
        var (image, wipe) = game.In(() =>
        {
            var obj = game.World.CreateObject("Wipe");
            var image = obj.AddComponent<Image>();
            image.Material = Shared;
            var wipe = obj.AddComponent<SimpleTransition>(t => t.Setup(image, speed));
            return (image, wipe);
        });
        game.RunFrames(1);
        return (game, wipe, image);
    }

    [Fact]
    public void Game_scene_has_a_resting_wipe_with_its_own_material()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.In(() => game.World.Scenes.LoadScene(GameSetup.GameScene));
        game.RunFrames(2);
        var wipe = game.FindFirst<SimpleTransition>()!;
        Assert.Equal(0f, wipe.Radius);
        Assert.Equal(ShaderNames.CircleWipe, game.Get("Transition").GetComponent<Image>()!.Material!.Shader);
    }

    [Fact]
    public void Under_time_scale_0_8_every_phase_stretches_by_a_quarter()
    {
        var (game, wipe, image) = Start();
        using (game)
        {
            // The first frame gave this image its own copy; the shared material is untouched.
            Assert.NotSame(Shared, image.Material);
            Assert.Equal(ShaderNames.CircleWipe, image.Material!.Shader);
            game.FrameTime = 0.005;
            game.Time.TimeScale = 0.8f;
            double t0 = game.Time.RealTime;
            game.In(() => wipe.StartTransition());

            // Runs up to a moment counted from t0, not on from the last check, so the rounding to
            // whole frames does not add up.
            double At(double real) { game.RunSeconds(t0 + real - game.Time.RealTime); return wipe.Radius; }
            // Wait, sweep, hold and sweep make 1 + 0.5 + 2 + 0.5 = 4 s of game time, and 4 / 0.8 =
            // 5 s of real time.
            Assert.Equal(0f, At(1.24));                 // waits 1 s of game time = 1.25 s
            Assert.InRange(At(1.25 + 0.3125), 0.45, 0.55); // half of the 0.625 s sweep
            Assert.Equal(1f, At(1.9));
            Assert.Equal(1f, At(4.36));                 // held 2 s = 2.5 s
            Assert.InRange(At(4.375 + 0.3125), 0.45, 0.55);
            Assert.Equal(0f, At(5.02));                 // exactly 0 again, 5 s in all
            Assert.Equal(0f, Shared.GetFloat(SimpleTransition.RadiusProperty));
        }
    }

    [Fact]
    public void A_faster_speed_shortens_each_sweep()
    {
        var (game, wipe, _) = Start(speed: 4f);
        using (game)
        {
            game.FrameTime = 0.005;
            game.In(() => wipe.StartRoutine(wipe.AnimateRadius(0, 1)));
            game.RunSeconds(0.2);
            // At speed 4 a sweep lasts 1 / 4 = 0.25 s, so 0.2 s is about 0.8 of the way and 0.26 s
            // is past the end.
            Assert.InRange(wipe.Radius, 0.7f, 0.99f);
            game.RunSeconds(0.06);
            Assert.Equal(1f, wipe.Radius);
        }
    }

    [Fact]
    public void A_frame_longer_than_the_sweep_sets_the_end_value_at_once()
    {
        var (game, wipe, _) = Start(speed: 20f); // 0.05 s sweep
        using (game)
        {
            var routine = wipe.StartRoutine(wipe.AnimateRadius(0, 1));
            game.RunFrames(1, frameTime: 0.1);
            Assert.Equal(1f, wipe.Radius);
            // The end value is set in the long frame, but the routine needs one more frame to
            // return.
            Assert.True(routine.IsRunning);
            game.RunFrames(1);
            Assert.False(routine.IsRunning);
        }
    }
}

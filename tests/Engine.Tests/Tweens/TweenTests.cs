/*
 * Checks tween timing, looping, stopping, warnings and easing by running a headless world for a
 * known number of frames and reading the values the tweens wrote. Start gives each test its own
 * world with a frame of 1/64 s, and RunTo advances it by a span of seconds, not to an absolute
 * time. Tweens are created through the static Tween methods after the world has started, and are
 * then driven by its frames. The last test needs no world, as it calls the easing functions
 * directly.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tweens;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Tweens;

public class TweenTests
{
    // 1/64 s frames add up exactly in binary floating point, so times below land on frame boundaries.
    private const double Frame = 1.0 / 64.0;

    private static HeadlessWorld Start() => HeadlessWorld.StartEmpty(new HeadlessOptions { FrameTime = Frame });

    /// <summary>
    /// Adds to the time already run, rounded to whole frames. Spans that are no multiple of 1/64 s
    /// shift a little: 0.6 s is 38.4 frames and runs 38, and 0.4 s is 25.6 and runs 26, so the two
    /// together still make 64 frames, exactly 1 s.
    /// </summary>
    private static void RunTo(HeadlessWorld game, double seconds) =>
        game.RunFrames((int)Math.Round(seconds / Frame));

    /// <summary>
    /// Half a real second passes in each case. Scaled time multiplies it by the time scale, so 0.8
    /// gives 0.4 of the way and x = 4; real time ignores the scale and gives x = 5 even when the
    /// game is paused at 0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, 0.5f)]
    [InlineData(0.8f, false, 0.4f)]
    [InlineData(0.0f, false, 0.0f)]
    [InlineData(0.0f, true, 0.5f)]
    [InlineData(0.8f, true, 0.5f)]
    public void Progress_follows_scaled_or_real_time(float timeScale, bool realTime, float expected)
    {
        using var game = Start();
        var t = game.World.CreateObject("t").Transform;
        game.Time.TimeScale = timeScale;
        var tween = Tween.MoveLocalX(t, 10, 1).SetEase(Ease.Linear).SetRealTime(realTime);
        RunTo(game, 0.5);
        Assert.Equal(expected * 10, t.LocalPosition.X, 3);
        // At most half of the 1 s duration is over, and a paused tween must wait rather than end.
        Assert.True(tween.IsAlive);
    }

    [Fact]
    public void Restart_cycles_wait_their_delays_and_jump_back()
    {
        using var game = Start();
        var t = game.World.CreateObject("t").Transform;
        t.LocalPosition = new Vector3(2, 7, 0);
        int cycles = 0, completions = 0;
        // Both delays belong to each cycle, so one lasts 0.5 + 1 + 0.25 = 1.75 s and cycle 2
        // begins at t = 1.75.
        Tween.MoveLocalX(t, 10, 1).SetEase(Ease.Linear).SetDelay(0.5f).SetEndDelay(0.25f)
            .SetLoops(3, LoopMode.Restart).OnCycleComplete(() => cycles++).OnComplete(() => completions++);

        RunTo(game, 0.25);
        Assert.Equal(2, t.LocalPosition.X);       // still in the first start delay: untouched
        t.LocalPosition = new Vector3(5, 7, 0);   // the start value is read when the delay ends
        RunTo(game, 0.75);                         // t = 1.0: half way through cycle 1
        // Half way from 5, the value read at the end of the delay, to 10 is 7.5; had the value at
        // creation been kept, this would be 6.
        Assert.Equal(7.5f, t.LocalPosition.X, 4);
        Assert.Equal(7, t.LocalPosition.Y);        // other axes stay
        RunTo(game, 0.6);                          // t = 1.6: end delay holds the end value
        Assert.Equal(10, t.LocalPosition.X, 4);
        RunTo(game, 0.4);                          // t = 2.0: cycle 2's start delay, back at the start
        // The later cycle goes back to the 5 read in the first one, not to the 2 the object had at
        // creation.
        Assert.Equal(5, t.LocalPosition.X, 4);
        Assert.Equal(1, cycles);
        RunTo(game, 0.75);                         // t = 2.75: half way through cycle 2
        Assert.Equal(7.5f, t.LocalPosition.X, 4);
        RunTo(game, 2.5);                          // t = 5.25: three cycles of 1.75 s are over
        Assert.Equal(10, t.LocalPosition.X, 4);
        Assert.Equal((3, 1), (cycles, completions));
        Assert.Equal(0, game.World.Tweens.RunningCount);
    }

    [Fact]
    public void Yoyo_cycles_alternate_direction_with_delays()
    {
        using var game = Start();
        var t = game.World.CreateObject("t").Transform;
        int completions = 0;
        // A cycle lasts 0.5 + 1 + 0.5 = 2 s. At t = 1.25 the move has run 0.75 s, so x = 3. Cycle
        // 2 starts moving at t = 2.5, so at 2.75 it is a quarter of the way back from 4, again x =
        // 3.
        Tween.MoveLocal(t, new Vector3(4, 0, 0), 1).From(Vector3.Zero).SetEase(Ease.Linear)
            .SetDelay(0.5f).SetEndDelay(0.5f).SetLoops(2, LoopMode.Yoyo).OnComplete(() => completions++);

        RunTo(game, 1.25);
        Assert.Equal(3, t.LocalPosition.X, 4);
        RunTo(game, 0.75);   // t = 2.0: end of cycle 1; the second cycle's start delay holds the end
        Assert.Equal(4, t.LocalPosition.X, 4);
        RunTo(game, 0.75);   // t = 2.75: cycle 2 runs backwards
        Assert.Equal(3, t.LocalPosition.X, 4);
        RunTo(game, 1.25);   // t = 4.0
        Assert.Equal(0, t.LocalPosition.X, 4);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_cycles_never_complete()
    {
        using var game = Start();
        var t = game.World.CreateObject("t").Transform;
        bool done = false;
        var tween = Tween.Rotate(t, new Vector3(0, 360, 0), 0.25f).From(Vector3.Zero).SetEase(Ease.Linear)
            .SetLoops(-1).OnComplete(() => done = true);
        // The quarter cycle matters: at a whole number of cycles the angle would be 0 or 360,
        // which cannot show that the tween is still turning.
        RunTo(game, 10.0625); // 40 cycles and a quarter of one
        Assert.True(tween.IsAlive);
        Assert.False(done);
        Assert.Equal(40, tween.CompletedCycles);
        Assert.Equal(90, t.EulerAngles.Y, 2); // Euler tweens interpolate angles: a quarter of 0..360 is 90
    }

    [Fact]
    public void Uniform_scale_pulse_returns_to_its_start_in_yoyo()
    {
        using var game = Start();
        var t = game.World.CreateObject("t").Transform;
        // No ease is set, so the half-time check below also pins the default, out-quad: 1 - 0.5 *
        // 0.5 = 0.75, and 3 - 2 * 0.75 = 1.5.
        Tween.Scale(t, 3f, 0.25f).SetLoops(2, LoopMode.Yoyo);
        RunTo(game, 0.25);
        Assert.Equal(new Vector3(3), t.LocalScale);
        RunTo(game, 0.125);
        Assert.Equal(1f + 2f * 0.25f, t.LocalScale.Y, 4); // out-quad back: 0.75 of the way down at half time
        RunTo(game, 0.125);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Punch_scale_shakes_and_returns_exactly_to_the_start(bool falloff, float asymmetry)
    {
        using var game = Start();
        var t = game.World.CreateObject("t").Transform;
        var start = new Vector3(2, 1, 1);
        t.LocalScale = start;
        var strength = new Vector3(0.5f, 0.25f, 0);
        var tween = Tween.PunchScale(t, strength, 0.5f, frequency: 6, falloff: falloff, asymmetry: asymmetry);
        float max = 0, min = 0;
        // Steps one frame at a time until the tween ends, so the peaks are caught and the axes are
        // compared in each frame, the last one included.
        while (tween.IsAlive)
        {
            game.RunFrames(1);
            float d = t.LocalScale.X - start.X;
            max = MathF.Max(max, d);
            min = MathF.Min(min, d);
            // The strength is 0.5 on X and 0.25 on Y, so Y's offset is half of X's; Z has strength
            // 0 and must not move.
            Assert.Equal(t.LocalScale.X - start.X, 2 * (t.LocalScale.Y - start.Y), 4); // axes move in step
            Assert.Equal(1, t.LocalScale.Z);
        }
        Assert.Equal(start, t.LocalScale);
        // The first swing must come close to the full strength of 0.5 without passing it. With
        // asymmetry 1 there is no swing below the start; otherwise the swing back must reach at
        // least half the strength.
        Assert.InRange(max, 0.4f, 0.5001f);
        if (asymmetry >= 1) Assert.Equal(0, min, 4);
        else Assert.InRange(min, -0.5001f, -0.25f);
    }

    [Fact]
    public void Stop_all_of_a_target_leaves_other_targets_running()
    {
        using var game = Start();
        var a = game.World.CreateObject("a");
        var b = game.World.CreateObject("b").Transform;
        var id = new object();
        // -1 lies outside the tween's range of 0 to 5, so it cannot be taken for a value the tween
        // wrote.
        float value = -1;
        var completed = new List<string>();
        Tween.MoveLocal(a.Transform, new Vector3(1, 0, 0), 1).OnComplete(() => completed.Add("a-move"));
        Tween.Scale(a.Transform, 2f, 1).OnComplete(() => completed.Add("a-scale"));
        Tween.MoveLocal(b, new Vector3(1, 0, 0), 1).OnComplete(() => completed.Add("b"));
        Tween.Custom(0, 5, 1, v => value = v).SetTarget(id).OnComplete(() => completed.Add("custom"));
        RunTo(game, 0.25);

        Assert.Equal(2, Tween.StopAll(a));                 // the object stands for its transform's tweens
        var frozen = a.Transform.LocalPosition;
        Assert.Equal(1, Tween.StopAll(id, complete: true)); // any object works as an id
        Assert.Equal(5, value);
        RunTo(game, 1);
        Assert.Equal(frozen, a.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 0, 0), b.LocalPosition);
        // A plain stop calls no OnComplete, so neither of a's names appears. The custom tween was
        // completed by hand at 0.25 s, before b ended by itself at 1 s, which fixes the order.
        Assert.Equal(new[] { "custom", "b" }, completed);
        Assert.Equal(0, Tween.StopAll(a));
    }

    [Fact]
    public void Stop_with_completion_sets_the_end_value_even_before_the_start()
    {
        using var game = Start();
        var t = game.World.CreateObject("t").Transform;
        t.LocalScale = new Vector3(2);
        bool done = false;
        // Two frames are far short of the 5 s delay, so the stop comes before the tween has
        // written anything. An odd count of yoyo cycles ends at the target 0; an even one would
        // end back at 2.
        Tween.Scale(t, 0f, 1).SetDelay(5).SetLoops(3, LoopMode.Yoyo).OnComplete(() => done = true);
        game.RunFrames(2);
        Tween.StopAll(t, complete: true);
        Assert.True(done);
        Assert.Equal(Vector3.Zero, t.LocalScale); // three yoyo cycles end at the far end
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_silently()
    {
        using var game = Start();
        var obj = game.World.CreateObject("doomed");
        var cam = game.World.CreateObject("cam");
        bool done = false;
        int writes = 0;
        Tween.Move(obj.Transform, new Vector3(0, 5, 0), 1).OnComplete(() => done = true);
        Tween.Custom(0, 1, 1, _ => writes++).SetTarget(cam).OnComplete(() => done = true);
        RunTo(game, 0.25);
        // Covers both ways to destroy: a transform's owner through Destroy, and an object that is
        // just the id of a custom tween through DestroyImmediate.
        game.World.Destroy(obj);
        game.World.DestroyImmediate(cam);
        int before = writes;
        // Two more seconds outlast the 1 s tweens, so one that had survived would have written
        // values and set done by now.
        RunTo(game, 2);
        Assert.False(done);
        Assert.Equal(before, writes);
        Assert.Equal(0, game.World.Tweens.RunningCount);
        Assert.Empty(game.Warnings);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Delay_and_custom_value_take_exactly_their_duration_from_creation_in_a_frame()
    {
        using var game = Start();
        var times = new List<double>();
        var starter = game.World.CreateObject("s").AddComponent<Starter>();
        // Set after AddComponent because the lambda writes to starter itself. It runs inside frame
        // 3, so the tweens are created in the middle of an update and not between frames.
        starter.Begin = () =>
        {
            Tween.Delay(0.5f).OnComplete(() => times.Add(game.Time.RealTime));
            Tween.Custom(10, 20, 0.25f, v => starter.Value = v).SetEase(Ease.Linear).OnComplete(() => times.Add(game.Time.RealTime));
        };
        game.RunFrames(3);
        double created = starter.CreatedAt;
        Assert.Equal(10, starter.Value);   // a custom value is written in the frame it is created
        RunTo(game, 0.125);
        Assert.Equal(15, starter.Value, 4);
        RunTo(game, 0.5);
        // The shorter custom tween finishes first although it was created second. Times are
        // rounded to six digits before they are compared.
        Assert.Equal(new[] { created + 0.25, created + 0.5 }, times.Select(x => Math.Round(x, 6)).ToArray());
    }

    /// <summary>
    /// Calls Begin once, in the third frame, and notes the real time just before it, so the test
    /// can measure durations from the moment of creation.
    /// </summary>
    private sealed class Starter : Component
    {
        public Action? Begin;
        public float Value = -1;
        public double CreatedAt;

        public override void OnUpdate()
        {
            if (Time.FrameCount != 3) return;
            CreatedAt = Time.RealTime;
            Begin?.Invoke();
        }
    }

    /// <summary>
    /// The two switches work on their own: the zero-length tween on Shown and the tween on the
    /// inactive Panel add at most one warning each, so the expected count is the number of switches
    /// that are on.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    public void Warning_switches(bool warnZero, bool warnInactive, int expectedWarnings)
    {
        using var game = Start();
        game.World.Tweens.WarnZeroDuration = warnZero;
        game.World.Tweens.WarnInactiveTarget = warnInactive;
        var panel = game.World.CreateObject("Panel");
        panel.SetActive(false);
        var shown = game.World.CreateObject("Shown").Transform;
        Tween.Scale(panel.Transform, 1f, 0.2f);
        Tween.Scale(shown, 2f, 0f);
        Tween.Delay(0); // a zero delay is a plain "next step", never warned
        game.RunFrames(2);
        // A zero duration still applies the end value, whether or not it is warned about.
        Assert.Equal(new Vector3(2), shown.LocalScale);
        Assert.Equal(expectedWarnings, game.Warnings.Count());
        if (warnZero) Assert.Contains(game.Warnings, w => w.Contains("zero duration") && w.Contains("'Shown'"));
        if (warnInactive) Assert.Contains(game.Warnings, w => w.Contains("inactive object 'Panel'"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        using var game = Start();
        var t = game.World.CreateObject("t").Transform;
        Tween.Delay(0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.Custom(0, 1, 0.1f, _ => throw new InvalidOperationException("setter"));
        Tween.MoveLocalY(t, 3, 0.5f);
        RunTo(game, 0.5);
        Assert.Equal(3, t.LocalPosition.Y);
        // Exactly two means one report for each throwing tween. The setter's tween spans several
        // frames, so it must not throw and be logged again in each of them.
        Assert.Equal(2, game.Errors.Count(e => e.StartsWith("Unhandled exception", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_easing_starts_at_0_ends_at_1_and_has_no_jumps()
    {
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            float previous = 0;
            // Steps of 1/1000 may change the value by less than 0.05, which leaves room for steep
            // curves but catches a break between two pieces of one. Values outside 0 to 1 are
            // allowed on the way, so an ease may overshoot.
            for (int i = 1; i <= 1000; i++)
            {
                float v = Easing.Evaluate(ease, i / 1000f);
                Assert.True(MathF.Abs(v - previous) < 0.05f, $"{ease} jumps near {i / 1000f}");
                previous = v;
            }
        }
        // Worked values tell the curves apart: out-quad at 0.5 is 1 - 0.25 = 0.75, and in-out-quad
        // at 0.25 is 2 * 0.0625 = 0.125. The in-out curves are symmetric and so pass through 0.5
        // at half time.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InOutQuad, 0.25f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutBounce, 0.5f), 5);
    }
}

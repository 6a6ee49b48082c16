/*
 * Covers scene switches, delayed destruction, and async code that resumes from the frame loop.
 * Work is started inside game.In or from a component's OnUpdate, runs at once up to its first
 * wait, and goes on when a test steps frames. The tests then compare frame numbers, times or
 * logged lines. Two further tests check that equal runs end in equal states and that an exception
 * in one component leaves the others running.
 */
using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Tasks;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Core;

public class ScenesAndTasksTests
{
    private sealed class Marker : Component { }

    /// <summary>
    /// Scene A holds one Marker, which the search tests look for; scene B has a differently named
    /// object, so that Find can tell which scene was built.
    /// </summary>
    private static HeadlessWorld StartTwoScenes() => HeadlessWorld.Start(w =>
    {
        w.Scenes.Register("A", _ => new GameObject("a-thing").AddComponent<Marker>());
        w.Scenes.Register("B", scene => { _ = new GameObject("b-thing"); });
    }, "A");

    [Fact]
    public async Task Scene_load_replaces_the_scene_keeps_survivors_and_resumes_next_frame()
    {
        using var game = StartTwoScenes();
        var keeper = game.World.CreateObject("keeper");
        keeper.DontDestroyOnLoad();
        var old = game.Get("a-thing");
        // Stays -1 until the code after the await has run, which tells "not resumed yet" from a
        // real frame number.
        long resumedAt = -1;

        async Task Load()
        {
            await game.World.Scenes.LoadScene("B");
            resumedAt = game.Time.FrameCount;
        }
        // Load runs up to its await in this call, so the switch has been asked for before frame 1
        // begins.
        game.In(() => Load().Forget());

        game.RunFrames(1);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(game.Find("b-thing"));
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(-1, resumedAt); // the switch happened at the end of frame 1; awaiting code resumes in frame 2
        game.RunFrames(1);
        Assert.Equal(2, resumedAt);
        Assert.Equal("B", game.World.Scenes.Active.Name);
        await Task.CompletedTask;
    }

    private sealed class Ticker : Component
    {
        public int Updates;
        public override void OnUpdate() => Updates++;
    }

    private sealed class SpawnsOnDestroy : Component
    {
        public GameObject? Spawned;
        /// <summary>
        /// Creates an object in the middle of the unload. The Ticker on it would count updates if
        /// the object outlived its scene.
        /// </summary>
        public override void OnDestroy() => (Spawned = new GameObject("spawned")).AddComponent<Ticker>();
    }

    [Fact]
    public void Objects_created_while_a_scene_unloads_go_with_it()
    {
        using var game = StartTwoScenes();
        var spawner = game.World.CreateObject("spawner").AddComponent<SpawnsOnDestroy>();
        game.World.Scenes.LoadScene("B");
        // The first frame switches the scene; the second would give a survivor its chance to
        // update.
        game.RunFrames(2);
        var spawned = spawner.Spawned!;
        Assert.True(spawned.IsDestroyed);
        Assert.Equal(0, spawned.Components.OfType<Ticker>().Single().Updates);
        Assert.Contains(game.Warnings, w => w.Contains("'spawned' was created while scene 'A' was unloaded"));
    }

    /// <summary>
    /// A wrong name does not throw: the operation finishes with its Error set, a line is logged,
    /// and scene A is left as it was.
    /// </summary>
    [Fact]
    public void Unknown_scene_is_logged_and_the_current_scene_stays()
    {
        using var game = StartTwoScenes();
        var op = game.World.Scenes.LoadScene("Nope");
        game.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Contains("Scene 'Nope' is not registered", game.Errors);
        Assert.NotNull(game.Find("a-thing"));
    }

    /// <summary>
    /// A plain Destroy hides the object from searches at once, before a frame has run. With a delay
    /// of 1 s it can still be found, is alive at 0.5 s and gone at 1.1 s.
    /// </summary>
    [Fact]
    public void FindFirst_skips_objects_being_destroyed()
    {
        using var game = StartTwoScenes();
        var first = game.FindFirst<Marker>()!;
        var second = game.World.CreateObject("second").AddComponent<Marker>();
        game.World.Destroy(first.GameObject);
        Assert.Same(second, game.FindFirst<Marker>());
        game.World.Destroy(second.GameObject, 1f);
        Assert.Same(second, game.FindFirst<Marker>()); // a delayed destroy has not begun yet
        game.RunSeconds(0.5);
        Assert.False(second.GameObject.IsDestroyed);
        game.RunSeconds(0.6);
        Assert.True(second.GameObject.IsDestroyed);
    }

    /// <summary>
    /// "after-call" must come before both resumed lines, since waiting code goes on when a frame is
    /// stepped and not inside the call that started it. Outer waits for Inner, yet resumes in the
    /// same frame: its continuation is picked up by the same drain.
    /// </summary>
    [Fact]
    public void Task_continuations_run_in_the_update_step_never_inline()
    {
        using var game = HeadlessWorld.StartEmpty();
        var log = new List<string>();

        async Task Inner()
        {
            log.Add("inner-start");
            await GameTask.NextFrame();
            log.Add($"inner-resumed@{game.Time.FrameCount}");
        }

        async Task Outer()
        {
            await Inner();
            log.Add($"outer-resumed@{game.Time.FrameCount}");
        }

        game.In(() => Outer().Forget());
        log.Add("after-call");
        game.RunFrames(2);
        Assert.Equal(new[] { "inner-start", "after-call", "inner-resumed@1", "outer-resumed@1" }, log);
    }

    [Fact]
    public void A_frame_yield_asked_for_in_an_update_resumes_in_the_next_frame()
    {
        using var game = HeadlessWorld.StartEmpty();
        var yielder = game.World.CreateObject("yielder").AddComponent<Yielder>();
        game.RunFrames(3);
        // Asked in frame 1's update; resumed once per frame after that, never in the asking frame's drain.
        Assert.Equal([1, 2, 3], yielder.Frames);
    }

    private sealed class Yielder : Component
    {
        public readonly List<long> Frames = new();
        private bool _started;

        public override void OnUpdate()
        {
            // Without this flag each update would start another chain of yields, and the list
            // would hold more than three numbers.
            if (_started) return;
            _started = true;
            Run().Forget();
        }

        private async Task Run()
        {
            // Runs as part of the asking update, so the first entry is the frame of the request.
            Frames.Add(Time.FrameCount);
            await GameTask.NextFrame();
            Frames.Add(Time.FrameCount);
            await GameTask.NextFrame();
            Frames.Add(Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(false, 0.8f, 1.25)] // 1000 ms of game time at scale 0.8 takes 1.25 s
    [InlineData(true, 0.8f, 1.0)]   // real time ignores the scale
    [InlineData(true, 0f, 1.0)]
    public void Delays_follow_scaled_or_real_time(bool realTime, float scale, double expectedSeconds)
    {
        // A world starts at real time 0, so the time stored in doneAt is also the length of the
        // delay.
        using var game = HeadlessWorld.StartEmpty(new HeadlessOptions { FrameTime = 0.01 });
        game.Time.TimeScale = scale;
        double? doneAt = null;
        async Task Wait()
        {
            await GameTask.Delay(1000, realTime);
            doneAt = game.Time.RealTime;
        }
        game.In(() => Wait().Forget());
        game.RunSeconds(2);
        Assert.NotNull(doneAt);
        // A delay can end only when a frame is stepped, so it may be up to one frame of 0.01 s
        // late. The tiny extras absorb rounding in the summed frame times.
        Assert.InRange(doneAt!.Value, expectedSeconds - 1e-6, expectedSeconds + 0.0100001);
    }

    /// <summary>
    /// The delay is just 10 ms and the run 3 s, so finishing would mean that it counted real time.
    /// </summary>
    [Fact]
    public void Scaled_delay_never_ends_at_time_scale_zero()
    {
        using var game = HeadlessWorld.StartEmpty();
        game.Time.TimeScale = 0;
        bool done = false;
        async Task Wait() { await GameTask.Delay(10); done = true; }
        game.In(() => Wait().Forget());
        game.RunSeconds(3);
        Assert.False(done);
    }

    [Fact]
    public void Failed_fire_and_forget_task_is_logged_once_as_unhandled()
    {
        using var game = HeadlessWorld.StartEmpty();
        async Task Boom()
        {
            // Waiting first makes the exception come out of a resumed task, long after Forget has
            // returned, and not out of the call below.
            await GameTask.NextFrame();
            throw new InvalidOperationException("kaboom");
        }
        game.In(() => Boom().Forget());
        // The throw comes in the first frame; the others would show a second report of the same
        // failure.
        game.RunFrames(5);
        var lines = game.Errors.Where(e => e.Contains("kaboom")).ToList();
        Assert.Single(lines);
        Assert.StartsWith("Unhandled exception", lines[0]);
    }

    /// <summary>
    /// Frames of 1/61 s do not line up with the fixed steps, so the time carried from frame to
    /// frame has to repeat as well. The next random number joins the result because it reveals a
    /// run that made one draw more or less, even where the positions agree.
    /// </summary>
    [Fact]
    public void Same_inputs_give_the_same_state()
    {
        static string Run()
        {
            using var game = HeadlessWorld.StartEmpty();
            var obj = game.World.CreateObject("o");
            var mover = obj.AddComponent<RandomWalker>();
            game.RunFrames(200, 1 / 61.0);
            return $"{obj.Transform.Position} {game.Time.Time:R} {game.World.Random.NextULong()}";
        }
        Assert.Equal(Run(), Run());
    }

    private sealed class RandomWalker : Component
    {
        /// <summary>
        /// Two draws per fixed step, X before Z. Swapping them or adding one changes the path from
        /// there on.
        /// </summary>
        public override void OnFixedUpdate() =>
            Transform.LocalPosition += new System.Numerics.Vector3(World.Random.Range(-1f, 1f), 0, World.Random.Range(0f, 1f)) * Time.FixedDeltaTime;
    }

    /// <summary>
    /// The throwing component is created first. The other must still get its three updates, and
    /// three logged errors show that the thrower is called again after a failure.
    /// </summary>
    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        using var game = HeadlessWorld.StartEmpty();
        game.World.CreateObject("bad").AddComponent<Thrower>();
        var counter = game.World.CreateObject("good").AddComponent<Counter>();
        game.RunFrames(3);
        Assert.Equal(3, counter.Frames);
        Assert.Equal(3, game.LogSink.OfLevel(LogLevel.Error).Count(e => e.Message.Contains("bad update")));
    }

    private sealed class Thrower : Component { public override void OnUpdate() => throw new InvalidOperationException("bad update"); }
    private sealed class Counter : Component { public int Frames; public override void OnUpdate() => Frames++; }
}

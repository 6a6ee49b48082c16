/*
 * Pins down the order in which components get their callbacks, and what happens when objects
 * appear, vanish or switch off while a frame is running. Small private components either record
 * their callbacks or act at a chosen frame, and the tests compare the record after stepping frames
 * of a chosen length. The last test does the same for routines and their waits. The frame length
 * matters: it decides whether a fixed step falls into the frame.
 */
using System.Collections;
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Routines;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by the recorders, whatever their world. A test therefore puts in a new list
        /// before it creates its first recorder, and keeps a local reference to that same list.
        /// </summary>
        public static List<string> Events = new();
        public string Id = "";
        public override void OnCreate() => Events.Add($"{Id}:create");
        public override void OnEnable() => Events.Add($"{Id}:enable");
        public override void OnStart() => Events.Add($"{Id}:start");
        public override void OnUpdate() => Events.Add($"{Id}:update");
        public override void OnFixedUpdate() => Events.Add($"{Id}:fixed");
        public override void OnLateUpdate() => Events.Add($"{Id}:late");
        public override void OnDisable() => Events.Add($"{Id}:disable");
        public override void OnDestroy() => Events.Add($"{Id}:destroy");
    }

    private sealed class Spawner : Component
    {
        public override void OnUpdate()
        {
            if (Time.FrameCount != 1) return;
            // The callback passed to AddComponent sets Id before OnCreate runs; without it the
            // first event would read ":create".
            new GameObject("late").AddComponent<Recorder>(r => r.Id = "late");
        }
    }

    /// <summary>
    /// Id is set after AddComponent has returned, so the expected "root:create" can appear only if
    /// the callbacks wait until the template is built. They then run object by object, parent
    /// first.
    /// </summary>
    [Fact]
    public void Template_callbacks_wait_for_the_whole_hierarchy_and_start_precedes_first_update()
    {
        using var game = HeadlessWorld.StartEmpty();
        var events = Recorder.Events = new List<string>();
        var template = new Template("T", root =>
        {
            root.AddComponent<Recorder>().Id = "root";
            var child = root.CreateChild("child");
            events.Add("built-child");
            child.AddComponent<Recorder>().Id = "child";
        });
        var obj = game.World.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new[] { "built-child", "root:create", "root:enable", "child:create", "child:enable" }, events);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);

        events.Clear();
        // A frame of 0.02 s holds one fixed step, which comes after the starts and before the
        // updates.
        game.RunFrames(1, 0.02);
        Assert.Equal(new[] { "root:start", "child:start", "root:fixed", "child:fixed", "root:update", "child:update", "root:late", "child:late" }, events);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame()
    {
        using var game = HeadlessWorld.StartEmpty();
        var events = Recorder.Events = new List<string>();
        game.World.CreateObject("spawner").AddComponent<Spawner>();
        // Two frames of 0.009 s add up to 0.018 s, too little for a fixed step, so no "fixed"
        // event appears in either list.
        game.RunFrames(1, 0.009);
        Assert.Equal(new[] { "late:create", "late:enable" }, events);
        events.Clear();
        game.RunFrames(1, 0.009);
        Assert.Equal(new[] { "late:start", "late:update", "late:late" }, events);
    }

    [Fact]
    public void Deactivation_and_destroy_during_iteration_are_safe()
    {
        using var game = HeadlessWorld.StartEmpty();
        var events = Recorder.Events = new List<string>();
        var a = game.World.CreateObject("a"); a.AddComponent<Recorder>().Id = "a";
        var b = game.World.CreateObject("b"); b.AddComponent<Recorder>().Id = "b";
        var killer = game.World.CreateObject("k").AddComponent<Killer>();
        killer.Victims = new[] { a, b };
        game.RunFrames(1, 0.01);
        // The killer acts in frame 2, so the events of the first frame are dropped here.
        events.Clear();
        game.RunFrames(1, 0.01);
        // a is destroyed at the end of the frame (it still updates), b deactivated at once (no more updates).
        Assert.Contains("b:disable", events);
        Assert.Contains("a:destroy", events);
        Assert.True(a.IsDestroyed);
        Assert.False(b.ActiveInHierarchy);
        // Looks for a victim that is destroyed but no longer reports IsBeingDestroyed. None may
        // exist: the second flag has to stay set once the first is.
        Assert.Null(game.FindFirst<Killer>()?.Victims.FirstOrDefault(v => v.IsDestroyed && !v.IsBeingDestroyed));
    }

    private sealed class Ticker : Component
    {
        public int Updates;
        public Action? Act;
        public override void OnUpdate()
        {
            Updates++;
            Act?.Invoke();
        }
    }

    [Fact]
    public void A_component_switched_off_during_a_pass_that_grew_the_list_gets_no_more_updates()
    {
        using var game = HeadlessWorld.StartEmpty();
        // Exactly as many each-frame components as the list's first capacity, so re-enabling one more grows it.
        var sleeper = game.World.CreateObject("sleeper").AddComponent<Ticker>();
        var first = game.World.CreateObject("first").AddComponent<Ticker>();
        // Sleeper, first, 61 fillers and victim make 64. Switching sleeper off and adding one more
        // filler keeps the list full at 64 while leaving a component ready to be the 65th.
        for (int i = 0; i < 61; i++) game.World.CreateObject("filler").AddComponent<Ticker>();
        var victim = game.World.CreateObject("victim").AddComponent<Ticker>();
        game.RunFrames(1);
        sleeper.Enabled = false;
        game.World.CreateObject("filler").AddComponent<Ticker>();
        game.RunFrames(1);
        Assert.Equal(64, game.World.Lifecycle.UpdateCount);

        // Runs inside the update pass, before victim's turn. Enabling sleeper makes the list grow,
        // then victim is switched off. A pass that went on over the storage from before the growth
        // would still update victim.
        first.Act = () =>
        {
            sleeper.Enabled = true;
            victim.Enabled = false;
        };
        int before = victim.Updates;
        game.RunFrames(1);
        Assert.Equal(before, victim.Updates);
    }

    private sealed class Killer : Component
    {
        public GameObject[] Victims = Array.Empty<GameObject>();
        public override void OnUpdate()
        {
            if (Time.FrameCount != 2) return;
            Destroy(Victims[0]);
            Victims[1].SetActive(false);
        }
    }

    /// <summary>
    /// A line is added after each wait, so the list shows how far the routine has come.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<string> Lines = new();
        public IEnumerator Run()
        {
            Lines.Add("begin");
            yield return null;
            Lines.Add("frame");
            yield return Wait.Seconds(1);
            Lines.Add("scaled");
            yield return Wait.RealSeconds(1);
            Lines.Add("real");
        }
    }

    [Fact]
    public void Routine_waits_follow_scaled_and_real_time()
    {
        using var game = HeadlessWorld.StartEmpty();
        var w = game.World.CreateObject("w").AddComponent<Waiter>();
        game.RunFrames(1, 0.1);
        // The routine runs up to its first yield inside this call, so "begin" is there before
        // another frame.
        w.StartRoutine(w.Run());
        Assert.Equal(new[] { "begin" }, w.Lines);
        game.RunFrames(1, 0.1);
        Assert.Equal(new[] { "begin", "frame" }, w.Lines);
        game.World.Time.TimeScale = 0.8f;
        // One scaled second at 0.8 takes 1.25 s, or 12.5 frames of 0.1 s, so the wait ends in the
        // 13th frame.
        game.RunFrames(10, 0.1);  // 0.8 s of scaled time
        Assert.DoesNotContain("scaled", w.Lines);
        game.RunFrames(3, 0.1);   // 1.04 s
        Assert.Contains("scaled", w.Lines);
        // The real wait starts in that 13th frame and ignores the scale: nine frames make 0.9 s,
        // the tenth completes the second.
        game.RunFrames(9, 0.1);
        Assert.DoesNotContain("real", w.Lines);
        game.RunFrames(1, 0.1);
        Assert.Contains("real", w.Lines);
    }
}

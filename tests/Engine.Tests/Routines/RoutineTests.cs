/*
 * Checks when routines run, wait and stop, and when components get their creation and destruction
 * callbacks. The test components write down their progress in lists and counters, some of it with
 * the frame number; the tests step a headless world by a known number of frames and compare. The
 * counts rest on one rule: on a live component, StartRoutine runs a routine up to its first wait
 * at once, and further steps come as frames run.
 */
using System.Collections;
using TwinOars.Engine.Core;
using TwinOars.Engine.Routines;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Lines = new();
        public bool Flag;

        public IEnumerator Outer()
        {
            Lines.Add("outer-1");
            yield return Inner();
            Lines.Add($"outer-2@{Time.FrameCount}");
            yield return Wait.Until(() => Flag);
            Lines.Add($"flag@{Time.FrameCount}");
            yield return Wait.PhysicsStep;
            Lines.Add($"physics@{Time.FrameCount}:{Time.InPhysicsStep}");
        }

        private IEnumerator Inner()
        {
            Lines.Add("inner-1");
            yield return null;
            Lines.Add($"inner-2@{Time.FrameCount}");
        }

        public IEnumerator Forever()
        {
            while (true) { Lines.Add("tick"); yield return null; }
        }
    }

    [Fact]
    public void Nested_routines_conditions_and_physics_waits()
    {
        using var game = HeadlessWorld.StartEmpty(new HeadlessOptions { FrameTime = 0.01 });
        var h = game.World.CreateObject("h").AddComponent<Host>();
        game.RunFrames(1);
        h.StartRoutine(h.Outer());
        // No frame has run since the start: the outer routine and the one nested in it both got to
        // their first wait inside StartRoutine.
        Assert.Equal(new[] { "outer-1", "inner-1" }, h.Lines);
        game.RunFrames(3);
        // Frame 1 ran before the start, so the inner routine's null wait ends in frame 2, and the
        // outer one goes on in that same frame. The condition then holds it through frames 3 and
        // 4.
        Assert.Equal(new[] { "outer-1", "inner-1", "inner-2@2", "outer-2@2" }, h.Lines);
        h.Flag = true;
        game.RunFrames(1);
        Assert.Equal("flag@5", h.Lines[^1]);
        game.RunFrames(2); // 0.01 s frames: a physics step runs every second frame
        Assert.Equal("physics@6:False", h.Lines[^1]);
    }

    [Fact]
    public void Routines_stop_with_deactivation_destruction_and_on_request()
    {
        using var game = HeadlessWorld.StartEmpty();
        var h = game.World.CreateObject("h").AddComponent<Host>();
        var a = h.StartRoutine(h.Forever());
        game.RunFrames(2);
        // One tick inside StartRoutine and one in each of the two frames.
        Assert.Equal(3, h.Lines.Count);

        h.GameObject.SetActive(false);
        game.RunFrames(2);
        Assert.False(a.IsRunning);
        Assert.Equal(3, h.Lines.Count);

        h.GameObject.SetActive(true);
        // Making the object active again does not revive the first routine; the final count of 6
        // has no room for ticks from it.
        var b = h.StartRoutine(h.Forever());
        h.StopRoutine(b);
        var c = h.StartRoutine(h.Forever());
        game.World.Destroy(h.GameObject);
        game.RunFrames(3);
        Assert.False(c.IsRunning);
        Assert.Equal(6, h.Lines.Count); // b's and c's first ticks, then c's tick in the frame of the destroy

        var inactive = game.World.CreateObject("off");
        inactive.SetActive(false);
        var off = inactive.AddComponent<Host>();
        Assert.False(off.StartRoutine(off.Forever()).IsRunning);
    }

    private sealed class Probe : Component
    {
        public static List<string> Events = new();
        public override void OnCreate() => Events.Add("create");
        public override void OnDestroy() => Events.Add("destroy");
    }

    [Fact]
    public void Components_of_inactive_objects_are_created_on_first_activation_only()
    {
        using var game = HeadlessWorld.StartEmpty();
        // The list is static, so the test puts in a new one to start without events left from
        // earlier.
        var events = Probe.Events = new List<string>();
        var obj = game.World.CreateObject("o");
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        Assert.Empty(events);
        var never = game.World.CreateObject("never");
        never.SetActive(false);
        never.AddComponent<Probe>();
        obj.SetActive(true);
        Assert.Equal(new[] { "create" }, events);
        game.World.DestroyImmediate(obj);
        game.World.DestroyImmediate(never);
        Assert.Equal(new[] { "create", "destroy" }, events); // never created, so never destroyed
    }
}

public class RoutineFromCreationTests
{
    private sealed class Starter : Component
    {
        public bool SwitchOff;
        public int Ticks;
        public Routine? Routine;

        public override void OnCreate()
        {
            // Runs the first tick before Enabled can be cleared below, which is why the
            // switched-off case still counts 1.
            Routine = StartRoutine(Tick());
            if (SwitchOff) Enabled = false;
        }

        private IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [Theory]
    [InlineData(false, true, 3)]
    [InlineData(true, false, 1)] // switched off in its creation callback: the routine ends with it
    public void A_routine_started_on_creation_runs_while_the_component_is_live(bool switchOff, bool running, int ticks)
    {
        using var game = HeadlessWorld.StartEmpty();
        // The callback sets SwitchOff before OnCreate reads it; the case expecting 1 tick depends
        // on that order.
        var s = game.World.CreateObject("s").AddComponent<Starter>(c => c.SwitchOff = switchOff);
        game.RunFrames(2);
        Assert.Equal(running, s.Routine!.IsRunning);
        Assert.Equal(ticks, s.Ticks);
    }
}

using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Core;

public class WorldTurnTests
{
    private sealed class Counter
    {
        public int Value;
    }

    // A published static keeps its value in the world in use: two worlds on one thread never see each other's.
    [Fact]
    public void Each_world_keeps_its_own_state_and_the_static_reads_the_world_in_use()
    {
        using var a = HeadlessWorld.StartEmpty();
        using var b = HeadlessWorld.StartEmpty();
        a.In(() => World.Current.State<Counter>().Value = 3);
        b.In(() => World.Current.State<Counter>().Value++);
        Assert.Equal((3, 1), (a.In(() => World.Current.State<Counter>().Value), b.In(() => World.Current.State<Counter>().Value)));
        Assert.Same(a.World.State<Counter>(), a.World.State<Counter>());
    }

    // The host's two threads take turns: a step or a draw while the other thread has the world's turn is a fault
    // the world refuses at once, naming the thread that holds it.
    [Fact]
    public void A_step_while_another_thread_has_the_turn_is_refused_and_runs_once_the_turn_is_given_back()
    {
        using var game = HeadlessWorld.StartEmpty();
        using var taken = new ManualResetEventSlim();
        using var giveBack = new ManualResetEventSlim();
        int holder = 0;
        var other = new Thread(() =>
        {
            using (game.World.Turn())
            {
                holder = Environment.CurrentManagedThreadId;
                taken.Set();
                giveBack.Wait();
            }
        });
        other.Start();
        taken.Wait();
        long frame = game.World.Time.FrameCount;
        var refused = Assert.Throws<InvalidOperationException>(() => game.World.Step(1 / 60.0));
        Assert.Contains($"thread {holder}", refused.Message);
        Assert.Throws<InvalidOperationException>(() => game.World.Turn());
        Assert.Equal(frame, game.World.Time.FrameCount);

        giveBack.Set();
        other.Join();
        Assert.Equal(0, game.World.TurnThread);
        game.World.Step(1 / 60.0);
        Assert.Equal(frame + 1, game.World.Time.FrameCount);
        using (game.World.Turn())
        using (game.World.Turn()) game.World.Step(1 / 60.0);
        Assert.Equal(0, game.World.TurnThread);
    }
}

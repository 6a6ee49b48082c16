/*
 * Checks that WorldThread runs its jobs on one thread of its own, by collecting the thread id each
 * job sees, and that it refuses a second job while busy and rethrows a job's exception to the
 * caller.
 */
namespace TwinOars.Desktop.Tests;

public class WorldThreadTests
{
    [Fact]
    public void Jobs_run_one_at_a_time_on_one_other_thread_and_their_failure_reaches_the_caller()
    {
        using var thread = new WorldThread();
        var ids = new List<int>();
        // The sleep keeps this job running while the next line tries to start another.
        thread.Start(() => { Thread.Sleep(50); ids.Add(Environment.CurrentManagedThreadId); });
        Assert.Throws<InvalidOperationException>(() => thread.Start(() => { }));   // still busy
        // The list is not synchronised, so the first job must be over before anything else touches
        // it.
        thread.Wait();
        thread.Run(() => ids.Add(Environment.CurrentManagedThreadId));
        Assert.Equal(2, ids.Count);
        Assert.Equal(ids[0], ids[1]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, ids[0]);

        var e = Assert.Throws<FormatException>(() => thread.Run(() => throw new FormatException("bad")));
        Assert.Equal("bad", e.Message);
        thread.Run(() => ids.Add(Environment.CurrentManagedThreadId));   // the thread goes on after a failure
        Assert.Equal(ids[0], ids[2]);
    }
}

using System.Runtime.ExceptionServices;

namespace TwinOars.Desktop.Host;

/// <summary>
/// The one thread that runs the world: its set-up, its frames, its pause and quit sequences. The game keeps
/// per-thread singletons (the start-up object, the SDK root), so everything that calls into the world must run
/// on the thread that built it; the window, in turn, belongs to the main thread. The two take turns, never
/// running at once: the main thread hands over a job and waits for it (or, while it opens the window, goes on
/// and waits later), so the world's state is only ever touched by one thread at a time.
/// </summary>
internal sealed class WorldThread : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private Action? _job;
    private ExceptionDispatchInfo? _failure;
    private bool _busy;
    private bool _stopped;

    public WorldThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "World" };
        _thread.Start();
    }

    private void Run()
    {
        while (true)
        {
            _go.Wait();
            var job = _job;
            if (job is null) return;
            try { job(); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            _done.Release();
        }
    }

    /// <summary>Starts a job and returns at once; <see cref="Wait"/> waits for its end.</summary>
    public void Start(Action job)
    {
        if (_busy) throw new InvalidOperationException("the world thread is still running a job");
        _busy = true;
        _job = job;
        _go.Release();
    }

    /// <summary>Waits for the job started last; an exception it threw is thrown here, with its own stack.</summary>
    public void Wait()
    {
        if (!_busy) return;
        _done.Wait();
        _busy = false;
        if (_failure is { } failure)
        {
            _failure = null;
            failure.Throw();
        }
    }

    /// <summary>Runs a job on the world thread and waits for it.</summary>
    public void Run(Action job)
    {
        Start(job);
        Wait();
    }

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        if (_busy) { _done.Wait(); _busy = false; }
        _job = null;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}

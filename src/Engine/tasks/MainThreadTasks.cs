using System.Collections.Concurrent;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Tasks;

/// <summary>
/// The main-thread side of async tasks. Every continuation is queued and runs in the update step of a frame,
/// never inline: frame yields wait for the next frame, delays for their scaled or real time, and anything
/// posted through the world's synchronization context (a finished task, a web reply) runs in the next drain.
/// </summary>
public sealed class MainThreadTasks
{
    private readonly World _world;
    private readonly ConcurrentQueue<Action> _ready = new();
    // Frame yields with the frame they were asked in: one asked for in a frame's input or update runs in the
    // next frame's drain, never in the drain of the frame that asked.
    private List<(long Frame, Action K)> _nextFrame = new();
    private List<(long Frame, Action K)> _nextFrameSpare = new();
    private readonly List<(double At, bool Real, Action K)> _timers = new();

    internal MainThreadTasks(World world)
    {
        _world = world;
        Context = new MainThreadContext(this);
    }

    /// <summary>The synchronization context installed while the world runs code.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>Continuations waiting (ready, next frame or timers), for tests and diagnostics.</summary>
    public int PendingCount => _ready.Count + _nextFrame.Count + _timers.Count;

    /// <summary>Queues a continuation for the current or next drain. Safe from any thread.</summary>
    public void Post(Action continuation) => _ready.Enqueue(continuation);

    internal void PostNextFrame(Action continuation) => _nextFrame.Add((_world.Time.FrameCount, continuation));

    internal void PostAt(double at, bool realTime, Action continuation) => _timers.Add((at, realTime, continuation));

    /// <summary>Update step: release due timers and last frame's yields, then run everything that is ready.</summary>
    internal void RunFrame()
    {
        if (_nextFrame.Count > 0)
        {
            long frame = _world.Time.FrameCount;
            (_nextFrame, _nextFrameSpare) = (_nextFrameSpare, _nextFrame);
            foreach (var (askedIn, k) in _nextFrameSpare)
            {
                if (askedIn < frame) _ready.Enqueue(k);
                else _nextFrame.Add((askedIn, k));
            }
            _nextFrameSpare.Clear();
        }
        if (_timers.Count > 0)
        {
            var time = _world.Time;
            for (int i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                double now = t.Real ? time.RealTime : time.Time;
                if (now + 1e-9 < t.At) continue;
                _timers.RemoveAt(i--);
                _ready.Enqueue(t.K);
            }
        }
        // Run until empty: a continuation that completes a task queues its awaiters, which run in this drain too.
        int guard = 0;
        while (_ready.TryDequeue(out var k))
        {
            try { k(); }
            catch (Exception e) { _world.Log.Unhandled(e, "a main-thread continuation"); }
            if (++guard > 1_000_000) { _world.Log.Error("Main-thread task queue did not drain; continuing next frame"); break; }
        }
    }

    private sealed class MainThreadContext : SynchronizationContext
    {
        private readonly MainThreadTasks _owner;
        public MainThreadContext(MainThreadTasks owner) => _owner = owner;
        public override void Post(SendOrPostCallback d, object? state) => _owner.Post(() => d(state));
        public override void Send(SendOrPostCallback d, object? state) => d(state);
        public override SynchronizationContext CreateCopy() => this;
    }
}

using System.Runtime.CompilerServices;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Tasks;

/// <summary>Awaitables for async code on the main thread. Use these, never Task.Delay or the thread pool.</summary>
public static class GameTask
{
    /// <summary>Resumes at the next frame's update step.</summary>
    public static FrameAwaitable NextFrame() => new(World.Current, 1);

    /// <summary>Resumes after <paramref name="frames"/> frames (at least one).</summary>
    public static FrameAwaitable Frames(int frames) => new(World.Current, Math.Max(1, frames));

    /// <summary>Resumes once the given milliseconds of scaled (or real) time have passed, at a frame's update step.</summary>
    public static DelayAwaitable Delay(int milliseconds, bool realTime = false) => new(World.Current, milliseconds, realTime);

    /// <summary>
    /// Runs a task without awaiting it. If it fails, the exception is logged once as unhandled.
    /// </summary>
    public static void Forget(this Task task)
    {
        var world = World.CurrentOrNull;
        if (task.IsCompleted)
        {
            if (task.IsFaulted) Report(world, task);
            return;
        }
        task.ContinueWith(static (t, w) => Report((World?)w, t), world, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(World? world, Task t)
    {
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        if (world is null) { Console.Error.WriteLine($"Unhandled exception in a task: {e}"); return; }
        world.Tasks.Post(() => world.Log.Unhandled(e, "a fire-and-forget task"));
    }

    /// <summary>What <see cref="Frames"/> and <see cref="NextFrame"/> return; only for <c>await</c>.</summary>
    public readonly struct FrameAwaitable
    {
        private readonly World _world;
        private readonly int _frames;
        internal FrameAwaitable(World world, int frames) { _world = world; _frames = frames; }
        /// <summary>The awaiter that resumes the frames later.</summary>
        public FrameAwaiter GetAwaiter() => new(_world, _frames);
    }

    /// <summary>Resumes an <c>await</c> at a later frame's update step through the world's task queue.</summary>
    public readonly struct FrameAwaiter : INotifyCompletion
    {
        private readonly World _world;
        private readonly int _frames;
        internal FrameAwaiter(World world, int frames) { _world = world; _frames = frames; }
        /// <summary>Always false: the code after the <c>await</c> runs at a later frame, never at once.</summary>
        public bool IsCompleted => false;
        /// <summary>Queues <paramref name="continuation"/> for the frame the wait ends at.</summary>
        public void OnCompleted(Action continuation)
        {
            if (_frames <= 1) { _world.Tasks.PostNextFrame(continuation); return; }
            var world = _world;
            int left = _frames - 1;
            world.Tasks.PostNextFrame(() => new FrameAwaiter(world, left).OnCompleted(continuation));
        }
        /// <summary>No result; nothing to throw.</summary>
        public void GetResult() { }
    }

    /// <summary>What <see cref="Delay"/> returns; only for <c>await</c>.</summary>
    public readonly struct DelayAwaitable
    {
        private readonly World _world;
        private readonly int _ms;
        private readonly bool _real;
        internal DelayAwaitable(World world, int ms, bool real) { _world = world; _ms = ms; _real = real; }
        /// <summary>The awaiter that resumes once the time has passed.</summary>
        public DelayAwaiter GetAwaiter() => new(_world, _ms, _real);
    }

    /// <summary>Resumes an <c>await</c> at the first update step at or after a point of scaled or real world time.</summary>
    public readonly struct DelayAwaiter : INotifyCompletion
    {
        private readonly World _world;
        private readonly int _ms;
        private readonly bool _real;
        internal DelayAwaiter(World world, int ms, bool real) { _world = world; _ms = ms; _real = real; }
        /// <summary>Always false: even a delay of 0 resumes at a frame's update step.</summary>
        public bool IsCompleted => false;
        /// <summary>
        /// Queues <paramref name="continuation"/> for the first frame at or after the delay (negative counts as 0),
        /// measured from now.
        /// </summary>
        public void OnCompleted(Action continuation)
        {
            var t = _world.Time;
            double at = (_real ? t.RealTime : t.Time) + Math.Max(0, _ms) / 1000.0;
            _world.Tasks.PostAt(at, _real, continuation);
        }
        /// <summary>No result; nothing to throw.</summary>
        public void GetResult() { }
    }
}

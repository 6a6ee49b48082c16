using System.Runtime.CompilerServices;

namespace TwinOars.Engine.Core;

/// <summary>
/// A single-mode scene load in progress. The switch happens at the end of the frame that asked for it;
/// awaiting code resumes in the next frame's update step. Poll <see cref="IsDone"/> or await it.
/// </summary>
public sealed class SceneLoad
{
    private readonly World _world;
    private List<Action>? _continuations;

    internal SceneLoad(World world, string sceneName)
    {
        _world = world;
        SceneName = sceneName;
    }

    public string SceneName { get; }
    public bool IsDone { get; private set; }

    /// <summary>Set when the load failed (unknown scene, a throwing scene builder).</summary>
    public string? Error { get; private set; }

    public Scene? Scene { get; private set; }

    internal void Complete(Scene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        IsDone = true;
        if (_continuations is null) return;
        foreach (var k in _continuations) _world.Tasks.Post(k);
        _continuations = null;
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly SceneLoad _op;
        internal Awaiter(SceneLoad op) => _op = op;
        public bool IsCompleted => false; // always resume through the main-thread queue, never inline
        public void OnCompleted(Action continuation)
        {
            if (_op.IsDone) { _op._world.Tasks.Post(continuation); return; }
            (_op._continuations ??= new List<Action>()).Add(continuation);
        }
        public Scene? GetResult() => _op.Scene;
    }
}

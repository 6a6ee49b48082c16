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

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }
    /// <summary>True once the switch happened or failed (see <see cref="Error"/>).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Set when the load failed (unknown scene, a throwing scene builder).</summary>
    public string? Error { get; private set; }

    /// <summary>The new active scene once done; null before, or when the load failed.</summary>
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

    /// <summary>Lets code <c>await</c> the load; it resumes in the next frame's update step after the switch.</summary>
    public Awaiter GetAwaiter() => new(this);

    /// <summary>Resumes an <c>await</c> of a <see cref="SceneLoad"/> through the world's task queue.</summary>
    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly SceneLoad _op;
        internal Awaiter(SceneLoad op) => _op = op;
        /// <summary>Always false: the code after the <c>await</c> resumes through the world's task queue, never inline.</summary>
        public bool IsCompleted => false; // always resume through the main-thread queue, never inline
        /// <summary>Queues <paramref name="continuation"/> for when the load is done (at once when it already is).</summary>
        public void OnCompleted(Action continuation)
        {
            if (_op.IsDone) { _op._world.Tasks.Post(continuation); return; }
            (_op._continuations ??= new List<Action>()).Add(continuation);
        }
        /// <summary>The loaded scene, or null when the load failed.</summary>
        public Scene? GetResult() => _op.Scene;
    }
}

namespace TwinOars.Engine.Core;

// The one ambient thing: the world in use on a thread (World.Current). What the game's and the SDK's published
// statics keep (the SDK root, the start-up object, addresses read at start) is state of that world, so worlds side
// by side (tests) never share it. And one thread at a time has the world's turn: stepping and drawing check it.
public sealed partial class World
{
    private readonly Dictionary<Type, object> _state = new();
    private int _turnThread;
    private int _turnDepth;

    /// <summary>
    /// This world's one instance of <typeparamref name="T"/>, made on first use: where a published static keeps its
    /// value (the static reads it through <see cref="CurrentOrNull"/>), so each world has its own.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (_state.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = new T();
        _state.Add(typeof(T), made);
        return made;
    }

    /// <summary>
    /// Takes the world's turn for the calling thread until disposed: a step (<see cref="Step"/>, <see cref="Enter"/>)
    /// takes it, and so must a host that reads the world to draw it or writes its input from another thread. A turn
    /// taken while another thread holds one throws: the two threads of a host take turns, and this checks they do.
    /// Turns nest on one thread.
    /// </summary>
    public TurnScope Turn() => new(this);

    /// <summary>The managed id of the thread that has the world's turn, 0 when none has.</summary>
    public int TurnThread => Volatile.Read(ref _turnThread);

    /// <summary>A turn of <see cref="Turn"/>; dispose to give it back.</summary>
    public readonly struct TurnScope : IDisposable
    {
        private readonly World _world;

        internal TurnScope(World world)
        {
            _world = world;
            int me = Environment.CurrentManagedThreadId;
            int holder = Interlocked.CompareExchange(ref world._turnThread, me, 0);
            if (holder != 0 && holder != me)
                throw new InvalidOperationException($"the world is in use by thread {holder}: thread {me} may step or draw it only in its own turn");
            world._turnDepth++;
        }

        /// <summary>Gives the turn back; the outermost scope of a thread frees the world for other threads.</summary>
        public void Dispose()
        {
            if (_world is null || --_world._turnDepth > 0) return;
            Volatile.Write(ref _world._turnThread, 0);
        }
    }
}

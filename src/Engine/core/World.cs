using System.Numerics;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Platform;
using TwinOars.Engine.Routines;
using TwinOars.Engine.Storage;
using TwinOars.Engine.Tasks;
using TwinOars.Engine.Tweens;

namespace TwinOars.Engine.Core;

/// <summary>
/// One running game: objects, scenes, clocks and services, driven a frame at a time by a host.
/// <para>One frame (<see cref="Step"/>):</para>
/// <list type="number">
/// <item>input modules deliver the host's input;</item>
/// <item>first-frame callbacks of new components, then while 0.02 s of scaled time has accumulated (at most
/// <see cref="GameTime.MaxPhysicsStepsPerFrame"/> times): physics-step callbacks, the simulation, contact
/// callbacks, routines waiting for a physics step;</item>
/// <item>first-frame callbacks, each-frame callbacks, routines, main-thread task continuations, tweens, then
/// module updates (sound sources, particles, animators);</item>
/// <item>after-frame callbacks, then module late updates (camera follow);</item>
/// <item>deferred and due delayed destroys, a pending scene switch, module end-of-frame work, store auto-flush.</item>
/// </list>
/// Nothing inside reads the wall clock or unseeded randomness: the same frame deltas and inputs give the same state.
/// </summary>
public sealed partial class World : IDisposable
{
    // The world in use on this thread: the one ambient state (World.Ambient.cs).
    [ThreadStatic] private static World? _current;

    private readonly List<WorldModule> _modules = new();
    private readonly List<Action> _beforeFirstScene = new();
    private readonly List<Action> _quitting = new();
    private readonly List<Action<bool>> _pauseHandlers = new();
    private readonly FileLogSink? _fileLog;
    private bool _shutDown;

    /// <summary>
    /// A world with <paramref name="options"/>: creates the data folder, opens the log sinks and the store. Throws
    /// <see cref="ArgumentException"/> without a data folder. Becomes current on this thread.
    /// </summary>
    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        DataDirectory = Path.GetFullPath(Options.DataDirectory
            ?? throw new ArgumentException("the host must say where the world keeps its data (WorldOptions.DataDirectory)", nameof(options)));
        Directory.CreateDirectory(DataDirectory);
        Time = new GameTime();
        Log = new Log { MinimumLevel = Options.LogLevel };
        Log.BindClock(() => Time.RealTime, () => Time.FrameCount);
        if (Options.ConsoleLog) Log.AddSink(new ConsoleLogSink());
        foreach (var sink in Options.LogSinks) Log.AddSink(sink);
        if (Options.FileLog)
        {
            try { _fileLog = new FileLogSink(Path.Combine(DataDirectory, "game.log")); Log.AddSink(_fileLog); }
            catch (Exception e) { Log.Warning($"Log file not opened: {e.Message}"); }
        }
        Random = new GameRandom(Options.Seed);
        Host = Options.Host ?? new HeadlessHost();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tasks = new MainThreadTasks(this);
        Tweens = new TweenRunner(this);
        Store = new KeyValueStore(Path.Combine(DataDirectory, KeyValueStore.FileName), Log);
        _current = this;
    }

    /// <summary>The world running on this thread (set while a frame runs and by the host at start).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running on this thread");

    /// <summary>The world running on this thread, or null.</summary>
    public static World? CurrentOrNull => _current;

    /// <summary>The options the world was made with.</summary>
    public WorldOptions Options { get; }
    /// <summary>The absolute folder of the world's files (store, log, device id).</summary>
    public string DataDirectory { get; }
    /// <summary>Clocks, frame deltas and the physics step.</summary>
    public GameTime Time { get; }
    /// <summary>The world's log.</summary>
    public Log Log { get; }
    /// <summary>The seeded random source of game code.</summary>
    public GameRandom Random { get; }
    /// <summary>What the host does on the engine's behalf (a headless host unless given).</summary>
    public IPlatformHost Host { get; }
    /// <summary>Creation, activation and destruction of objects and components.</summary>
    public Lifecycle Lifecycle { get; }
    /// <summary>Registered scenes, the active one and loads.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Timed routines of components.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>Continuations and work posted to the world's thread.</summary>
    public MainThreadTasks Tasks { get; }
    /// <summary>Running tweens.</summary>
    public TweenRunner Tweens { get; }
    /// <summary>The persistent key-value store in the data folder.</summary>
    public KeyValueStore Store { get; }

    /// <summary>The game view's size in pixels.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>True once <see cref="Quit"/> was called; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the application is in the background (window unfocused or minimised).</summary>
    public bool IsPaused { get; private set; }

    // ---- modules ----

    /// <summary>Plugs <paramref name="module"/> into the frame loop after the modules already there; returns it.</summary>
    public T AddModule<T>(T module) where T : WorldModule
    {
        module.World = this;
        _modules.Add(module);
        return module;
    }

    /// <summary>The first module of type <typeparamref name="T"/>, or null.</summary>
    public T? GetModule<T>() where T : WorldModule
    {
        for (int i = 0; i < _modules.Count; i++) if (_modules[i] is T t) return t;
        return null;
    }

    // ---- application events ----

    /// <summary>Runs once, before the first scene is built (the SDK's start-up entry).</summary>
    public void BeforeFirstScene(Action action) => _beforeFirstScene.Add(action);

    /// <summary>Application-quit callbacks, run by the quit sequence before the store's final flush.</summary>
    public void OnQuitting(Action action) => _quitting.Add(action);

    /// <summary>Called with true when the application goes to the background and false when it returns.</summary>
    public void OnApplicationPause(Action<bool> handler) => _pauseHandlers.Add(handler);

    /// <summary>Removes a handler added with <see cref="OnApplicationPause"/>.</summary>
    public void RemoveApplicationPause(Action<bool> handler) => _pauseHandlers.Remove(handler);

    /// <summary>
    /// What each frame's delta and each background switch pass through before they reach the world (a run being
    /// recorded or replayed); null takes the host's as they come.
    /// </summary>
    public IFrameSource? FrameSource { get; set; }

    /// <summary>The host reports the application going to (true) or returning from (false) the background.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        if (FrameSource is { } source && !source.AllowPause(this, paused)) return;
        IsPaused = paused;
        using var scope = Enter();
        foreach (var h in _pauseHandlers.ToArray())
        {
            try { h(paused); }
            catch (Exception e) { Log.Unhandled(e, "an application-pause handler"); }
        }
        // The process may be killed while in the background: a write still running from play must be on disk first.
        if (paused) Store.FlushAndWait();
    }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Host.RequestQuit();
    }

    // ---- frames ----

    /// <summary>Runs the start-up entries, then builds the first scene at once.</summary>
    public void Boot(string firstScene)
    {
        using var scope = Enter();
        foreach (var a in _beforeFirstScene)
        {
            try { a(); }
            catch (Exception e) { Log.Unhandled(e, "a start-up entry"); }
        }
        _beforeFirstScene.Clear();
        Scenes.LoadScene(firstScene);
        Scenes.ProcessPendingLoad();
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> seconds of real time. See the class summary.</summary>
    public void Step(double realDeltaSeconds)
    {
        using var scope = Enter();
        if (FrameSource is { } source) realDeltaSeconds = source.BeginFrame(this, realDeltaSeconds);
        if (!(realDeltaSeconds >= 0)) realDeltaSeconds = 0;
        var time = Time;
        time.RealTime += realDeltaSeconds;
        float dt = (float)Math.Min(realDeltaSeconds, GameTime.MaxFrameDelta);
        time.UnscaledDeltaTime = dt;
        time.DeltaTime = dt * time.TimeScale;
        time.Time += time.DeltaTime;
        time.FrameCount++;

        // 1 input
        for (int i = 0; i < _modules.Count; i++) RunModule(_modules[i], 0);

        // 2 physics
        Lifecycle.RunStarts();
        time.PhysicsAccumulator += time.DeltaTime;
        int steps = 0;
        while (time.PhysicsAccumulator >= GameTime.FixedStep - 1e-7)
        {
            if (steps == GameTime.MaxPhysicsStepsPerFrame) { time.PhysicsAccumulator = 0; break; }
            time.PhysicsAccumulator -= GameTime.FixedStep;
            time.FixedTime += GameTime.FixedStep;
            time.InPhysicsStep = true;
            Lifecycle.FixedList.Run(this);
            for (int i = 0; i < _modules.Count; i++) RunModule(_modules[i], 1);
            for (int i = 0; i < _modules.Count; i++) RunModule(_modules[i], 2);
            time.InPhysicsStep = false;
            Routines.RunAfterPhysicsStep();
            steps++;
        }
        if (time.PhysicsAccumulator < 0) time.PhysicsAccumulator = 0;

        // 3 update
        Lifecycle.RunStarts();
        Lifecycle.UpdateList.Run(this);
        Routines.RunFrame();
        Tasks.RunFrame();
        Tweens.Update();
        for (int i = 0; i < _modules.Count; i++) RunModule(_modules[i], 3);

        // 4 late
        Lifecycle.LateList.Run(this);
        for (int i = 0; i < _modules.Count; i++) RunModule(_modules[i], 4);

        // 5 end
        Lifecycle.RunDestroys();
        if (Scenes.HasPendingLoad)
        {
            Scenes.ProcessPendingLoad();
            Lifecycle.RunDestroys();
        }
        for (int i = 0; i < _modules.Count; i++) RunModule(_modules[i], 5);
        Store.AutoFlush(time.RealTime);
    }

    private void RunModule(WorldModule m, int hook)
    {
        try
        {
            switch (hook)
            {
                case 0: m.OnInput(); break;
                case 1: m.OnPhysicsStep(GameTime.FixedStep); break;
                case 2: m.OnAfterPhysicsStep(); break;
                case 3: m.OnUpdate(); break;
                case 4: m.OnLateUpdate(); break;
                default: m.OnEndFrame(); break;
            }
        }
        catch (Exception e)
        {
            Log.Unhandled(e, m.GetType().Name);
        }
    }

    /// <summary>
    /// Makes this world current on the calling thread with its main-thread context, in its turn (<see cref="Turn"/>);
    /// dispose to restore.
    /// </summary>
    public EnterScope Enter() => new(this);

    /// <summary>The scope of <see cref="Enter"/>; dispose to restore the previous world, context and turn.</summary>
    public readonly struct EnterScope : IDisposable
    {
        private readonly World? _previous;
        private readonly SynchronizationContext? _previousContext;
        private readonly TurnScope _turn;

        internal EnterScope(World world)
        {
            _turn = world.Turn();
            _previous = _current;
            _previousContext = SynchronizationContext.Current;
            _current = world;
            SynchronizationContext.SetSynchronizationContext(world.Tasks.Context);
        }

        /// <summary>Restores the previous current world and synchronisation context and gives the turn back.</summary>
        public void Dispose()
        {
            _current = _previous ?? _current;
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            _turn.Dispose();
        }
    }

    // ---- objects ----

    /// <summary>A new object named <paramref name="name"/> in this world, under <paramref name="parent"/> or in the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Builds a template at a world position and rotation under an optional parent.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(template, parent, (position, rotation));

    /// <summary>Builds a template at the parent's origin (or the world origin).</summary>
    public GameObject Instantiate(Template template, Transform? parent = null) => Build(template, parent, null);

    private GameObject Build(Template template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        using var scope = Enter();
        GameObject root;
        using (Lifecycle.Batch())
        {
            root = new GameObject(this, template.Name, parent);
            if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            template.Build(root);
        }
        return root;
    }

    /// <summary>Destroys at the end of the frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(GameObject? obj, float delaySeconds = 0)
    {
        if (obj is null) return;
        Lifecycle.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null) return;
        Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys now: callbacks run before this returns.</summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj is null) return;
        Lifecycle.DestroyNow(obj);
    }

    /// <summary>
    /// The first component of type T among the loaded scenes, searched depth-first in sibling order (active
    /// scene first). Objects being destroyed are never returned; inactive ones only when asked.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var visitor = new SceneSearch.FirstComponent<T>();
        SceneSearch.Walk(Scenes, ref visitor, includeInactive);
        return visitor.Found;
    }

    /// <summary>All components of type T among the loaded scenes, in search order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var visitor = new SceneSearch.AllComponents<T> { Results = results };
        SceneSearch.Walk(Scenes, ref visitor, includeInactive);
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        var visitor = new SceneSearch.Tagged { Tag = tag };
        SceneSearch.Walk(Scenes, ref visitor, includeInactive: false);
        return visitor.Found;
    }

    /// <summary>Every active object with the tag, in search order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        var visitor = new SceneSearch.Tagged { Tag = tag, Results = results };
        SceneSearch.Walk(Scenes, ref visitor, includeInactive: false);
    }

    /// <summary>An object by name (or a descendant's name) among the loaded scenes, active or not.</summary>
    public GameObject? Find(string name)
    {
        foreach (var scene in Scenes.Loaded)
        {
            var f = scene.Find(name);
            if (f != null && !f.IsBeingDestroyed) return f;
        }
        return null;
    }

    // ---- shutdown ----

    /// <summary>The quit sequence: application-quit callbacks, module shutdown, final store flush.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        using (Enter())
        {
            foreach (var q in _quitting.ToArray())
            {
                try { q(); }
                catch (Exception e) { Log.Unhandled(e, "an application-quit callback"); }
            }
            for (int i = 0; i < _modules.Count; i++)
            {
                try { _modules[i].OnShutdown(); }
                catch (Exception e) { Log.Unhandled(e, _modules[i].GetType().Name); }
            }
            // A full disk may free up in a moment (a download ending, a temporary file removed): worth a short wait.
            if (!Store.FlushAtQuit(Options.FinalSaveRetry))
                Log.Error($"Store not saved at quit to {Store.FilePath}: {Store.SaveFailure}. The changes of this run since the last save are lost.");
        }
    }

    /// <summary>After <see cref="Shutdown"/>: the line that says the final save failed, or null when everything was saved.</summary>
    public string? ProgressLostLine => Store.HasUnsavedChanges
        ? $"twinoars: progress not saved: the data folder {DataDirectory} cannot be written ({Store.SaveFailure})"
        : null;

    /// <summary>
    /// Runs <see cref="Shutdown"/>, then disposes the modules that hold native memory or handles, last added first; a
    /// failing one is logged.
    /// </summary>
    public void Dispose()
    {
        Shutdown();
        // Modules that hold native memory or handles (the physics world, content reads) let go of them last.
        for (int i = _modules.Count - 1; i >= 0; i--)
        {
            if (_modules[i] is not IDisposable module) continue;
            try { module.Dispose(); }
            catch (Exception e) { Log.Unhandled(e, _modules[i].GetType().Name); }
        }
        Store.Close();
        _fileLog?.Dispose();
        if (_current == this) _current = null;
    }
}

using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Platform;
using TwinOars.Engine.Storage;

namespace TwinOars.Testing;

/// <summary>How a headless world is started.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Data folder; null makes a fresh temporary one that is deleted on dispose.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Seconds of one frame for <see cref="HeadlessWorld.RunFrames"/> and <see cref="HeadlessWorld.RunSeconds"/>.</summary>
    public double FrameTime { get; set; } = HeadlessHost.FrameSeconds;

    public ulong Seed { get; set; } = 20261222;

    /// <summary>Echo log lines to standard error (handy when a test fails).</summary>
    public bool ConsoleLog { get; set; }
}

/// <summary>
/// A world without a window and without the game: set up by the caller, driven frame by frame on a virtual clock,
/// with its log captured in memory. Engine and SDK tests start it directly; <c>HeadlessGame</c> builds the game
/// on it. Dispose it to run the quit sequence.
/// </summary>
public partial class HeadlessWorld : IDisposable
{
    private readonly bool _ownsDataDirectory;

    /// <summary>
    /// Starts a world: <paramref name="configure"/> registers scenes, templates and modules (as the executable's
    /// set-up does), then <paramref name="firstScene"/> is built.
    /// </summary>
    protected HeadlessWorld(Action<World> configure, string firstScene, HeadlessOptions? options)
    {
        options ??= new HeadlessOptions();
        _ownsDataDirectory = options.DataDirectory is null;
        var dir = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "twinoars-test-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        LogSink = new MemoryLogSink();
        FrameTime = options.FrameTime;
        World = new World(new WorldOptions
        {
            DataDirectory = dir,
            Seed = options.Seed,
            Host = Host,
            ConsoleLog = options.ConsoleLog,
            LogSinks = { LogSink },
        });
        try
        {
            In(() => configure(World));
            World.Boot(firstScene);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <inheritdoc cref="HeadlessWorld(Action{World}, string, HeadlessOptions?)"/>
    public static HeadlessWorld Start(Action<World> configure, string firstScene, HeadlessOptions? options = null) =>
        new(configure, firstScene, options);

    /// <summary>Starts an empty world with one blank scene, for engine-level tests.</summary>
    public static HeadlessWorld StartEmpty(HeadlessOptions? options = null) => new(EmptyScene, EmptySceneName, options);

    protected const string EmptySceneName = "Empty";

    protected static void EmptyScene(World world) => world.Scenes.Register(EmptySceneName, _ => { });

    public World World { get; }
    public MemoryLogSink LogSink { get; }
    public HeadlessHost Host { get; }
    public KeyValueStore Store => World.Store;
    public GameTime Time => World.Time;
    public string DataDirectory => World.DataDirectory;
    public double FrameTime { get; set; }

    /// <summary>
    /// Runs <paramref name="body"/> inside the world, as the game's own code runs between two frames: the one way a
    /// test creates, changes or calls into live objects.
    /// </summary>
    public void In(Action body)
    {
        using (World.Enter()) body();
    }

    /// <inheritdoc cref="In(Action)"/>
    public T In<T>(Func<T> body)
    {
        using (World.Enter()) return body();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> (or the given) seconds each.</summary>
    public void RunFrames(int frames, double? frameTime = null)
    {
        HeadlessHost.RunFrames(World, frames, frameTime ?? FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real (virtual) time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        HeadlessHost.RunSeconds(World, seconds, FrameTime);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30) => HeadlessHost.RunUntil(World, condition, maxSeconds, FrameTime);

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="realSeconds"/> of wall-clock time passed: for work
    /// off the main thread (a file writer, an upload), which the virtual clock does not wait for.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, double realSeconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            RunFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Starts async code on the main thread (inside the world) and runs frames until it ends; rethrows its
    /// exception. Returns the number of frames it took.
    /// </summary>
    public int RunTask(Func<Task> start, double maxSeconds = 30)
    {
        var task = In(start);
        long first = World.Time.FrameCount;
        if (!RunUntil(() => task.IsCompleted, maxSeconds)) throw new TimeoutException($"the task did not end within {maxSeconds} s");
        task.GetAwaiter().GetResult();
        return (int)(World.Time.FrameCount - first);
    }

    public GameObject? Find(string name) => World.Find(name);

    public GameObject Get(string name) => World.Find(name) ?? throw new InvalidOperationException($"No object named '{name}' in the loaded scenes");

    public T? FindFirst<T>(bool includeInactive = false) where T : class => World.FindFirst<T>(includeInactive);

    public IReadOnlyList<LogEntry> Log => LogSink.Entries;

    public IEnumerable<string> Errors => LogSink.OfLevel(LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => LogSink.OfLevel(LogLevel.Warning).Select(e => e.Message);

    public bool Logged(LogLevel level, string text) => LogSink.Contains(level, text);

    public void Dispose()
    {
        World.Dispose();
        if (_ownsDataDirectory)
        {
            try { Directory.Delete(World.DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        GC.SuppressFinalize(this);
    }
}

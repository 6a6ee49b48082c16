using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Platform;
using TwinOars.Engine.Storage;

namespace TwinOars.Testing;

/// <summary>How a headless game is started.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Data folder; null makes a fresh temporary one that is deleted on dispose.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Seconds of one frame for <see cref="HeadlessGame.RunFrames"/> and <see cref="HeadlessGame.RunSeconds"/>.</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    public ulong Seed { get; set; } = 20261222;

    /// <summary>Echo log lines to standard error (handy when a test fails).</summary>
    public bool ConsoleLog { get; set; }
}

/// <summary>
/// The whole game without a window: a world built by the same set-up code as the executable, driven frame by
/// frame on a virtual clock, with its log captured in memory. Dispose it to run the quit sequence.
/// </summary>
public sealed partial class HeadlessGame : IDisposable
{
    private readonly bool _ownsDataDirectory;

    private HeadlessGame(World world, MemoryLogSink log, HeadlessHost host, bool ownsDataDirectory, double frameTime)
    {
        World = world;
        LogSink = log;
        Host = host;
        _ownsDataDirectory = ownsDataDirectory;
        FrameTime = frameTime;
    }

    /// <summary>
    /// Starts a game: <paramref name="configure"/> registers scenes, templates and modules (as the executable's
    /// set-up does), then <paramref name="firstScene"/> is built.
    /// </summary>
    public static HeadlessGame Start(Action<World> configure, string firstScene, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        bool owns = options.DataDirectory is null;
        var dir = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "twinoars-test-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost();
        var sink = new MemoryLogSink();
        var world = new World(new WorldOptions
        {
            DataDirectory = dir,
            Seed = options.Seed,
            Host = host,
            ConsoleLog = options.ConsoleLog,
            LogSinks = { sink },
        });
        var game = new HeadlessGame(world, sink, host, owns, options.FrameTime);
        using (world.Enter()) configure(world);
        world.Boot(firstScene);
        return game;
    }

    /// <summary>Starts an empty world with one blank scene, for engine-level tests.</summary>
    public static HeadlessGame StartEmpty(HeadlessOptions? options = null) =>
        Start(w => w.Scenes.Register("Empty", _ => { }), "Empty", options);

    public World World { get; }
    public MemoryLogSink LogSink { get; }
    public HeadlessHost Host { get; }
    public KeyValueStore Store => World.Store;
    public GameTime Time => World.Time;
    public string DataDirectory => World.DataDirectory;
    public double FrameTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> (or the given) seconds each.</summary>
    public void RunFrames(int frames, double? frameTime = null)
    {
        double dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real (virtual) time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = World.Time.RealTime + seconds - 1e-9;
        while (World.Time.RealTime < end) World.Step(FrameTime);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        double end = World.Time.RealTime + maxSeconds;
        while (!condition())
        {
            if (World.Time.RealTime >= end) return false;
            World.Step(FrameTime);
        }
        return true;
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
    }
}

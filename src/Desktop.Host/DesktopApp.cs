using System.Diagnostics;
using Raylib_cs;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;

namespace TwinOars.Desktop.Host;

/// <summary>
/// The desktop host: opens the window, drives the world one frame at a time on the wall clock, draws the scene
/// and the UI, feeds input and sound, and runs the quit sequence when the window closes.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    private readonly HostOptions _options;
    private readonly DesktopPlatformHost _host;
    private readonly World _world;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly DesktopInput _input = new();
    private readonly FrameStatistics _stats;
    private readonly QuitSignals _signals;
    private readonly WorldThread _worldThread;
    private readonly Action _stepJob;
    // Handed to the world thread with each frame's step.
    private double _stepDelta;
    private bool _inFront = true;
    private IAudioBackend? _audio;
    private bool _everFocused;
    private bool _disposed;

    /// <summary>The line printed when no window can be opened.</summary>
    public const string NoDisplayMessage = "no display found: run the game inside a desktop session, or under xvfb-run on a machine without one";

    /// <summary>Frames a second when the monitor does not say its refresh rate (a virtual display).</summary>
    public const int FallbackFps = 60;

    /// <summary>
    /// Parses the window's options (a host that has no options of its own, such as a sample) and runs
    /// <paramref name="setup"/> as <see cref="Run(HostOptions, HostedGame)"/> does.
    /// </summary>
    public static int Run(string[] args, HostedGame setup)
    {
        ParentConsole.Attach();
        var options = HostOptions.Parse(args, out var error);
        if (options is null) return Refuse(error, tryHelp: true);
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Table(new HostOptions()).Usage(HostOptions.UsageHeader));
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(VersionLine(setup.Title));
            return 0;
        }
        if (options.DiagnosticScene) return Refuse("--diagnostic-scene is the game's executable's own test scene", tryHelp: true);
        return Run(options, setup);
    }

    /// <summary>What --version prints: the game's title and the executable's version, e.g. "Twin Oars 1.2.0".</summary>
    public static string VersionLine(string title) => title + " " + Engine.Platform.DeviceInfo.ExecutableVersion();

    /// <summary>
    /// Runs the game until its window closes (or a quit signal arrives); returns the process exit code: 0 after a
    /// normal end, 1 when the final save failed, 2 when the game cannot start (a data folder that cannot be
    /// written, another game on the same folder, no display).
    /// </summary>
    public static int Run(HostOptions options, HostedGame setup)
    {
        StartTimeline.Mark("main");
        string? error;
        options.UseDefaultDataDirectory(setup.DataFolder);
        if (!options.TryCreateDataDirectory(out error)) return Refuse(error);
        if (!DisplayProbe.Available()) return Refuse(NoDisplayMessage);
        using var instance = InstanceLock.TryAcquire(options.DataDirectory!, out error);
        if (instance is null) return Refuse(error);
        // The folder is ours now: the earlier runs' logs can move along without another game writing to them.
        RunLog.Start(options.DataDirectory!, Engine.Platform.DeviceInfo.ExecutableVersion(), CommandLine(), DateTime.UtcNow);
        using var signals = new QuitSignals();
        // Runs beside the window's opening; the first use of what it prepares waits for it where needed.
        if (setup.Prepare is { } prepare) _ = Task.Run(prepare);
        FontLocator.Prefetch();
        GlfwInputHooks.Prefetch();
        // The world is built on its own thread while this one opens the window: opening it is mostly waiting on
        // the display and the graphics driver, and the first scene needs neither.
        // Without OpenGL 3.3 the window's opening would crash the process: the driver is asked beside the world's
        // building (loading the GL library is most of it, which the window's opening then finds done).
        var glCheck = Task.Run(() => GlProbe.Supported(out var found) ? null : GlProbe.Message(found));
        StartTimeline.Mark("checks done");
        // Disposed after the world thread has ended: that thread may wait on it until then.
        using var start = new WorldStart(options, setup);
        using var worldThread = new WorldThread();
        worldThread.Start(start.Build);
        var noGl = glCheck.Result;
        bool opened = noGl == null && OpenWindow(options, setup.Title, setup.FixedSize, setup.IconPath);
        GlProbe.Release();
        DisplayProbe.Release();
        if (!opened)
        {
            start.RendererReady(null);
            worldThread.Wait();
            worldThread.Run(() =>
            {
                // The log file says what the player reads (the world's file sink holds it while it runs); the
                // terminal gets the one line below.
                if (noGl != null && start.World is { } world)
                {
                    foreach (var sink in world.Log.Sinks.Where(s => s is not ConsoleLogSink).ToList()) sink.Write(new LogEntry(LogLevel.Error, noGl, 0, 0));
                }
                else if (noGl != null) RunLog.Append(options.DataDirectory!, "[error] " + noGl);
                start.World?.Dispose();
            });
            return Refuse(noGl ?? NoDisplayMessage);
        }
        StartTimeline.Mark("window open");
        using var app = new DesktopApp(options, worldThread, start, signals);
        return app.Loop();
    }

    private static int Refuse(string? reason, bool tryHelp = false)
    {
        Console.Error.WriteLine($"twinoars: {reason}");
        if (tryHelp) Console.Error.WriteLine("Try --help.");
        return 2;
    }

    // The arguments as typed (game options included), for the log's header.
    private static string[] CommandLine() => Environment.GetCommandLineArgs()[1..];

    private static bool OpenWindow(HostOptions options, string title, bool fixedSize, string? iconPath)
    {
        Raylib.SetTraceLogLevel(TraceLevelFor(options.LogLevel));
        Raylib.SetConfigFlags(fixedSize ? ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, title);
        // A display that is named but cannot be reached leaves no window; drawing into it would crash.
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(160, 160);
        SetIcon(iconPath);
        // Escape belongs to the game (back, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    private static void SetIcon(string? iconPath)
    {
        if (iconPath is null) return;
        var path = Path.Combine(AppContext.BaseDirectory, iconPath);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"twinoars: the window's icon {path} is missing; the window keeps the system's");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) return; // not a PNG raylib reads: it has said so in its own log
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    // A way back to reading the input state once a frame, should the window's events ever misbehave on a system.
    private static bool PollInputOnly => Environment.GetEnvironmentVariable("TWINOARS_POLL_INPUT") == "1";

    private static int MonitorFps()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is > 0 and <= HostOptions.MaxFps ? rate : FallbackFps;
    }

    private DesktopApp(HostOptions options, WorldThread worldThread, WorldStart start, QuitSignals signals)
    {
        _options = options;
        _signals = signals;
        _worldThread = worldThread;
        // Frame times are summarised only for a run of a set number of frames; a free run keeps one sample.
        _stats = new FrameStatistics(options.Frames);
        _stepJob = StepOnWorldThread;

        _scene = new SceneRenderer();
        _ui = new UiRenderer(start.Info);
        start.RendererReady(_ui);
        StartTimeline.Mark("renderers made");
        worldThread.Wait();
        StartTimeline.Mark("world handed over");
        (_world, _host) = (start.World!, start.Host!);
        start.FlushMessages();
        string why = "TWINOARS_POLL_INPUT=1";
        if (!PollInputOnly && GlfwInputHooks.TryInstall(out why)) _world.Log.Info("Input: every press and release is read from the window's events");
        else if (!PollInputOnly && WindowsMouseHook.TryInstall(out var whyNot))
            _world.Log.Info($"Input: the mouse's presses and releases are read from the window's messages ({why}); keys once a frame");
        else _world.Log.Warning($"Input: read once a frame ({why}); a click shorter than a frame may be missed");
        StartTimeline.Mark("input hooked");
    }

    // Raylib's own lines: warnings and errors, or errors alone when the game logs only errors.
    private TraceLogLevel TraceLevel => TraceLevelFor(_options.LogLevel);

    private static TraceLogLevel TraceLevelFor(LogLevel level) => level == LogLevel.Error ? TraceLogLevel.Error : TraceLogLevel.Warning;

    private int Loop()
    {
        var world = _world;

        var stats = _stats;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Raylib.WindowShouldClose() && !_host.QuitRequested && !world.QuitRequested && _signals.Received is null)
        {
            double start = clock.Elapsed.TotalSeconds;
            double dt = stats.Frames == 0 ? 0 : start - last;
            last = start;

            // The world thread waits between steps; this thread writes the input and reads the world in its turns.
            using (world.Turn())
            {
                TrackFocus();
                _input.Poll(world);
                // F11 comes from the same events as the game's keys: the window library's per-frame state misses
                // a tap that starts and ends between two frames. Two presses in one frame leave the window as it was.
                if (_input.TakeFullscreenPresses() % 2 == 1) Raylib.ToggleBorderlessWindowed();
                world.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            _stepDelta = dt;
            stats.StepHandedOver();
            _worldThread.Run(_stepJob);
            if (stats.Frames == 0) StartTimeline.Mark("first step");

            stats.DrawStarts();
            Raylib.BeginDrawing();
            DrawFrame();
            stats.DrawEnded();
            double work = clock.Elapsed.TotalSeconds - start;
            Raylib.EndDrawing();
            stats.FrameShown();

            if (stats.Frames == 1)
            {
                // Vsync does nothing on some displays (a virtual one draws hundreds of frames a second), so the rate
                // is capped as well: the monitor's refresh rate unless asked otherwise. Only from the second frame:
                // the cap counts the time since the window opened as the first frame's and would hold it back.
                Raylib.SetTargetFPS(_options.Fps ?? MonitorFps());
                // The Unix time lets a launcher that noted when it started the process time the start to the microsecond
                // (the process's own start time is known only to 10 ms).
                world.Log.Info($"First frame presented {StartTimeline.Now:0.000} s after process start (Unix time {StartTimeline.UnixSeconds:0.000000})");
                StartTimeline.Mark("first frame shown");
                world.Log.Info(StartTimeline.Summary());
                // The device comes up after the first frame so the window appears without waiting for it.
                StartAudio();
            }
            else
            {
                stats.AddTimes(clock.Elapsed.TotalSeconds - start, work);
            }
            if (_options.Frames > 0 && stats.Frames >= _options.Frames) break;
        }
        stats.LoopEnded();

        if (_signals.Received is { } signal) world.Log.Info($"{signal} received: quitting");
        if (_options.ScreenshotPath is { } path) SaveScreenshot(path);
        if (_options.Frames > 0) stats.Log(world.Log, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _worldThread.Run(world.Shutdown);
        // The quit sequence tried the final save for a while; what it could not write is lost, and the player (or
        // the script that started the game) must hear it from more than the log.
        if (world.ProgressLostLine is { } lost)
        {
            Console.Error.WriteLine(lost);
            return UnsavedExitCode;
        }
        return 0;
    }

    /// <summary>The exit code of a run whose final save failed.</summary>
    public const int UnsavedExitCode = 1;

    // One frame of the world, on its thread: the window's focus (pause handlers run here), then the step.
    private void StepOnWorldThread()
    {
        var world = _world;
        if (world.IsPaused == _inFront) world.SetPaused(!_inFront);
        long started = _stats.StepStarts();
        world.Step(_stepDelta);
        _stats.StepEnded(started);
    }

    private void DrawFrame()
    {
        using var turn = _world.Turn();
        _scene.Draw(_world);
        _ui.Draw(_world);
    }

    // Losing focus or being minimised sends the game to the background; coming back returns it. A window that has
    // never had focus (a virtual display without a window manager) counts as in front.
    private void TrackFocus()
    {
        bool front = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (!_everFocused)
        {
            if (!front) return;
            _everFocused = true;
        }
        if (!front && _inFront) _input.ReleaseAll(_world);
        _inFront = front;
    }

    private void StartAudio()
    {
        // Raylib would add its own warning to ours when no device opens.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLevel);
        if (Raylib.IsAudioDeviceReady())
        {
            var audio = new RaylibAudioBackend();
            _audio = audio;
            _worldThread.Run(() => AudioSystem.Of(_world).Backend = audio);
        }
        else
        {
            _world.Log.Warning("No sound device: the game runs without sound");
        }
    }

    private void SaveScreenshot(string path)
    {
        // Drawn once more and read back before the buffers swap, so the image is exactly the last frame.
        // The name and its folder were checked at start.
        string full = Path.GetFullPath(path);
        Raylib.BeginDrawing();
        DrawFrame();
        // Batched 2D drawing (the UI) reaches the framebuffer only when the batch is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) _world.Log.Info($"Screenshot saved to {full}");
        else _world.Log.Error($"Screenshot not saved: writing '{full}' failed");
    }

    /// <summary>Ends the world (its quit sequence), then closes the renderers, the sound device and the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _worldThread.Run(_world.Dispose);
        _scene.Dispose();
        _ui.Dispose();
        if (_audio is null && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}

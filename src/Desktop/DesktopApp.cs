using System.Diagnostics;
using Raylib_cs;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;
using TwinOars.Engine.UI;

namespace TwinOars.Desktop;

/// <summary>
/// The desktop host: opens the window, drives the world one frame at a time on the wall clock, draws the scene
/// and the UI, feeds input and sound, and runs the quit sequence when the window closes.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    private readonly HostOptions _options;
    private readonly GameSetup _setup;
    private readonly DesktopPlatformHost _host;
    private readonly World _world;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly DesktopInput _input = new();
    private readonly FrameStats _frameTimes;
    private readonly FrameStats _workTimes;
    private IAudioBackend? _audio;
    private bool _everFocused;
    private bool _disposed;

    /// <summary>Parses the command line and runs the game until its window closes; returns the process exit code.</summary>
    public static int Run(string[] args, GameSetup setup)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"twinoars: {error}");
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            if (setup.Usage is { } more) Console.WriteLine(Environment.NewLine + more);
            return 0;
        }
        if (!options.TryCreateDataDirectory(out error))
        {
            Console.Error.WriteLine($"twinoars: {error}");
            return 2;
        }
        if (options.DiagnosticScene) setup = Diagnostics.DiagnosticScene.Setup;
        using var app = new DesktopApp(options, setup);
        return app.Loop();
    }

    private DesktopApp(HostOptions options, GameSetup setup)
    {
        _options = options;
        _setup = setup;
        // Frame times are summarised only for a run of a set number of frames; a free run keeps one sample.
        _frameTimes = new FrameStats(options.Frames);
        _workTimes = new FrameStats(options.Frames);

        Raylib.SetTraceLogLevel(TraceLevel);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, setup.Title);
        Raylib.SetWindowMinSize(160, 160);
        // Escape belongs to the game (back, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        Log? log = null;
        _host = new DesktopPlatformHost(m => log?.Warning(m));
        _world = new World(new WorldOptions
        {
            DataDirectory = options.DataDirectory,
            Host = _host,
            LogLevel = options.LogLevel,
            ConsoleLog = true,
        });
        log = _world.Log;
        _world.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _scene = new SceneRenderer();
        _ui = new UiRenderer(_world.Log.Info);
        // Asked before a translated text is shown, so a text no installed font can draw shows its key instead.
        UiModule.Of(_world).TextCoverage = _ui.CanDraw;
    }

    // Raylib's own lines: warnings and errors, or errors alone when the game logs only errors.
    private TraceLogLevel TraceLevel => _options.LogLevel == LogLevel.Error ? TraceLogLevel.Error : TraceLogLevel.Warning;

    private int Loop()
    {
        var world = _world;
        using (world.Enter()) _setup.Configure(world);
        world.Boot(_setup.FirstScene);

        var clock = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        long allocatedAtSteady = 0, steadyFrames = 0, drawAllocated = 0;
        const int SteadyFrom = 60;
        while (!Raylib.WindowShouldClose() && !_host.QuitRequested && !world.QuitRequested)
        {
            double start = clock.Elapsed.TotalSeconds;
            double dt = frames == 0 ? 0 : start - last;
            last = start;

            HandleWindowKeys();
            TrackFocus();
            _input.Poll(world);
            world.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            world.Step(dt);

            if (frames == SteadyFrom) allocatedAtSteady = GC.GetAllocatedBytesForCurrentThread();
            long beforeDraw = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            DrawFrame();
            if (frames >= SteadyFrom) drawAllocated += GC.GetAllocatedBytesForCurrentThread() - beforeDraw;
            double work = clock.Elapsed.TotalSeconds - start;
            Raylib.EndDrawing();
            frames++;
            if (frames > SteadyFrom) steadyFrames++;

            if (frames == 1)
            {
                world.Log.Info($"First frame presented {SinceProcessStart():0.000} s after process start");
                // The device comes up after the first frame so the window appears without waiting for it.
                StartAudio();
            }
            else
            {
                _frameTimes.Add(clock.Elapsed.TotalSeconds - start);
                _workTimes.Add(work);
            }
            if (_options.Frames > 0 && frames >= _options.Frames) break;
        }
        long allocated = steadyFrames > 0 ? GC.GetAllocatedBytesForCurrentThread() - allocatedAtSteady : 0;

        if (_options.ScreenshotPath is { } path) SaveScreenshot(path);
        if (_options.Frames > 0) LogFrameStats(steadyFrames, allocated, drawAllocated);
        world.Shutdown();
        return 0;
    }

    private void DrawFrame()
    {
        _scene.Draw(_world);
        _ui.Draw(_world);
    }

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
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
        if (!front && !_world.IsPaused) _input.ReleaseAll(_world);
        _world.SetPaused(!front);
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
            _audio = new RaylibAudioBackend();
            AudioSystem.Of(_world).Backend = _audio;
        }
        else
        {
            _world.Log.Warning("No sound device: the game runs without sound");
        }
    }

    private void SaveScreenshot(string path)
    {
        // Drawn once more and read back before the buffers swap, so the image is exactly the last frame.
        string full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error($"Screenshot not saved: cannot create the folder of '{full}': {e.Message}");
            return;
        }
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

    private void LogFrameStats(long steadyFrames, long allocated, long drawAllocated)
    {
        string Ms(double s) => (s * 1000).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        _world.Log.Info(
            $"Frame times over {_frameTimes.Count} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: " +
            $"median {Ms(_frameTimes.Percentile(0.5))} ms, 99th percentile {Ms(_frameTimes.Percentile(0.99))} ms; " +
            $"update and draw median {Ms(_workTimes.Percentile(0.5))} ms, 99th percentile {Ms(_workTimes.Percentile(0.99))} ms");
        if (steadyFrames > 0)
            _world.Log.Info($"Managed allocations after frame 60: {allocated} bytes over {steadyFrames} frames ({allocated / steadyFrames} per frame), drawing {drawAllocated} bytes");
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        _scene.Dispose();
        _ui.Dispose();
        if (_audio is null && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}

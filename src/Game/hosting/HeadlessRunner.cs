using System.Globalization;
using Data;
using Replays;
using Services.SaveLoad;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Platform;
using TwinOars.Engine.Serialization;
using TwinOars.Engine.Storage;

namespace Bootstrap;

/// <summary>
/// The game without a window, a sound device or a display (--headless): the world is built by the same set-up
/// as the window's, stepped in frames of <see cref="FrameSeconds"/> on a virtual clock as fast as the machine
/// goes, and each finished run prints one line (<see cref="RunResult.ToLine"/>). With --autoplay the bot plays
/// one level from the menu on; with --replay a recorded run is played back and checked against its recording. The quit sequence runs at the end
/// as it does when a window closes, so the analytics session of the play is sent.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Seconds of one frame on the virtual clock (the headless host's, as the harness's).</summary>
    public const double FrameSeconds = HeadlessHost.FrameSeconds;

    /// <summary>A run that has not reached the finish after this many seconds of play is given up (exit code 1).</summary>
    public const double MaxRunSeconds = 900;

    /// <summary>Seconds from the start (or the last run's end) within which a run must begin.</summary>
    public const double MaxStartSeconds = 120;

    /// <summary>Exit codes: finished; a run not finished in time or a replay that diverged; the game cannot start.</summary>
    public const int Finished = 0, Failed = 1, CannotStart = 2;

    /// <summary>The exit code of a run whose final save failed, the window's own.</summary>
    public const int ProgressLost = 1;

    /// <summary>
    /// Plays what <paramref name="options"/> asks for in <paramref name="dataDirectory"/> (null: a fresh folder,
    /// deleted afterwards); result lines go to <paramref name="output"/>, the reason of a failure to <paramref name="errors"/>.
    /// </summary>
    /// <param name="stop">Asked every frame; true ends the play as a quit signal does (the quit sequence still runs).</param>
    /// <param name="configure">Runs after the game's set-up, before the first scene (a tool's own modules).</param>
    /// <param name="maxRunSeconds">Seconds of play after which a run that has not finished is given up.</param>
    /// <param name="seed">The world's random seed (null: the fixed default, so a headless run repeats exactly); a tool
    /// that plays many installs gives each its own, as the window does, so they draw their A/B samples as players do.</param>
    public static int Run(GameOptions options, string? dataDirectory, LogLevel logLevel, TextWriter output, TextWriter errors,
        Func<bool>? stop = null, bool consoleLog = true, Action<World>? configure = null, double maxRunSeconds = MaxRunSeconds, ulong? seed = null)
    {
        bool fresh = dataDirectory is null;
        string folder = dataDirectory ?? Path.Combine(Path.GetTempPath(), "twinoars-headless-" + Guid.NewGuid().ToString("N"));
        options.DeterministicContent = true;
        var worldOptions = new WorldOptions { DataDirectory = folder, Host = new HeadlessHost(), LogLevel = logLevel, ConsoleLog = consoleLog };
        if (seed is { } s) worldOptions.Seed = s;
        try
        {
            using var world = new World(worldOptions);
            RunRecorder recorder;
            MixdownAudioBackend? mixdown = null;
            using (world.Enter())
            {
                GameSetup.Configure(world, options);
                if (options.AudioOutPath != null)
                {
                    var time = world.Time;
                    mixdown = new MixdownAudioBackend(() => time.UnscaledDeltaTime);
                    AudioSystem.Of(world).Backend = mixdown;
                }
                configure?.Invoke(world);
                recorder = world.GetModule<RunRecorder>()!;
                if (options.Level is { } level) StartAt(world, level);
            }
            bool replaying = options.Replay != null;
            recorder.RunEnded += r => { if (r.Finished || replaying) output.WriteLine(r.ToLine()); };
            world.Boot(GameSetup.FirstScene);

            double since = 0;
            bool wasRunning = false;
            bool Over()
            {
                if (replaying ? recorder.ReplayOver : recorder.Results.Count > 0) return true;
                // The bound counts from the start of a run, so the menu and the load never count as play; a run
                // that never starts is given up as well.
                if (recorder.Running != wasRunning) (since, wasRunning) = (world.Time.RealTime, recorder.Running);
                return world.Time.RealTime - since > (wasRunning ? maxRunSeconds : MaxStartSeconds);
            }
            HeadlessHost.RunUntil(world, () => world.QuitRequested || stop?.Invoke() == true || Over(), double.PositiveInfinity, FrameSeconds);
            if (mixdown != null) WriteSound(world, mixdown, options.AudioOutPath!, errors);
            int code;
            if (replaying)
            {
                if (recorder.Divergence is { } why) errors.WriteLine("twinoars: " + why);
                else if (!recorder.ReplayOver) errors.WriteLine("twinoars: the replay did not reach its end");
                code = recorder.ReplayOver && recorder.Divergence is null ? Finished : Failed;
            }
            else
            {
                bool finished = recorder.Results.Count > 0 && recorder.Results[0].Finished;
                if (!finished)
                    errors.WriteLine(recorder.Running
                        ? $"twinoars: the run did not reach the finish within {maxRunSeconds:0} s of play"
                        : "twinoars: no run was played to its end");
                code = finished ? Finished : Failed;
            }
            // As the window does: the quit sequence's final save decides too, and a lost save is never a success.
            world.Shutdown();
            if (world.ProgressLostLine is { } lost)
            {
                errors.WriteLine(lost);
                return ProgressLost;
            }
            return code;
        }
        finally
        {
            if (fresh)
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Seconds the sound goes on after the finish for --audio-out: the fanfare and the panel's stars.</summary>
    public const double FinishSoundSeconds = 3;

    // The finish panel's show to its end, then the track to the file.
    private static void WriteSound(World world, MixdownAudioBackend mixdown, string path, TextWriter errors)
    {
        for (double t = 0; t < FinishSoundSeconds && !world.QuitRequested; t += FrameSeconds) world.Step(FrameSeconds);
        try
        {
            AtomicFile.Write(path, mixdown.ToClip("Run").ToWav());
            world.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Sound of the run written to {path}: {mixdown.Seconds:0.0} s, {mixdown.Started.Count} sounds started, peak {Loudness.PeakDbfs(mixdown.Samples):0.0} dBFS"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"twinoars: the sound of the run was not written to {path}: {e.Message}");
        }
    }

    /// <summary>Points the save record at <paramref name="level"/> before it is loaded; a fresh record otherwise as the game makes it.</summary>
    private static void StartAt(World world, int level)
    {
        var store = world.Store;
        GameData data;
        if (!store.TryGetString(SaveLoadService.GameDataKey, out var text) || !Json.TryDeserialize(text, out data!, out _))
        {
            if (store.HasKey(SaveLoadService.GameDataKey))
            {
                // The game keeps an unreadable record aside itself when it loads it; it then starts fresh at level 0.
                world.Log.Warning($"Save record in {world.DataDirectory} cannot be read: --level {level} is not applied");
                return;
            }
            data = SaveLoadService.Fresh();
        }
        data.Level = level;
        store.SetString(SaveLoadService.GameDataKey, Json.Serialize(data));
    }
}

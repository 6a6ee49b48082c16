using Courses;
using Scenes;
using Services.Audio;
using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;

namespace Bootstrap;

/// <summary>
/// Everything the game registers with a world before it boots: the SDK's start-up entry, the content loader,
/// the scenes. The executable and the headless harness both start the game through here.
/// </summary>
public static class GameSetup
{
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";

    public const string Title = "Twin Oars";

    /// <summary>Name of the per-user folder the game keeps its data in when the host is given none.</summary>
    public const string DataFolder = "TwinOars";

    /// <summary>The scene the game opens first.</summary>
    public const string FirstScene = MenuScene;

    public static void Configure(World world, GameOptions? options = null)
    {
        options ??= new GameOptions();
        // The SDK's translation tables ship in the content folder ("I18n/", "I18nBase/").
        world.Resources().AddTextFolder(options.ResolveContentFolder());
        VeskBootstrapper.Install(world, new VeskSetup
        {
            ConfigPath = Path.Combine(options.ResolveContentFolder(), "sdk", VeskConfig.FileName),
            AnalyticsUrl = options.AnalyticsAddress,
            AnalyticsKey = options.AnalyticsKey,
        });
        // The window starts the music after its first frames (AfterFirstFrames); headless, at once.
        if (options.Headless) GameAudio.StartMusic();
        world.Resources().Register(GameAudio.ConfigResource, GameAudio.CreateConfig());
        EventSounds.Of(world);
        world.AddModule(CreateContent(world, options));
        world.Scenes.Register(MenuScene, MenuSceneBuilder.Build);
        world.Scenes.Register(GameScene, GameSceneBuilder.Build);
        // The boat's six actions and the player's input.json exist from the start, before any scene binds them.
        Ship.GameActions.Install(world);
        world.AddModule(new AfterFirstFrames());
        if (options.Watch) world.AddModule(new Courses.CourseWatch(options.ResolveContentFolder()));
        var recorder = Replays.RunRecorder.Install(world);
        if (options.Replay is { } replay) recorder.StartReplay(replay, Path.GetFileName(options.ReplayPath ?? "replay"));
        if (options.RecordPath is { } recordPath) WriteFirstRun(world, recorder, recordPath);
        // A replay plays the recorded run alone: no best is kept from it and no ghost rows beside it.
        if (options.Replay is null)
        {
            var bestRuns = Replays.BestRuns.Install(world, recorder);
            Replays.Ghost.Install(world, recorder, bestRuns);
            Replays.LevelBests.Install(world, recorder, bestRuns);
        }
        InstallDaily(world, options);
        if (options.MeasureSwitchAfterSeconds is { } seconds) world.AddModule(new SwitchTimer(seconds));
        if (options.ScriptedTaps.Count > 0) world.AddModule(new ScriptedTaps(options.ScriptedTaps));
        if (options.Autoplay)
            world.AddModule(new Autoplay.Autopilot(options.Novice ? Autoplay.AutopilotProfile.Novice : null)
            {
                KeepPlaying = !options.Headless,
                // --daily DATE: the bot rows the day's river (headless once, in the window again and again).
                MenuButton = options.Daily != null && (options.Headless || options.DailyGiven) ? Controllers.DailyRiverButton.ObjectName : "PlayButton",
            });
    }

    // The daily river: the day's course, searched for in the background in the window (found before the first
    // frame headless), or the recorded day of a replay of a daily run.
    private static void InstallDaily(World world, GameOptions options)
    {
        string content = options.ResolveContentFolder();
        if (options.Replay is { } replay && Courses.DailyRiver.DayOf(replay.Course) != null)
        {
            if (Controllers.DailyRivers.ParseCourseFile(replay.CourseFile) is { } at && DailyGate.Read(at.Day, at.Attempt, content, out var bytes) is { } level)
                Controllers.DailyRivers.ForCourse(world, new DailyGate.Offer(at.Day, at.Attempt, bytes, level, -1, double.NaN, TimeSpan.Zero));
            return;
        }
        if (options.Daily is { } day) Controllers.DailyRivers.Install(world, day, content, wait: options.Headless);
    }

    /// <summary>--record FILE: the session's first run is written to the file when it ends.</summary>
    private static void WriteFirstRun(World world, Replays.RunRecorder recorder, string path)
    {
        bool written = false;
        recorder.RunRecorded += run =>
        {
            if (written) return;
            written = true;
            try
            {
                Replays.ReplayFile.Write(path, run);
                world.Log.Info($"Run of {run.Course} recorded to {Path.GetFullPath(path)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"Run of {run.Course} not recorded to {path}: {e.Message}");
            }
        };
    }

    /// <summary>
    /// Work done once per process on background threads while the window opens and the world is set up: the
    /// sounds are synthesized and the content catalog's reader is made ready, so that <see cref="Configure"/> finds
    /// them done. Nothing here touches a world, and everything it fills is what the set-up would fill the same way,
    /// so what the player sees and hears does not change; a failure only costs that time back.
    /// </summary>
    public static void Prepare(GameOptions? options = null)
    {
        options ??= new GameOptions();
        string folder = options.ResolveContentFolder();
        // Side by side; the set-up reaches each of them only after the SDK's configuration, so it finds them done.
        Parallel.Invoke(
            () => Quietly(GameAudio.CreateConfig),
            () => Quietly(() => GameAudio.EventClips),
            // The first use of the catalog's JSON reader builds its metadata; the real read then finds it built.
            () => Quietly(() => ContentCatalog.Load(folder)));
    }

    // A bad file is reported by the real read on the main thread, with the world's log; here it only costs the time.
    private static void Quietly(Func<object> work)
    {
        try { _ = work(); }
        catch (Exception) { }
    }

    private static AssetGroups CreateContent(World world, GameOptions options)
    {
        var folder = options.ResolveContentFolder();
        ContentCatalog catalog;
        try { catalog = ContentCatalog.Load(folder); }
        catch (ContentException e)
        {
            // Play can still reach the menu; every level load then fails naming the missing group.
            world.Log.Error($"Content catalog not loaded: {e.Message}");
            catalog = ContentCatalog.Empty;
        }
        IContentSource source = new FolderContentSource(folder);
        if (options.ContentAddress != null)
        {
            if (HttpContentSource.IsAllowed(options.ContentAddress)) source = new HttpContentSource(options.ContentAddress);
            else world.Log.Error($"Content address ignored, it must be an absolute http(s) address without credentials: {options.ContentAddress}");
        }
        var groups = new AssetGroups(catalog, source, new ContentCache(Path.Combine(world.DataDirectory, ContentCache.FolderName)))
        {
            WaitForBackgroundWork = options.DeterministicContent,
        };
        groups.RegisterReader(LevelFileReader.ContentType, LevelFileReader.ReadTemplate);
        return groups;
    }
}

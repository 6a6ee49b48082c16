using Bootstrap;
using Controllers;
using Services.Settings;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Serialization;
using static Utils.Enums;

namespace Replays;

/// <summary>
/// Records every run the game plays (and hands a recording to play back to <see cref="RunPlayer"/>). A run starts when the level loader has placed a course
/// in the game scene: from there it depends only on the course, the save record and settings, the random seed
/// and the frames' deltas and inputs, because the start leaves nothing of what came before that could steer it:
/// the physics step's phase starts afresh, <see cref="World.Random"/> is seeded anew, and every held key and
/// press is let go. From the next frame on each frame's delta (rounded to whole microseconds, in every frame the
/// game runs, so a recording holds exactly what was played), its input reports, screen size changes and
/// background switches are kept, with the state's hash every <see cref="CheckpointFrames"/> frames. The run ends at
/// the finish line, or unfinished when the course goes (restart, home, quit); <see cref="RunRecorded"/> then
/// hands over the recording.
/// <para>To replay (<see cref="StartReplay"/>), a fresh world gets the recording's save record and settings, loads
/// its level as the menu would, starts the run with its seed and then takes each recorded frame in place of the
/// host's; a state hash that differs from the recorded one stops it as diverged.</para>
/// </summary>
public sealed class RunRecorder : WorldModule, IFrameSource, IInputObserver
{
    /// <summary>Frames between two state hashes in a recording.</summary>
    public const int CheckpointFrames = 60;

    /// <summary>Bytes a recording may take; a longer run is played but not kept (hours of play).</summary>
    public const int Capacity = 1 << 20;

    /// <summary>The store key of the ghost setting (1 on, 0 off).</summary>
    public const string GhostsKey = "Ghosts";

    private readonly FrameWriter _writer = new(Capacity);
    private readonly GhostTrack _ghost = new();
    private readonly List<TwinOars.Engine.Rendering.Animator> _rowers = new();
    private readonly TwinOars.Engine.Rendering.AnimationClip?[] _rowerClips = new TwinOars.Engine.Rendering.AnimationClip?[2];
    private readonly float[] _rowerTimes = new float[2];
    private GameController? _controller;
    private GameObject? _course;
    private string _courseName = "";
    private int _level = -1;
    private bool _running;
    private bool _anchorFrame;
    private long _frames;
    private double _launchedAt = double.NaN;
    private int _gameOvers;
    private GameStates _lastState;
    private long _frameMicros;
    private int _screenWidth, _screenHeight;
    private sbyte _pendingPause = -1;
    private RunStart? _start;

    // Playing a recording back instead of recording.
    private RunPlayer? _player;

    private sealed record RunStart(string CourseFile, string Sha256, string SaveRecord, Dictionary<string, int> Settings, int Width, int Height, long AnchorMicros);

    /// <summary>Puts a recorder in <paramref name="world"/>: every frame and input report passes it from now on.</summary>
    public static RunRecorder Install(World world)
    {
        var recorder = world.AddModule(new RunRecorder());
        world.FrameSource = recorder;
        InputSystem.Of(world).Observer = recorder;
        return recorder;
    }

    /// <summary>A run ended (finished or not), with what it came to.</summary>
    public event Action<RunResult>? RunEnded;

    /// <summary>A run's recording is complete (not for a replayed run, nor one too long to keep).</summary>
    public event Action<RunRecording>? RunRecorded;

    /// <summary>Every run ended so far, in order.</summary>
    public List<RunResult> Results { get; } = new();

    /// <summary>True while a course placed by the level loader is being played.</summary>
    public bool Running => _running;

    /// <summary>The seed <see cref="World.Random"/> took at the start of the current run.</summary>
    public ulong Seed { get; private set; }

    /// <summary>The game time the current run's boat was launched at (NaN before the tap to play).</summary>
    public double LaunchedAt => _launchedAt;

    /// <summary>The level of the current (or last) run.</summary>
    public int Level => _level;

    /// <summary>The name of the course of the current (or last) run: "Level_N", or a day's river "Daily_yyyy-MM-dd".</summary>
    public string CourseName => _courseName;

    /// <summary>The course of the current run.</summary>
    public GameObject? Course => _running ? _course : null;

    // ---- replay ----

    /// <summary>True once a replay has played all its frames (or diverged): the host ends the game.</summary>
    public bool ReplayOver => _player?.Over == true;

    /// <summary>Why the replay did not play as recorded; null while it does.</summary>
    public string? Divergence => _player?.Divergence;

    /// <summary>
    /// Plays <paramref name="recording"/> back in this world, which must not have booted yet: its save record and
    /// settings go into the store now, and the level loads as soon as the record is read (<see cref="RunPlayer"/>).
    /// </summary>
    public void StartReplay(RunRecording recording, string name) => _player = new RunPlayer(World, recording, name);

    /// <summary>The reason a replay cannot play here: its course file is not the one it was recorded on.</summary>
    public static string? CourseMismatch(RunRecording recording, ContentCatalog catalog, string name) =>
        RunPlayer.CourseMismatch(recording, catalog, name);

    // ---- frames ----

    public double BeginFrame(World world, double hostDelta)
    {
        if (_player != null) return _player.NextFrame(EndNow);
        long micros = double.IsFinite(hostDelta) && hostDelta > 0 ? (long)Math.Min(Math.Round(hostDelta * 1e6), FrameReader.MaxFrameMicros) : 0;
        _frameMicros = micros;
        if (_running && _start != null)
        {
            if (_pendingPause >= 0) { _writer.PauseChanged(_pendingPause == 1); _pendingPause = -1; }
            var screen = world.Screen;
            if (screen.Width != _screenWidth || screen.Height != _screenHeight)
            {
                (_screenWidth, _screenHeight) = (screen.Width, screen.Height);
                _writer.ScreenChanged(_screenWidth, _screenHeight);
            }
            _writer.BeginFrame(micros);
        }
        return micros / 1e6;
    }

    public bool AllowPause(World world, bool paused)
    {
        if (_player != null) return _player.AllowPause();
        if (_running) _pendingPause = paused ? (sbyte)1 : (sbyte)0;
        return true;
    }

    public void Delivered(in InputReport report)
    {
        if (_running && _player is null) _writer.Add(report);
    }

    // ---- runs ----

    /// <summary>Called by the level loader once it has placed a course: the run starts here.</summary>
    public void CoursePlaced(int level, string courseName, GameObject course)
    {
        if (_running) EndRun(finished: false);
        if (_player != null && !_player.RunStarts(level)) return; // only the recorded run is replayed
        _running = true;
        _anchorFrame = true;
        _level = level;
        _courseName = courseName;
        _course = course;
        _controller = course.GetComponentInChildren<GameController>();
        _frames = 0;
        _launchedAt = double.NaN;
        _gameOvers = 0;
        _lastState = GameStates.PauseMenu;

        Seed = _player?.Recording.Seed ?? World.Random.NextULong();
        World.Random.Reseed(Seed);
        World.Time.ResetPhysicsAccumulator();
        InputSystem.Of(World).ReleaseAll();
        if (_player != null) return;
        _writer.Reset();
        _pendingPause = -1;
        (_screenWidth, _screenHeight) = (World.Screen.Width, World.Screen.Height);
        var (file, sha) = CourseAssetOf(courseName);
        _start = new RunStart(file, sha, SaveRecordNow(), SettingsNow(), _screenWidth, _screenHeight, _frameMicros);
    }

    public override void OnUpdate()
    {
        _player?.LoadLevelWhenReady();
        if (!_running) return;
        if (_anchorFrame) { _anchorFrame = false; return; }
        _frames++;
        if (_frames % CheckpointFrames == 0) Checkpoint();
        if (_course is null || _course.IsDestroyed || _controller is null || _controller.IsDestroyed)
        {
            EndRun(finished: false);
            return;
        }
        var state = _controller.CurrentState;
        if (double.IsNaN(_launchedAt) && _controller.ShipController is { } launched)
        {
            _launchedAt = World.Time.Time;
            // A recording made before runs were timed from the boat's first move plays back timed as it was.
            if (_player != null && !_player.Recording.Settings.ContainsKey(Controllers.GameController.TimedFromMoveSetting)) _controller.TimeFromTap = true;
            _ghost.Clear();
            // This run's boat only: the list is filled, not replaced, and the last run's rowers are destroyed.
            _rowers.Clear();
            launched.GameObject.GetComponentsInChildren(_rowers);
        }
        if (state == GameStates.Gameover && _lastState != GameStates.Gameover) _gameOvers++;
        _lastState = state;
        if (!double.IsNaN(_launchedAt) && _player is null) TrackGhost(state, force: state == GameStates.Finish);
        if (state == GameStates.Finish) EndRun(finished: true);
    }

    /// <summary>Ends the current run now (the game quits, a replay reached its end); nothing when none runs.</summary>
    public void EndNow()
    {
        if (_running) EndRun(finished: false);
    }

    public override void OnShutdown() => EndNow();

    // The hull's pose every tenth of a second and each rower's strokes, for a ghost of this run.
    private void TrackGhost(GameStates state, bool force)
    {
        var ship = _controller!.ShipController;
        if (ship is null || ship.IsDestroyed) return;
        float t = (float)(World.Time.Time - _launchedAt);
        if (force || _ghost.SampleDue(t)) _ghost.AddSample(t, ship.Transform.Position, ship.Transform.Rotation, state == GameStates.Gameover);
        for (int i = 0; i < _rowers.Count && i < _rowerClips.Length; i++)
        {
            var animator = _rowers[i];
            var clip = animator.CurrentClip;
            bool pull = clip != null && clip != animator.IdleClip;
            if (pull && (clip != _rowerClips[i] || animator.ClipTime < _rowerTimes[i])) _ghost.AddStroke(t, right: i == 1);
            _rowerClips[i] = clip;
            _rowerTimes[i] = animator.ClipTime;
        }
    }

    private void Checkpoint()
    {
        ulong hash = PhysicsWorld.For(World).StateHash();
        if (_player is null) _writer.StateHash(hash);
        else _player.Checkpoint(_frames, hash);
    }

    private void EndRun(bool finished)
    {
        _running = false;
        _rowers.Clear();
        // The finish panel's own figures, so the line, the best times and the panel agree.
        var controller = _controller is { IsDestroyed: false } ? _controller : null;
        double seconds = finished && controller != null ? controller.RunSeconds : double.IsNaN(_launchedAt) ? 0 : World.Time.Time - _launchedAt;
        int coins = controller?.CoinsCollected ?? 0;
        int onCourse = controller?.CoinsOnCourse ?? 0;
        var hasher = new StateHasher();
        hasher.Add(PhysicsWorld.For(World).StateHash());
        hasher.Add((ulong)_frames);
        hasher.Add(seconds);
        hasher.Add(_gameOvers);
        hasher.Add(coins);
        hasher.Add(finished ? 1 : 0);
        var result = new RunResult(_level, _courseName, finished, seconds, _gameOvers, coins, onCourse, _frames, hasher.Value);
        _course = null;
        _controller = null;
        Results.Add(result);
        World.Log.Info($"Run ended: {result.ToLine()}");
        _player?.RunEnded(result);
        RunEnded?.Invoke(result);
        if (_player is null && _start is { } start)
        {
            _start = null;
            if (_writer.Overflowed) World.Log.Warning($"Run of {_courseName} not kept: its recording is longer than {Capacity} bytes");
            else if (_writer.FrameCount > FrameReader.MaxFrames)
                World.Log.Warning($"Run of {_courseName} not kept: {_writer.FrameCount} frames, more than a replay holds ({FrameReader.MaxFrames})");
            else RunRecorded?.Invoke(new RunRecording
            {
                GameVersion = World.Device.AppVersion, Level = _level, Course = _courseName, CourseFile = start.CourseFile,
                CourseSha256 = start.Sha256, SaveRecord = start.SaveRecord, Settings = start.Settings, Seed = Seed,
                ScreenWidth = start.Width, ScreenHeight = start.Height, AnchorMicros = start.AnchorMicros,
                FrameCount = _writer.FrameCount, Frames = _writer.Finish(), Result = result,
                Ghost = finished && !_ghost.Overflowed && _ghost.SampleCount > 0 ? _ghost.ToBytes() : [],
            });
        }
    }

    private (string File, string Sha256) CourseAssetOf(string course) =>
        Controllers.DailyRivers.Of(World)?.Playing is { } daily && Courses.DailyRiver.KeyOf(daily.Day) == course
            ? (Controllers.DailyRivers.CourseFileOf(daily.Day, daily.Attempt), Controllers.DailyRivers.Sha256Of(daily.Course))
            : World.GetModule<AssetGroups>()?.Catalog is { } c && c.TryGetGroup(course, out var g)
            ? (g.Asset.Path, g.Asset.Sha256.ToLowerInvariant())
            : ("levels/" + course + ".json", new string('0', 64));

    private string SaveRecordNow() =>
        Bootstrapper.Instance?.GameData is { } data ? Json.Serialize(data) : World.Store.GetString(Services.SaveLoad.SaveLoadService.GameDataKey);

    private Dictionary<string, int> SettingsNow()
    {
        var store = World.Store;
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in new[] { SettingsService.MusicKey, SettingsService.SoundKey, GhostsKey })
            if (store.HasKey(key)) settings[key] = store.GetInt(key) == 1 ? 1 : 0;
        // Marks a run timed from the boat's first chance to move; a recording without it was timed from the tap.
        settings[Controllers.GameController.TimedFromMoveSetting] = 1;
        return settings;
    }
}

using Bootstrap;
using Controllers;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Tasks;

namespace Replays;

/// <summary>
/// Plays one recording back in a fresh world (<see cref="RunRecorder.StartReplay"/>): its save record and settings
/// go into the store, its level loads as the menu would load it, and from the run's start each recorded frame
/// (delta, input reports, screen size, background switches) takes the host's place. A state hash that differs
/// from the recorded one, or a run that ends otherwise than recorded, stops it as diverged; either way the game
/// quits at its end.
/// </summary>
internal sealed class RunPlayer
{
    private readonly World _world;
    private readonly ReplayFrames _frames;
    private FrameReader.Cursor _cursor;
    private int _next = -1;
    private bool _loading;
    private bool _applyingPause;
    private int _screenWidth, _screenHeight;

    public RunPlayer(World world, RunRecording recording, string name)
    {
        _world = world;
        Recording = recording;
        Name = name;
        _frames = FrameReader.Read(recording.Frames, recording.FrameCount, name);
        _cursor = _frames.Start();
        var store = world.Store;
        store.SetString(Services.SaveLoad.SaveLoadService.GameDataKey, recording.SaveRecord);
        foreach (var (key, value) in recording.Settings) store.SetInt(key, value);
        world.Screen.Resize(recording.ScreenWidth, recording.ScreenHeight);
    }

    public RunRecording Recording { get; }
    public string Name { get; }

    /// <summary>True once all frames have played (or the run diverged).</summary>
    public bool Over { get; private set; }

    /// <summary>Why the replay did not play as recorded; null while it does.</summary>
    public string? Divergence { get; private set; }

    /// <summary>The recorded run has started (its course is placed).</summary>
    public bool Started => _next >= 0;

    /// <summary>The reason a recording cannot play here: its course file is not the one it was recorded on.</summary>
    public static string? CourseMismatch(RunRecording recording, ContentCatalog catalog, string name)
    {
        if (Courses.DailyRiver.DayOf(recording.Course) is { } day)
        {
            // A day's river is generated again from its date and attempt: the same bytes, or the generator has changed.
            if (DailyRivers.ParseCourseFile(recording.CourseFile) is not { } at || at.Day != day)
                return $"{name}: recorded on {recording.Course} with course file {recording.CourseFile}, which names no attempt of that day";
            string sha = DailyRivers.Sha256Of(Courses.DailyRiver.Generate(day, at.Attempt));
            return string.Equals(sha, recording.CourseSha256, StringComparison.OrdinalIgnoreCase) ? null
                : $"{name}: recorded on {recording.CourseFile} with SHA-256 {recording.CourseSha256[..12]}…, but that day's river is generated as " +
                  $"SHA-256 {sha[..12]}… now: the run would not play the same";
        }
        if (!catalog.TryGetGroup(recording.Course, out var group))
            return $"{name}: recorded on {recording.Course}, which this game's content does not have";
        if (group.Asset.Path != recording.CourseFile || !string.Equals(group.Asset.Sha256, recording.CourseSha256, StringComparison.OrdinalIgnoreCase))
            return $"{name}: recorded on {recording.CourseFile} with SHA-256 {recording.CourseSha256[..12]}…, but the course has changed since " +
                $"({group.Asset.Path}, SHA-256 {group.Asset.Sha256[..12]}…): the run would not play the same";
        return null;
    }

    /// <summary>A course was placed: whether it is the recorded run's, which then starts (only that run is replayed).</summary>
    public bool RunStarts(int level)
    {
        if (_next >= 0 || level != Recording.Level) return false;
        _next = 0;
        _cursor = _frames.Start();
        (_screenWidth, _screenHeight) = (Recording.ScreenWidth, Recording.ScreenHeight);
        return true;
    }

    /// <summary>The frame's delta in seconds, with the recorded frame's input, screen and background switch applied.</summary>
    public double NextFrame(Action endRun)
    {
        var input = InputSystem.Of(_world);
        // The host's own input never reaches a replay; the recorded one comes in its place.
        input.DiscardQueued();
        if (_next < 0) return Recording.AnchorMicros / 1e6;
        if (!_cursor.Next(out var f))
        {
            endRun();
            Finish();
            return 0;
        }
        _next++;
        if (f.ScreenWidth > 0) (_screenWidth, _screenHeight) = (f.ScreenWidth, f.ScreenHeight);
        _world.Screen.Resize(_screenWidth, _screenHeight);
        if (f.Pause >= 0)
        {
            _applyingPause = true;
            try { _world.SetPaused(f.Pause == 1); }
            finally { _applyingPause = false; }
        }
        foreach (var r in f.Reports) input.Report(r);
        return f.Micros / 1e6;
    }

    /// <summary>Only the recorded background switches reach a replayed world.</summary>
    public bool AllowPause() => _applyingPause;

    /// <summary>Each frame: once the save record is read, loads the recorded level as the menu's play button would.</summary>
    public void LoadLevelWhenReady()
    {
        if (_next >= 0 || _loading) return;
        var bootstrapper = Bootstrapper.Instance;
        if (bootstrapper?.GameData is not { } data || bootstrapper.LevelController is null) return;
        _loading = true;
        // A day's river is started as the menu's daily button starts it.
        if (DailyRivers.Of(_world) is { Offer: { } daily } rivers && Courses.DailyRiver.KeyOf(daily.Day) == Recording.Course)
        {
            rivers.Start();
            return;
        }
        // As the menu's play button does: the game scene, then the record's level.
        bootstrapper.LoadGameSceneAsync(data, Recording.Level, LevelController.LevelCount - 1).Forget();
    }

    /// <summary>The state hash after run frame <paramref name="frame"/> (counted from 1) against the recorded one.</summary>
    public void Checkpoint(long frame, ulong hash)
    {
        if (Divergence is null && _frames.TryGetHash((int)frame - 1, out ulong recorded) && recorded != hash)
            Diverge($"the state differs from the recording's after frame {frame} of {_frames.Count}");
    }

    /// <summary>The replayed run ended: it must have ended as recorded.</summary>
    public void RunEnded(RunResult result)
    {
        if (Divergence is null && result.Hash != Recording.Result.Hash)
            Diverge($"it ended as '{result.ToLine()}' where the recording ended as '{Recording.Result.ToLine()}'");
        Finish();
    }

    private void Diverge(string why)
    {
        Divergence = $"{Name}: the replay diverged: {why}";
        _world.Log.Error(Divergence);
        Finish();
    }

    // A replay ends the game at its end, in the window as headless.
    private void Finish()
    {
        if (Over) return;
        Over = true;
        _world.Log.Info($"Replay {Name} ended");
        _world.Quit();
    }
}

using System.Numerics;
using Controllers;
using TwinOars.Engine.Core;
using TwinOars.Engine.Storage;

namespace Replays;

/// <summary>
/// The best finish of each level (the shortest time) with its replay, one file per level in the data folder's
/// "best-runs" folder (Level_N.replay), written atomically off the main thread. A run that beats the kept one
/// replaces it (the ghost rows it). A kept file that cannot be read is moved aside
/// (never deleted) and counts as none.
/// </summary>
public sealed class BestRuns : WorldModule
{
    public const string FolderName = "best-runs";

    // Kept runs by course name ("Level_N", or a day's river "Daily_yyyy-MM-dd"), read from the folder once.
    private readonly Dictionary<string, RunRecording?> _best = new(StringComparer.Ordinal);
    private Task _writes = Task.CompletedTask;

    /// <summary>Keeps the best runs of <paramref name="recorder"/>'s runs in <paramref name="world"/>'s data folder.</summary>
    public static BestRuns Install(World world, RunRecorder recorder)
    {
        var best = world.AddModule(new BestRuns());
        recorder.RunRecorded += best.Recorded;
        return best;
    }

    public static string PathFor(string dataDirectory, int level) => PathFor(dataDirectory, LevelController.GroupKey(level));

    public static string PathFor(string dataDirectory, string course) =>
        Path.Combine(dataDirectory, FolderName, course + ReplayFile.Extension);

    /// <summary>Whether runs of <paramref name="course"/> keep a best: the ten levels and the days' rivers.</summary>
    public static bool Keeps(string course) =>
        Courses.DailyRiver.DayOf(course) != null
        || (course.StartsWith("Level_", StringComparison.Ordinal) && int.TryParse(course.AsSpan(6), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int level) && level < LevelController.LevelCount && course == LevelController.GroupKey(level));

    /// <summary>The kept best run of <paramref name="level"/>, or null.</summary>
    public RunRecording? Best(int level) => (uint)level < LevelController.LevelCount ? Best(LevelController.GroupKey(level)) : null;

    /// <summary>The kept best run of the course named <paramref name="course"/>, or null.</summary>
    public RunRecording? Best(string course)
    {
        if (!Keeps(course)) return null;
        if (_best.TryGetValue(course, out var known)) return known;
        _best[course] = null;
        var path = PathFor(World.DataDirectory, course);
        if (!File.Exists(path)) return null;
        try
        {
            var run = ReplayFile.Read(path);
            if (run.Course == course && run.Result.Finished) return _best[course] = run;
            throw new ReplayFormatException($"{Path.GetFileName(path)}: not a finish of {course}");
        }
        catch (ReplayFormatException e)
        {
            string aside = "";
            try { aside = AtomicFile.MoveAside(path); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            World.Log.Warning($"Best run of {Describe(course)} not used: {e.Message}" + (aside.Length > 0 ? $"; kept as {Path.GetFileName(aside)}" : ""));
            return null;
        }
    }

    private static string Describe(string course) =>
        Courses.DailyRiver.DayOf(course) is null ? "level " + course[(course.IndexOf('_') + 1)..] : course;

    private void Recorded(RunRecording run)
    {
        if (!run.Result.Finished || !Keeps(run.Course)) return;
        var before = Best(run.Course);
        bool beaten = before is null || run.Result.Seconds < ComparableSeconds(before);
        if (!beaten) return;
        _best[run.Course] = run;
        var path = PathFor(World.DataDirectory, run.Course);
        var bytes = ReplayFile.ToBytes(run);
        var log = World.Log;
        string what = Describe(run.Course);
        // One write after another, each atomic; the frame never waits for the disk.
        _writes = _writes.ContinueWith(_ =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Best run of {what} not saved to {path}: {e.Message}");
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Metres the boat must have left its start by for a ghost track to count it as moving.</summary>
    public const float MovedMetres = 0.3f;

    /// <summary>
    /// A kept run's time as runs are timed now, from the boat's first chance to move. A run recorded before was
    /// timed from the tap to play: it is re-timed from its ghost track, less the time its boat lay still at the
    /// start (a run without a track keeps its time).
    /// </summary>
    public static double ComparableSeconds(RunRecording run)
    {
        if (run.Settings.ContainsKey(GameController.TimedFromMoveSetting) || run.Ghost.Length == 0) return run.Result.Seconds;
        GhostTrack? track;
        try { track = GhostTrack.Read(run.Ghost, run.Course); }
        catch (ReplayFormatException) { return run.Result.Seconds; }
        if (track is null || track.SampleCount == 0) return run.Result.Seconds;
        int hint = 0;
        track.PoseAt(0, ref hint, out var start, out _, out _);
        for (float t = 0; t <= track.Duration; t += GhostTrack.SampleSeconds)
        {
            track.PoseAt(t, ref hint, out var at, out _, out _);
            if (Vector3.Distance(at, start) > MovedMetres) return Math.Max(0, run.Result.Seconds - Math.Max(0, t - GhostTrack.SampleSeconds));
        }
        return run.Result.Seconds;
    }

    /// <summary>Waits for the best runs still being written (the quit sequence).</summary>
    public override void OnShutdown() => _writes.Wait(TimeSpan.FromSeconds(5));
}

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

    private readonly RunRecording?[] _best = new RunRecording?[LevelController.LevelCount];
    private readonly bool[] _read = new bool[LevelController.LevelCount];
    private Task _writes = Task.CompletedTask;

    /// <summary>Keeps the best runs of <paramref name="recorder"/>'s runs in <paramref name="world"/>'s data folder.</summary>
    public static BestRuns Install(World world, RunRecorder recorder)
    {
        var best = world.AddModule(new BestRuns());
        recorder.RunRecorded += best.Recorded;
        return best;
    }

    public static string PathFor(string dataDirectory, int level) =>
        Path.Combine(dataDirectory, FolderName, LevelController.GroupKey(level) + ReplayFile.Extension);

    /// <summary>The kept best run of <paramref name="level"/>, or null.</summary>
    public RunRecording? Best(int level)
    {
        if ((uint)level >= (uint)_best.Length) return null;
        if (_read[level]) return _best[level];
        _read[level] = true;
        var path = PathFor(World.DataDirectory, level);
        if (!File.Exists(path)) return null;
        try
        {
            var run = ReplayFile.Read(path);
            if (run.Level == level && run.Result.Finished) return _best[level] = run;
            throw new ReplayFormatException($"{Path.GetFileName(path)}: not a finish of level {level}");
        }
        catch (ReplayFormatException e)
        {
            string aside = "";
            try { aside = AtomicFile.MoveAside(path); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            World.Log.Warning($"Best run of level {level} not used: {e.Message}" + (aside.Length > 0 ? $"; kept as {Path.GetFileName(aside)}" : ""));
            return null;
        }
    }

    private void Recorded(RunRecording run)
    {
        if (!run.Result.Finished) return;
        var before = Best(run.Level);
        bool beaten = before is null || run.Result.Seconds < ComparableSeconds(before);
        if (!beaten) return;
        _best[run.Level] = run;
        var path = PathFor(World.DataDirectory, run.Level);
        var bytes = ReplayFile.ToBytes(run);
        var log = World.Log;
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
                log.Error($"Best run of level {run.Level} not saved to {path}: {e.Message}");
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

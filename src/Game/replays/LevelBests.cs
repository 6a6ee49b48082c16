using Controllers;
using Services.Localization;
using TwinOars.Engine.Core;

namespace Replays;

/// <summary>
/// The best stars and the best time of every level, kept in the store under "BestStars_Level_N" and
/// "BestTime_Level_N" (milliseconds): each finish raises either when it does better. The finish panel's best
/// line says how the run stood against the best kept before it: the first finish of a level says so, a faster
/// one than the kept best says "New best!" with the time it beat, a slower one shows the best to beat.
/// </summary>
public sealed class LevelBests : WorldModule
{
    private BestRuns? _runs;

    /// <summary>Keeps the bests of <paramref name="recorder"/>'s finished runs; <paramref name="runs"/> gives the best time of a
    /// level finished before these keys were kept.</summary>
    public static LevelBests Install(World world, RunRecorder recorder, BestRuns? runs)
    {
        var bests = world.AddModule(new LevelBests { _runs = runs });
        recorder.RunEnded += bests.Ended;
        return bests;
    }

    public static string StarsKey(int level) => StarsKey(LevelController.GroupKey(level));
    public static string TimeKey(int level) => TimeKey(LevelController.GroupKey(level));

    /// <summary>The keys of a course by its name: a level ("Level_N") or a day's river ("Daily_yyyy-MM-dd").</summary>
    public static string StarsKey(string course) => "BestStars_" + course;
    public static string TimeKey(string course) => "BestTime_" + course;

    /// <summary>The best stars of <paramref name="level"/> (0: never finished).</summary>
    public int Stars(int level) => Stars(LevelController.GroupKey(level));

    /// <summary>The best stars of the course named <paramref name="course"/> (0: never finished).</summary>
    public int Stars(string course) => World.Store.GetInt(StarsKey(course));

    /// <summary>The best time of <paramref name="level"/> in seconds, or null when it was never finished.</summary>
    public double? Seconds(int level) => Seconds(LevelController.GroupKey(level));

    /// <summary>The best time of the course named <paramref name="course"/> in seconds, or null when it was never finished.</summary>
    public double? Seconds(string course)
    {
        var store = World.Store;
        if (store.HasKey(TimeKey(course)) && store.GetInt(TimeKey(course)) is > 0 and var ms) return ms / 1000.0;
        return _runs?.Best(course) is { } kept ? BestRuns.ComparableSeconds(kept) : null;
    }

    private void Ended(RunResult run)
    {
        if (!run.Finished || !BestRuns.Keeps(run.Course)) return;
        var before = Seconds(run.Course);
        bool faster = before is null || run.Seconds < before.Value;
        ShowOnFinishPanel(run.Seconds, before, faster);
        var store = World.Store;
        if (run.Stars > Stars(run.Course)) store.SetInt(StarsKey(run.Course), run.Stars);
        if (faster) store.SetInt(TimeKey(run.Course), (int)Math.Clamp(Math.Round(run.Seconds * 1000), 1, int.MaxValue));
    }

    private void ShowOnFinishPanel(double seconds, double? before, bool faster)
    {
        var label = World.FindFirst<GameController>()?.FinishBestText;
        if (label is null) return;
        if (before is null) LocalizedText.Show(label, "First finish!");
        else if (faster) LocalizedText.Show(label, "New best! Before: {0}", GameController.FormatRunTime(before.Value));
        else LocalizedText.Show(label, "Best {0}", GameController.FormatRunTime(before.Value));
    }
}

using System.Diagnostics;
using System.Globalization;
using Courses;
using TwinOars.Engine.Content;

namespace Bootstrap;

/// <summary>
/// Whether a day's generated river is offered: it must pass every check of the reader, the probe for walls across
/// the river, and a playtest in which the autopilot finishes every run with at most one game over and a median
/// within the house rule (45 to 120 s), and the novice's clean finishes fall in the daily band (the band of
/// Levels 2-4). A day whose course fails tries the next attempt of the same date, up to <see cref="MaxAttempts"/>;
/// the runs are headless and seeded, so every process settles on the same attempt for the same day.
/// </summary>
public static class DailyGate
{
    /// <summary>Attempts tried for one day before it is given up (none offered that day).</summary>
    public const int MaxAttempts = 12;

    public const int NoviceRuns = 10, FullRuns = 3;

    /// <summary>A day's course that passed, with what its playtest measured.</summary>
    public sealed record Offer(DateOnly Day, int Attempt, byte[] Course, LevelDefinition Level, int NoviceClean, double FullMedian, TimeSpan Took);

    /// <summary>The first attempt of <paramref name="day"/> that passes, or null (each refusal goes to <paramref name="log"/>).</summary>
    public static Offer? Find(DateOnly day, string contentFolder, Action<string>? log = null, int parallelism = CourseChecker.Parallelism)
    {
        var clock = Stopwatch.StartNew();
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var bytes = DailyRiver.Generate(day, attempt);
            var why = Judge(bytes, contentFolder, out var level, out int clean, out double median, parallelism);
            if (why is null) return new Offer(day, attempt, bytes, level!, clean, median, clock.Elapsed);
            log?.Invoke($"{DailyRiver.KeyOf(day)} attempt {attempt}: {why}");
        }
        return null;
    }

    /// <summary>
    /// --daily DATE --write FILE: writes the course the day offers (a level file in the place of the stand-in level,
    /// for --check-course) and says which attempt it is; exit 0, or 1 when no attempt passed or the file was not written.
    /// </summary>
    public static int Write(DateOnly day, string file, string contentFolder, TextWriter output, TextWriter errors)
    {
        var offer = Find(day, contentFolder, why => errors.WriteLine(why));
        if (offer is null)
        {
            errors.WriteLine($"twinoars: no course of {DailyRiver.KeyOf(day)} passed its playtest in {MaxAttempts} attempts");
            return 1;
        }
        try { TwinOars.Engine.Storage.AtomicFile.Write(file, offer.Course); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"twinoars: {file} not written: {e.Message}");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{DailyRiver.KeyOf(day)}: attempt {offer.Attempt} written to {file} (river {offer.Level.River.Length:0} m, {offer.Level.Elements.Count} elements; " +
            $"novice {offer.NoviceClean} of {NoviceRuns} clean, autopilot {offer.FullMedian:0.0} s; found in {offer.Took.TotalSeconds:0.0} s)"));
        return 0;
    }

    /// <summary>The course of <paramref name="day"/>'s <paramref name="attempt"/>, read (null when the reader refuses it).</summary>
    public static LevelDefinition? Read(DateOnly day, int attempt, string contentFolder, out byte[] bytes)
    {
        bytes = DailyRiver.Generate(day, attempt);
        try { return ReadCourse(bytes, contentFolder); }
        catch (ContentException) { return null; }
    }

    private static LevelDefinition ReadCourse(byte[] bytes, string contentFolder) =>
        LevelFileReader.Read("daily.json", bytes, path => CourseWatch.ReadFromFolder(contentFolder, path), Controllers.LevelController.GroupKey(DailyRiver.StandIn));

    /// <summary>Why <paramref name="bytes"/> is not offered, or null when it passes.</summary>
    public static string? Judge(byte[] bytes, string contentFolder, out LevelDefinition? level, out int clean, out double median,
        int parallelism = CourseChecker.Parallelism)
    {
        (level, clean, median) = (null, 0, 0);
        try { level = ReadCourse(bytes, contentFolder); }
        catch (ContentException e) { return "refused by the reader: " + e.Message; }
        if (CourseWalls.FindWall(level) is { } wall) return wall;

        var test = CourseChecker.Play(contentFolder, DailyRiver.StandIn, bytes, level, FullRuns, NoviceRuns, parallelism);
        var full = test.Full;
        if (full.Any(r => r is not { Finished: true })) return "the autopilot did not finish every run";
        if (full.Max(r => r!.Value.GameOvers) is var most and > 1) return $"the autopilot had {most} game overs in a run";
        var times = full.Select(r => r!.Value.Seconds).Order().ToList();
        median = times[times.Count / 2];
        if (median < CourseChecker.HouseMinSeconds || median > CourseChecker.HouseMaxSeconds)
            return string.Create(CultureInfo.InvariantCulture, $"the autopilot's median of {median:0.0} s is outside the house rule");
        clean = test.Novice.Count(r => r is { Finished: true, GameOvers: 0 });
        var band = DifficultyBands.Daily;
        if (!band.Holds(clean, NoviceRuns)) return $"the novice finished {clean} of {NoviceRuns} runs without a game over, outside {band}";
        return null;
    }
}

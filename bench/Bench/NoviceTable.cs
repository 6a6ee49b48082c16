using System.Globalization;
using Autoplay;
using Bootstrap;
using Courses;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// The difficulty curve as a new player meets it: the novice autopilot's attempts at each level (finishes, clean
/// finishes, median time of its finishes, game overs) beside the full autopilot's time. A level not finished within
/// <see cref="TimeLimit"/> counts as given up. The attempts are independent games, so they are played
/// <see cref="Parallelism"/> at a time; the table is the same whatever the order they end in.
/// </summary>
public static class NoviceTable
{
    public const int Runs = 10;

    /// <summary>Seconds of play after which an attempt counts as given up.</summary>
    public const double TimeLimit = 300;

    public const ulong FirstSeed = 1001;

    /// <summary>Games played at once (the bench shares its machine).</summary>
    public static int Parallelism { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);

    /// <summary>Prints the table of <paramref name="levels"/> (all ten by default); returns the levels out of their band.</summary>
    public static int Print(int runs, IReadOnlyList<int>? levels = null)
    {
        levels ??= Enumerable.Range(0, 10).ToList();
        var c = CultureInfo.InvariantCulture;
        var jobs = levels.SelectMany(level => Enumerable.Range(0, runs + 1).Select(i => (level, i))).ToList();
        var results = new Dictionary<(int, int), AutopilotTrial>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, job =>
        {
            // Index `runs` is the full autopilot's one run.
            var trial = job.i < runs
                ? HeadlessGame.Autoplay(job.level, AutopilotProfile.Novice, FirstSeed + (ulong)job.i, TimeLimit)
                : HeadlessGame.Autoplay(job.level, AutopilotProfile.Full, FirstSeed, TimeLimit);
            lock (results) results[job] = trial;
        });

        Console.WriteLine($"| level | novice finished | novice finished without a game over | novice median time | novice game overs (per run) | full autopilot time |");
        Console.WriteLine("|---|---|---|---|---|---|");
        int outside = 0, lastClean = -1;
        foreach (int level in levels)
        {
            var trials = Enumerable.Range(0, runs).Select(i => results[(level, i)]).ToList();
            var full = results[(level, runs)];
            var times = trials.Where(t => t.Finished).Select(t => t.Seconds).Order().ToList();
            string median = times.Count > 0 ? times[times.Count / 2].ToString("0.0", c) + " s" : "-";
            double overs = trials.Average(t => t.GameOvers);
            string fullTime = full.Finished ? full.Seconds.ToString("0.0", c) + " s" : "not finished";
            int clean = trials.Count(t => t.Finished && t.GameOvers == 0);
            Console.WriteLine($"| {level} | {times.Count} of {runs} | {clean} of {runs} | {median} | {overs.ToString("0.0", c)} | {fullTime} |");
            foreach (var t in trials.Where(t => !t.Finished))
                Console.Error.WriteLine($"level {level} seed {t.Seed}: not finished in {t.Seconds:0} s, {t.GameOvers} game overs");
            var band = DifficultyBands.Of(level);
            if (!band.Holds(clean, runs))
            {
                outside++;
                Console.Error.WriteLine($"level {level}: {clean} of {runs} clean finishes, outside {band}");
            }
            if (lastClean >= 0 && level > 0 && levels.Contains(level - 1) && !DifficultyBands.StepHolds(lastClean, clean, runs))
            {
                outside++;
                Console.Error.WriteLine($"level {level}: {clean} of {runs} clean finishes, cleaner than level {level - 1} ({lastClean}) by more than one run");
            }
            if (!full.Finished || full.GameOvers > 1 || full.Seconds < CourseChecker.HouseMinSeconds || full.Seconds > CourseChecker.HouseMaxSeconds)
            {
                outside++;
                Console.Error.WriteLine($"level {level}: the full autopilot {(full.Finished ? $"took {full.Seconds:0.0} s" : "did not finish")} with {full.GameOvers} game overs");
            }
            lastClean = clean;
        }
        return outside;
    }
}

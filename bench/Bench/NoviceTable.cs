using System.Globalization;
using Autoplay;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// The difficulty curve as a new player meets it: the novice autopilot's attempts at each level (finishes, clean
/// finishes, median time of its finishes, game overs) beside the full autopilot's time. A level not finished within
/// <see cref="TimeLimit"/> counts as given up.
/// </summary>
public static class NoviceTable
{
    public const int Runs = 10;

    /// <summary>Seconds of play after which an attempt counts as given up.</summary>
    public const double TimeLimit = 300;

    public const ulong FirstSeed = 1001;

    public static void Print(int runs)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"| level | novice finished | novice finished without a game over | novice median time | novice game overs (per run) | full autopilot time |");
        Console.WriteLine("|---|---|---|---|---|---|");
        for (int level = 0; level < 10; level++)
        {
            var trials = new List<AutopilotTrial>();
            for (int i = 0; i < runs; i++)
                trials.Add(HeadlessGame.Autoplay(level, AutopilotProfile.Novice, FirstSeed + (ulong)i, TimeLimit));
            var full = HeadlessGame.Autoplay(level, AutopilotProfile.Full, FirstSeed, TimeLimit);
            var times = trials.Where(t => t.Finished).Select(t => t.Seconds).Order().ToList();
            string median = times.Count > 0 ? times[times.Count / 2].ToString("0.0", c) + " s" : "-";
            double overs = trials.Average(t => t.GameOvers);
            string fullTime = full.Finished ? full.Seconds.ToString("0.0", c) + " s" : "not finished";
            int clean = trials.Count(t => t.Finished && t.GameOvers == 0);
            Console.WriteLine($"| {level} | {times.Count} of {runs} | {clean} of {runs} | {median} | {overs.ToString("0.0", c)} | {fullTime} |");
            foreach (var t in trials.Where(t => !t.Finished))
                Console.Error.WriteLine($"level {level} seed {t.Seed}: not finished in {t.Seconds:0} s, {t.GameOvers} game overs");
        }
    }
}

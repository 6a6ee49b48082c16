/*
 * Searches a run of consecutive dates for their daily courses, writing one line per date as it
 * goes and a min/median/max table at the end. Print does the search through DailyGate.Find and
 * gathers each measure in its own list, Kind names the elements to be counted, and Row reduces one
 * list to one table row. The lists live only within a call; Verbose is the one setting that
 * outlasts it.
 */
using System.Diagnostics;
using System.Globalization;
using Bootstrap;
using Courses;

namespace TwinOars.Bench;

/// <summary>
/// The daily river over many days: for each day, which attempt passed the gate and how long finding it took, the
/// course's length and element counts and the novice's clean finishes; then the spread as a small table.
/// </summary>
public static class DailySpread
{
    /// <summary>Also print why each refused attempt was refused.</summary>
    public static bool Verbose { get; set; }

    /// <summary>
    /// Returns 0 when each day got a course and 1 when at least one did not. With days at 0 it
    /// writes just the table's header and the closing count, and returns 0.
    /// </summary>
    public static int Print(DateOnly from, int days, TextWriter output)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var c = CultureInfo.InvariantCulture;
        var took = new List<double>();
        var lengths = new List<double>();
        var cleans = new List<int>();
        var medians = new List<double>();
        var attempts = new List<int>();
        var kinds = new Dictionary<string, List<int>>();
        int failed = 0;
        for (int d = 0; d < days; d++)
        {
            var day = from.AddDays(d);
            var clock = Stopwatch.StartNew();
            var offer = DailyGate.Find(day, content, Verbose ? output.WriteLine : null);
            double seconds = clock.Elapsed.TotalSeconds;
            // Added before the null check, so the time row also covers days that found no course,
            // while the other lists grow only on days that passed.
            took.Add(seconds);
            if (offer is null)
            {
                failed++;
                output.WriteLine($"{day:yyyy-MM-dd}: no attempt passed in {DailyGate.MaxAttempts} ({seconds:0.0} s)");
                continue;
            }
            var level = offer.Level;
            attempts.Add(offer.Attempt);
            lengths.Add(level.River.Length);
            cleans.Add(offer.NoviceClean);
            medians.Add(offer.FullMedian);
            var counts = level.Elements.Where(e => e is not PropElement && e is not DeadZoneElement { Visible: false })
                .GroupBy(Kind).ToDictionary(g => g.Key, g => g.Count());
            // Each kind's list must hold one number per passed day, zeros included, or its median
            // would skip the days without it. A kind first met on the third passed day starts as
            // 0, 0, since lengths already counts today, and then gets today's number. ToList takes
            // a snapshot because the loop adds keys to kinds.
            foreach (var k in counts.Keys.Union(kinds.Keys).ToList())
            {
                if (!kinds.TryGetValue(k, out var list)) kinds[k] = list = Enumerable.Repeat(0, lengths.Count - 1).ToList();
                list.Add(counts.GetValueOrDefault(k));
            }
            string line = string.Create(c, $"{day:yyyy-MM-dd}: attempt {offer.Attempt} in {seconds:0.0} s, river {level.River.Length:0} m, autopilot {offer.FullMedian:0.0} s, novice {offer.NoviceClean} of {DailyGate.NoviceRuns} clean; ");
            output.WriteLine(line + string.Join(", ", counts.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        }
        output.WriteLine();
        output.WriteLine($"| over {days} days from {from:yyyy-MM-dd} | min | median | max |");
        output.WriteLine("|---|---|---|---|");
        Row(output, "time to find the day's course (s)", took, "0.0");
        Row(output, "attempt that passed (0 = first)", attempts.Select(a => (double)a).ToList(), "0");
        Row(output, "river length (m)", lengths, "0");
        Row(output, "autopilot median time (s)", medians, "0.0");
        Row(output, "novice clean finishes of 10", cleans.Select(x => (double)x).ToList(), "0");
        foreach (var (k, list) in kinds.OrderBy(k => k.Key)) Row(output, k, list.Select(x => (double)x).ToList(), "0");
        output.WriteLine($"days with no course: {failed}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The name is both the grouping key and the row label, so elements with equal names are
    /// counted together and deadly traps get a row of their own.
    /// </summary>
    private static string Kind(CourseElement e) => e switch
    {
        SphereElement s => s.Type == Utils.Enums.ObstacleTypes.RedSphere ? "red sphere" : "yellow sphere",
        TrapElement t => $"{t.Group.ToString().ToLowerInvariant()} trap{(t.Effect == TrapEffect.Deadly ? " (deadly)" : "")}",
        DeadZoneElement => "dark water",
        _ => ElementKinds.KindOf(e).Name,
    };

    /// <summary>
    /// The median is the element at Count / 2 of the sorted copy, so an even count takes the upper
    /// middle: of 4 values, the third. An empty list writes no row, which keeps the indexing in
    /// range.
    /// </summary>
    private static void Row(TextWriter output, string what, List<double> values, string format)
    {
        if (values.Count == 0) return;
        var sorted = values.Order().ToList();
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"| {what} | {sorted[0].ToString(format, c)} | {sorted[sorted.Count / 2].ToString(format, c)} | {sorted[^1].ToString(format, c)} |");
    }
}

using Autoplay;
using Bootstrap;
using Courses;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Courses;

/// <summary>
/// The ten courses keep their difficulty curve: the novice playtester's clean finishes in ten seeded attempts fall in
/// each level's band and never rise by more than one attempt from a level to the next, and the full autopilot gets
/// through every course within the house rule's time with at most one game over. A designer who moves a trap out of
/// its band sees it here (and in the bench's --novice table).
/// </summary>
public class DifficultyCurveTests
{
    private const int Runs = 10;
    private const ulong FirstSeed = 1001;

    [Fact]
    public void Every_course_stays_in_its_novice_band_and_the_curve_only_climbs()
    {
        var jobs = Enumerable.Range(0, 10).SelectMany(level => Enumerable.Range(0, Runs + 1).Select(i => (level, i))).ToList();
        var trials = new Dictionary<(int, int), AutopilotTrial>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) }, job =>
        {
            var t = job.i < Runs
                ? HeadlessGame.Autoplay(job.level, AutopilotProfile.Novice, FirstSeed + (ulong)job.i, 300)
                : HeadlessGame.Autoplay(job.level, AutopilotProfile.Full, FirstSeed, 300);
            lock (trials) trials[job] = t;
        });

        var faults = new List<string>();
        int before = -1;
        for (int level = 0; level < 10; level++)
        {
            int clean = Enumerable.Range(0, Runs).Count(i => trials[(level, i)] is { Finished: true, GameOvers: 0 });
            var band = DifficultyBands.Of(level);
            if (!band.Holds(clean, Runs)) faults.Add($"Level_{level}: {clean} of {Runs} clean, outside {band}");
            if (before >= 0 && !DifficultyBands.StepHolds(before, clean, Runs))
                faults.Add($"Level_{level}: {clean} of {Runs} clean, more than one above Level_{level - 1}'s {before}");
            var full = trials[(level, Runs)];
            if (!full.Finished || full.GameOvers > 1 || full.Seconds < 45 || full.Seconds > 120)
                faults.Add($"Level_{level}: the full autopilot {(full.Finished ? $"took {full.Seconds:0.0} s" : "did not finish")} with {full.GameOvers} game overs");
            before = clean;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_full_autopilot_s_worst_checker_run_has_at_most_one_game_over_on_every_course()
    {
        // The checker's runs set off at staggered moments, so the moving traps meet the boat at every phase; one
        // seeded run would miss a trap the bot can only pass at some of them.
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var worst = new int[10];
        Parallel.For(0, 10, new ParallelOptions { MaxDegreeOfParallelism = 2 }, level =>
        {
            var path = Path.Combine(content, "levels", $"Level_{level}.json");
            var bytes = File.ReadAllBytes(path);
            var course = LevelFileReader.Read(Path.GetFileName(path), bytes, p => File.ReadAllBytes(Path.Combine(content, p)), $"Level_{level}");
            var test = CourseChecker.Play(content, level, bytes, course, CourseChecker.DefaultRuns, noviceRuns: 0);
            worst[level] = test.Full.Max(r => r is { Finished: true } run ? run.GameOvers : int.MaxValue);
        });
        var faults = Enumerable.Range(0, 10).Where(l => worst[l] > 1)
            .Select(l => $"Level_{l}: {(worst[l] == int.MaxValue ? "a run did not finish" : $"the worst run had {worst[l]} game overs")}");
        Assert.True(!faults.Any(), string.Join("\n", faults));
    }

    [Theory]
    [InlineData(0, 9, true)]
    [InlineData(0, 8, false)]
    [InlineData(3, 6, true)]
    [InlineData(3, 10, false)]
    [InlineData(6, 3, true)]
    [InlineData(6, 8, false)]
    [InlineData(9, 1, true)]
    [InlineData(9, 0, false)]
    public void A_band_holds_its_clean_finishes_out_of_ten_and_scales_to_other_counts(int level, int clean, bool holds)
    {
        var band = DifficultyBands.Of(level);
        Assert.Equal(holds, band.Holds(clean, 10));
        Assert.Equal(holds, band.Holds(clean * 2, 20));
    }
}

using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using TwinOars.Bench;

// `--interleave [blocks]`: the autopilot's Level_9 second and bare Jitter2's, timed in alternating blocks in one
// process, so a change of load on a shared machine moves both sides alike; prints the medians and their ratio.
if (args.Length > 0 && args[0] == "--interleave")
{
    int blocks = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15;
    var run = new AutopilotBenchmarks();
    run.Setup();
    var bare = new List<double>();
    var game = new List<double>();
    var ratios = new List<double>();
    for (int b = 0; b < blocks; b++)
    {
        double g = Time(run.AutopilotSecond), j = Time(run.BareJitterSecond);
        game.Add(g);
        bare.Add(j);
        ratios.Add(g / j);
    }
    run.Cleanup();
    int quarter = Math.Max(1, blocks / 4);
    Console.WriteLine($"game by quarters of the run: {string.Join(", ", Enumerable.Range(0, 4).Select(q => Median(game.Skip(q * quarter).Take(quarter).ToList()).ToString("0.000", CultureInfo.InvariantCulture)))} ms");
    Console.WriteLine($"blocks {blocks}: bare {Median(bare):0.000} ms, game {Median(game):0.000} ms a second of play; " +
        $"game {1000 / Median(game):0}x real time; median ratio {Median(ratios):0.00}");
    return;
}

// `--tiles [blocks]`: Level_9 tiled 1x, 4x and 16x, the frame's cost against the course's size.
if (args.Length > 0 && args[0] == "--tiles")
{
    TiledCourse.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 21, args.Length > 2 ? args[2..].Select(int.Parse).ToArray() : null);
    return;
}

// `--peer [level] [runs]`: the whole game against bare Jitter2 stepping the same simulation along the same run.
if (args.Length > 0 && args[0] == "--peer")
{
    PeerRun.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10);
    return;
}

// `--load-memory [passes]`: the managed heap after each level load, headless, pass after pass through the levels.
if (args.Length > 0 && args[0] == "--load-memory")
{
    LevelLoadMemory.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
    return;
}

// `--pose-hash [level]`: one hash of the boat's pose at every physics step of an autopiloted run (default Level_0).
if (args.Length > 0 && args[0] == "--pose-hash")
{
    PoseHash.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0);
    return;
}

// `--interleave-solve [blocks]`: what the repeatable solve order costs. One game of the autopilot on Level_9 plays
// alternating blocks with the repeatable order and with Jitter's regular one (both orders meet the same stretches
// of the course, which one order alone would not: each order takes the run another way), beside bare Jitter2's
// blocks; prints the medians and the median ratio of neighbouring blocks.
if (args.Length > 0 && args[0] == "--interleave-solve")
{
    int blocks = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15;
    var run = new AutopilotBenchmarks();
    run.Setup();
    var rep = new List<double>();
    var reg = new List<double>();
    var bare = new List<double>();
    var ratios = new List<double>();
    for (int b = 0; b < blocks; b++)
    {
        run.RepeatableSolve = true;
        double r = Time(run.AutopilotSecond);
        run.RepeatableSolve = false;
        double g = Time(run.AutopilotSecond);
        double j = Time(run.BareJitterSecond);
        rep.Add(r);
        reg.Add(g);
        bare.Add(j);
        ratios.Add(r / g);
    }
    run.RepeatableSolve = true;
    run.Cleanup();
    Console.WriteLine($"blocks {blocks}: bare {Median(bare):0.000} ms, regular solve {Median(reg):0.000} ms, repeatable solve {Median(rep):0.000} ms " +
        $"a second of play; repeatable / regular: median ratio {Median(ratios):0.000}, of the totals {rep.Sum() / reg.Sum():0.000}; repeatable {1000 / Median(rep):0}x real time, " +
        $"{Median(rep) / Median(bare):0.00}x bare Jitter2");
    return;
}

// `--daily-spread FROM DAYS`: the daily river of DAYS days from FROM (yyyy-MM-dd): each day's gate and the spread.
if (args.Length > 0 && args[0] == "--daily-spread")
{
    DailySpread.Verbose = args.Contains("--why");
    var from = args.Length > 1 ? DateOnly.ParseExact(args[1], "yyyy-MM-dd", CultureInfo.InvariantCulture) : DateOnly.FromDateTime(DateTime.UtcNow);
    Environment.ExitCode = DailySpread.Print(from, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 365, Console.Out);
    return;
}

// `--novice [runs]`: the novice profile as the playtester, `runs` seeded attempts at every level, beside one run of
// the full autopilot; prints the table docs/game.md shows.
if (args.Length > 0 && args[0] == "--novice")
{
    // `--novice 10 --levels 3,4`: only those levels; exit code 1 when one leaves its band.
    int at = Array.IndexOf(args, "--levels");
    var levels = at > 0 && at + 1 < args.Length ? args[at + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList() : null;
    bool count = args.Length > 1 && args[1] != "--levels";
    Environment.ExitCode = NoviceTable.Print(count ? int.Parse(args[1], CultureInfo.InvariantCulture) : NoviceTable.Runs, levels) == 0 ? 0 : 1;
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

static double Time(Action second)
{
    const int seconds = 10;
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < seconds; i++) second();
    return sw.Elapsed.TotalMilliseconds / seconds;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

public partial class Program;

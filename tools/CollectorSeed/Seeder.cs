using System.Diagnostics;
using System.Text.RegularExpressions;
using Bootstrap;
using TwinOars.Collector;
using TwinOars.Engine.Logging;

namespace TwinOars.CollectorSeed;

/// <summary>How much play to seed.</summary>
public sealed record SeedPlan(int Devices = 24, int Days = 10, int Threads = 6, int Seed = 1, int MaxLaunchesADay = 3);

/// <summary>
/// Fills a collector's database with real sessions: simulated players, each with a data folder of their own (so
/// their device key and progress carry over), play the real game with the headless runner and its autopilot
/// (the executable's --headless --autoplay), day after day, and the game's SDK sends each session to a
/// collector in this process whose clock stands on that day. A
/// player comes back on later days less and less often, so the dashboard shows retention, and the levels they
/// reach show the courses' real difficulty (half of them play as the autopilot's novice profile).
/// </summary>
public static partial class Seeder
{
    private sealed class DayClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>Seeds the store the options name (their address and clock are set here); returns the sessions stored.</summary>
    public static async Task<long> Run(CollectorOptions options, SeedPlan plan, string repositoryRoot, TextWriter progress)
    {
        var work = Directory.CreateTempSubdirectory("collector-seed-");
        try
        {
            var content = CopyContent(Path.Combine(repositoryRoot, "content"), Path.Combine(work.FullName, "content"));
            var today = DateOnly.FromDateTime(DateTime.UtcNow);
            var first = today.AddDays(-(plan.Days - 1));
            var clock = new DayClock(new DateTimeOffset(first.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero));
            options.Clock = clock;
            options.Address = FreeAddress();
            options.RateLimitPerSecond = 0;
            options.Quiet = true;
            var app = CollectorApp.Build(options);
            await app.StartAsync();
            try
            {
                var random = new Random(plan.Seed);
                // Half the players row as the full autopilot, half as its novice profile (a first-time player).
                var players = Enumerable.Range(0, plan.Devices).Select(i => new Player(i, random.Next(plan.Days), i % 2 == 1, Path.Combine(work.FullName, "device-" + i))).ToList();
                var watch = Stopwatch.StartNew();
                for (int day = 0; day < plan.Days; day++)
                {
                    clock.Now = new DateTimeOffset(first.AddDays(day).ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
                    // Everyone plays on the day they install; afterwards each day is a coin that lands less often.
                    var today_ = players.Where(p => day == p.InstallDay || (day > p.InstallDay && random.NextDouble() < 0.6 * Math.Pow(0.82, day - p.InstallDay - 1))).ToList();
                    // A player plays one to three levels that day, one launch each; their launches follow each other.
                    var launches = today_.Select(p => (Player: p, Count: 1 + random.Next(plan.MaxLaunchesADay))).ToList();
                    int unfinished = 0;
                    Parallel.ForEach(launches, new ParallelOptions { MaxDegreeOfParallelism = plan.Threads }, l =>
                    {
                        for (int i = 0; i < l.Count; i++)
                            if (!Play(l.Player, options.Address, content, plan.Seed)) Interlocked.Increment(ref unfinished);
                    });
                    progress.WriteLine($"day {day + 1}/{plan.Days} ({Iso(first.AddDays(day))}): {launches.Sum(l => l.Count)} sessions of {launches.Count} players"
                        + $" ({unfinished} runs not finished), {watch.Elapsed.TotalSeconds:0} s so far");
                }
                var store = (ISessionStore)app.Services.GetService(typeof(ISessionStore))!;
                return store.Count();
            }
            finally
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Player(int Number, int InstallDay, bool Novice, string DataDirectory)
    {
        public int Launches;
    }

    // One launch of the game, as `--headless --autoplay [--novice] --data-dir DIR` runs it: the bot plays the
    // player's current level from the menu to its finish (or the runner's time bound), the quit sequence sends the
    // session and waits for the collector's answer. The player's folder keeps their device key and progress.
    private static bool Play(Player player, string address, string content, int planSeed)
    {
        Directory.CreateDirectory(player.DataDirectory);
        var options = new GameOptions { Headless = true, Autoplay = true, Novice = player.Novice, AnalyticsAddress = new Uri(address + "/v"), ContentFolder = content };
        // Every launch has a seed of its own, as a player's game has, so each install draws its own A/B sample; the
        // seed follows from the plan's, so a seeding repeats.
        ulong seed = Mix(Mix(Mix((ulong)(uint)planSeed) ^ (ulong)player.Number) ^ (ulong)player.Launches++);
        return HeadlessRunner.Run(options, player.DataDirectory, LogLevel.Error, TextWriter.Null, TextWriter.Null, consoleLog: false, seed: seed) == HeadlessRunner.Finished;
    }

    // A well-spread 64-bit number of another (a bit mixer), so neighbouring players' seeds share no pattern.
    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private static string CopyContent(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
        // Two samples, so the dashboard's A/B chart compares something (the game plays the same in both).
        var config = Path.Combine(to, "sdk", "VeskConfig.json");
        File.WriteAllText(config, SamplesLine().Replace(File.ReadAllText(config), "\"ABSamples\": [\"B\"],", 1));
        return to;
    }

    [GeneratedRegex("\"ABSamples\"\\s*:\\s*\\[[^\\]]*\\],")]
    private static partial Regex SamplesLine();

    private static string Iso(DateOnly d) => d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    private static string FreeAddress() => CollectorApp.FreeLoopbackAddress();
}

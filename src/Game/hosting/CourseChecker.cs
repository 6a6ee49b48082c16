using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Autoplay;
using Controllers;
using Courses;
using Replays;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Storage;
using static Utils.Enums;

namespace Bootstrap;

/// <summary>
/// --check-course FILE [--runs N]: a course designer's check of a level file. The file goes through every check
/// of the game's reader and the wall probe (<see cref="CourseWalls"/>); then the autopilot plays it N times
/// headless, and the novice profile N times, each run setting off a little later than the one before so the
/// traps meet it at other moments. The report gives the finish time's median and spread, the game overs per run
/// and where they happened (metres down the river and the element that ended the run), the coins taken, and
/// whether the course meets the house rule: a good player (the autopilot) finishes in 45 to 120 s.
/// </summary>
public static class CourseChecker
{
    public const int DefaultRuns = 20;
    public const double HouseMinSeconds = 45, HouseMaxSeconds = 120;

    /// <summary>A run still short of the finish after this much play is counted as not finished.</summary>
    public const double GiveUpSeconds = 300;

    /// <summary>Runs played at once.</summary>
    public const int Parallelism = 4;

    public const int Playable = 0, NotPlayable = 1, CannotStart = 2;

    private sealed record Run(RunResult? Result, List<(float S, string What)> GameOvers);

    public static int Check(string file, int runs, string contentFolder, TextWriter output)
    {
        string name = Path.GetFileName(file);
        byte[] bytes;
        try { bytes = OutsideFile.ReadAllBytes(file, LevelFileReader.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"{name}: cannot be read ({e.Message})");
            return CannotStart;
        }
        ContentCatalog catalog;
        try { catalog = ContentCatalog.Load(contentFolder); }
        catch (ContentException e)
        {
            output.WriteLine($"the content catalog cannot be read: {e.Message}");
            return CannotStart;
        }

        string? key;
        try { key = NameIn(bytes); }
        catch (JsonException e)
        {
            // e's message says where (line and byte of the line, from 0).
            output.WriteLine($"{name}: refused: not valid JSON ({e.Message})");
            return NotPlayable;
        }
        if (key is null || !catalog.TryGetGroup(key, out var group) || group.Type != LevelFileReader.ContentType)
        {
            output.WriteLine($"{name}: refused: its \"name\" must be a level of the catalog (Level_0 to Level_9), to be played in its place");
            return NotPlayable;
        }
        LevelDefinition level;
        try
        {
            level = LevelFileReader.Read(name, bytes, path => CourseWatch.ReadFromFolder(contentFolder, path), key);
        }
        catch (ContentException e)
        {
            output.WriteLine($"refused: {e.Message}");
            return NotPlayable;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: the reader's checks pass ({key}: river {level.River.Length:0} m, {level.Elements.Count} elements)"));
        if (CourseWalls.FindWall(level) is { } wall)
        {
            output.WriteLine($"{name}: refused: {wall}");
            return NotPlayable;
        }

        return InCopyWithCourse(contentFolder, group.Asset.Path, bytes, content =>
        {
            int levelIndex = int.Parse(key.AsSpan(key.IndexOf('_') + 1), CultureInfo.InvariantCulture);
            var river = new RiverLine(level.River.Path, level.River.Width);
            var full = PlayAll(content, levelIndex, level, river, runs, novice: false);
            var novice = PlayAll(content, levelIndex, level, river, runs, novice: true);
            Report(output, "autopilot", full);
            Report(output, "novice", novice);
            output.WriteLine(BandLine(levelIndex, novice));

            var finished = full.Where(r => r.Result is { Finished: true }).Select(r => r.Result!.Value.Seconds).Order().ToList();
            if (finished.Count == 0)
            {
                output.WriteLine($"not playable: unfinishable: the autopilot finished none of its {runs} runs");
                return NotPlayable;
            }
            double median = Median(finished);
            bool rule = median >= HouseMinSeconds && median <= HouseMaxSeconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"house rule ({HouseMinSeconds:0}-{HouseMaxSeconds:0} s for a good player): {(rule ? "met" : "not met")}, the autopilot's median is {median:0.0} s"));
            if (median > HouseMaxSeconds)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"not playable: too long: {median:0.0} s where a good player should need at most {HouseMaxSeconds:0} s"));
                return NotPlayable;
            }
            output.WriteLine(median < HouseMinSeconds ? "playable, but shorter than the house rule asks" : "playable");
            return Playable;
        });
    }

    /// <summary>Which difficulty band the novice's clean finishes put the course in, beside the band its level asks for.</summary>
    private static string BandLine(int levelIndex, List<Run> novice)
    {
        int clean = novice.Count(r => r.Result is { Finished: true, GameOvers: 0 });
        var wanted = DifficultyBands.Of(levelIndex);
        return $"novice band: {clean} of {novice.Count} runs without a game over, {DifficultyBands.Describe(clean, novice.Count)}; " +
            $"Level_{levelIndex} asks for {wanted}: {(wanted.Holds(clean, novice.Count) ? "in its band" : "out of its band")}";
    }

    // The file's "name"; null when it has none; JsonException when it is not JSON as the level reader takes it.
    /// <summary>What a playtest of a course came to: each run's result (null when it never ended) and its game overs' spots.</summary>
    public sealed record Playtest(IReadOnlyList<RunResult?> Full, IReadOnlyList<RunResult?> Novice);

    /// <summary>
    /// Plays <paramref name="course"/> (a level file already read as <paramref name="level"/>) in the place of level
    /// <paramref name="levelIndex"/>, in a copy of <paramref name="contentFolder"/>: <paramref name="fullRuns"/> runs with the
    /// autopilot and <paramref name="noviceRuns"/> with the novice, as the checker does.
    /// </summary>
    public static Playtest Play(string contentFolder, int levelIndex, byte[] course, LevelDefinition level, int fullRuns, int noviceRuns,
        int parallelism = Parallelism)
    {
        return InCopyWithCourse(contentFolder, "levels/" + LevelController.GroupKey(levelIndex) + ".json", course, content =>
        {
            var river = new RiverLine(level.River.Path, level.River.Width);
            var full = PlayAll(content, levelIndex, level, river, fullRuns, novice: false, parallelism);
            var novice = PlayAll(content, levelIndex, level, river, noviceRuns, novice: true, parallelism);
            return new Playtest(full.Select(r => r.Result).ToList(), novice.Select(r => r.Result).ToList());
        });
    }

    // Runs play in a throw-away copy of the content in which the course stands in the level's place; the copy goes after.
    private static T InCopyWithCourse<T>(string contentFolder, string assetPath, byte[] course, Func<string, T> play)
    {
        var content = Path.Combine(Path.GetTempPath(), "twinoars-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyWithCourse(contentFolder, content, assetPath, course);
            return play(content);
        }
        finally
        {
            try { Directory.Delete(content, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string? NameIn(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = LevelFileReader.MaxDepth });
        try
        {
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString() : null;
        }
        catch (InvalidOperationException) { return null; }
    }

    // A copy of the content in which the course stands in the level's place, its size and hash in the catalog.
    private static void CopyWithCourse(string from, string to, string assetPath, byte[] course)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        File.WriteAllBytes(Path.Combine(to, assetPath), course);
        var catalogPath = Path.Combine(to, ContentCatalog.FileName);
        var catalog = JsonNode.Parse(File.ReadAllText(catalogPath))!;
        var entry = catalog["files"]![assetPath]!;
        entry["size"] = course.Length;
        entry["sha256"] = Convert.ToHexStringLower(SHA256.HashData(course));
        File.WriteAllText(catalogPath, catalog.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    // Each run is a world of its own whose result lands in its slot: the results do not depend on how many run at once.
    private static List<Run> PlayAll(string content, int levelIndex, LevelDefinition level, RiverLine river, int runs, bool novice,
        int parallelism = Parallelism)
    {
        var results = new Run[runs];
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = parallelism }, i =>
        {
            RunResult? result = null;
            var spots = new List<(float, string)>();
            var options = new GameOptions { Headless = true, Autoplay = true, Novice = novice, Level = levelIndex, ContentFolder = content };
            var quiet = new StringWriter();
            HeadlessRunner.Run(options, null, LogLevel.Error, quiet, quiet, consoleLog: false, configure: world =>
            {
                // Each run sets off a little later: the traps' phases differ from run to run.
                world.GetModule<Autopilot>()!.TapReaction = 1 + i * 0.37 % 3.1;
                world.GetModule<RunRecorder>()!.RunEnded += r => result ??= r;
                world.AddModule(new GameOverSpots(level, river, spots));
            }, maxRunSeconds: GiveUpSeconds);
            results[i] = new Run(result, spots);
        });
        return results.ToList();
    }

    private static void Report(TextWriter output, string who, List<Run> runs)
    {
        var times = runs.Where(r => r.Result is { Finished: true }).Select(r => r.Result!.Value.Seconds).Order().ToList();
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"{who}: {runs.Count} runs, {times.Count} finished"));
        if (times.Count > 0)
        {
            output.WriteLine(string.Create(inv,
                $"  finish time: median {Median(times):0.0} s, spread {times[0]:0.0} to {times[^1]:0.0} s (middle half {Quantile(times, 0.25):0.0} to {Quantile(times, 0.75):0.0} s)"));
        }
        var all = runs.Where(r => r.Result != null).Select(r => r.Result!.Value).ToList();
        if (all.Count > 0)
        {
            output.WriteLine(string.Create(inv,
                $"  game overs per run: {all.Average(r => r.GameOvers):0.0} (most {all.Max(r => r.GameOvers)}); coins taken: {all.Average(r => r.Coins):0.0} of {all[0].CoinsOnCourse} on average"));
        }
        var spots = runs.SelectMany(r => r.GameOvers).GroupBy(g => (Metre: MathF.Round(g.S / 5) * 5, g.What)).OrderByDescending(g => g.Count()).ThenBy(g => g.Key.Metre).Take(8);
        foreach (var g in spots)
            output.WriteLine(string.Create(inv, $"  {g.Count()} game over{(g.Count() == 1 ? "" : "s")} near {g.Key.Metre:0} m down the river: {g.Key.What}"));
    }

    private static double Median(List<double> sorted) => Quantile(sorted, 0.5);

    private static double Quantile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>Where each game over of a run happened: metres down the river and the deadly element nearest the boat.</summary>
    private sealed class GameOverSpots(LevelDefinition level, RiverLine river, List<(float, string)> spots) : WorldModule
    {
        private GameController? _controller;
        private GameStates _last;

        public override void OnUpdate()
        {
            if (_controller is null || _controller.IsDestroyed)
            {
                if (World.Time.FrameCount % 30 != 0) return;
                _controller = World.FindFirst<GameController>();
                _last = GameStates.PauseMenu;
                if (_controller is null) return;
            }
            var state = _controller.CurrentState;
            if (state == GameStates.Gameover && _last != GameStates.Gameover && _controller.ShipController is { } ship)
            {
                var p = ship.Transform.Position;
                spots.Add((river.Project(p).S, Culprit(p)));
            }
            _last = state;
        }

        private string Culprit(Vector3 p)
        {
            int index = -1;
            float nearest = 8;
            for (int i = 0; i < level.Elements.Count; i++)
            {
                var e = level.Elements[i];
                Vector3 at;
                float reach;
                switch (e)
                {
                    // A zone the boat is not in (the one well below the water catches only what falls) ended nothing.
                    case DeadZoneElement z when MathF.Abs(p.Y - z.Position.Y) <= z.Size.Y / 2 + 1.5f: (at, reach) = (z.Position, MathF.Max(z.Size.X, z.Size.Z) / 2); break;
                    case SphereElement { Type: ObstacleTypes.RedSphere } s: (at, reach) = (s.Position, s.Radius); break;
                    case TrapElement { Effect: TrapEffect.Deadly } t: (at, reach) = (t.Position, MathF.Max(t.Length, MathF.Max(t.Size.X, t.Size.Z))); break;
                    default: continue;
                }
                float d = MathF.Max(0, Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z)) - reach);
                if (d < nearest) (nearest, index) = (d, i);
            }
            return index < 0 ? "no deadly element near (the boat capsized or left the river)" : $"elements[{index}] ({Describe(level.Elements[index])})";
        }

        private static string Describe(CourseElement e) => e switch
        {
            DeadZoneElement => "deadzone",
            SphereElement => "red sphere",
            TrapElement t => $"deadly {t.Group.ToString().ToLowerInvariant()} trap",
            _ => ElementKinds.KindOf(e).Name,
        };
    }
}

/*
 * Tests the course checker, which reads a level file, looks for a wall across the river, lets an
 * autopilot row it and writes a report with a result code. Check runs it with the report kept as
 * text, and Level0With makes faulty courses by appending elements to a copy of Level_0. The
 * refusals follow the checker's stages: a file that cannot be read or parsed, a wall of solid
 * elements, and a course on which no run finishes. Two further tests scan the bundled levels
 * directly for walls and for narrow gaps beside spheres.
 */
using System.Text.Json.Nodes;
using Bootstrap;
using Courses;

namespace TwinOars.Game.Tests.Courses;

public sealed class CourseCheckTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder and Dispose removes it.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("twinoars-check-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    /// <summary>How many elements a bundled level holds (the first added by <see cref="Level0With"/> is this index).</summary>
    private static int ElementsIn(int level) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "levels", $"Level_{level}.json")))!["elements"]!.AsArray().Count;

    /// <summary>
    /// Counted from the JSON itself, which gives the expected coin total without going through the
    /// code under test.
    /// </summary>
    private static int CoinsIn(int level) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "levels", $"Level_{level}.json")))!["elements"]!.AsArray().Count(e => (string?)e!["kind"] == "coin");

    private static (int Code, string Report) Check(string file, int runs)
    {
        var report = new StringWriter();
        int code = CourseChecker.Check(file, runs, Content, report);
        return (code, report.ToString());
    }

    /// <summary>Level_0 with <paramref name="elements"/> added, written to this test's folder.</summary>
    private string Level0With(params string[] elements)
    {
        // The bundled file is only read. New elements go to the end of the array, so the first one
        // gets the index that ElementsIn(0) returns and the bundled elements keep theirs.
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "levels", "Level_0.json")))!;
        foreach (var e in elements) level["elements"]!.AsArray().Add(JsonNode.Parse(e));
        var path = Path.Combine(_work, "Level_0.json");
        File.WriteAllText(path, level.ToJsonString());
        return path;
    }

    [Fact]
    public void A_bundled_course_is_reported_playable_with_its_times_game_overs_and_coins()
    {
        var (code, report) = Check(Path.Combine(Content, "levels", "Level_5.json"), runs: 2);
        // The report is passed as the failure message, so a course that turns out unplayable shows
        // why.
        Assert.True(code == CourseChecker.Playable, report);
        Assert.Contains("Level_5.json: the reader's checks pass", report);
        Assert.Contains("autopilot: 2 runs, 2 finished", report);
        Assert.Contains("novice: 2 runs", report);
        Assert.Matches(@"finish time: median [\d.]+ s, spread [\d.]+ to [\d.]+ s", report);
        Assert.Matches(@"game overs per run: [\d.]+ \(most \d+\); coins taken: [\d.]+ of " + CoinsIn(5), report);
        // Being in or out of the band is accepted either way while the code above must be
        // Playable, so missing the band does not make a course unplayable. The counts are left
        // open because they depend on how the runs go.
        Assert.Matches(@"novice band: \d of 2 runs without a game over, [\d.]+ of 10 clean: (in no band|the band of Levels [\d-]+( and Levels [\d-]+)?); Level_5 asks for the band of Levels 5-7 \(3-7 of 10 clean\): (in|out of) its band", report);
        Assert.Contains("house rule (45-120 s for a good player): met", report);
        Assert.EndsWith("playable", report.Trim());
    }

    [Fact]
    public void A_wall_across_the_river_is_refused_with_the_spot_named()
    {
        // Two boxes from bank to bank, 100 m down the first straight.
        var file = Level0With(
            """{"kind":"prop","name":"Wall","shape":"box","position":[-3.5,1,40],"scale":[7.2,2,1],"material":"rock","collider":"solid"}""",
            """{"kind":"prop","name":"Wall","shape":"box","position":[3.5,1,40],"scale":[7.2,2,1],"material":"rock","collider":"solid"}""");
        var (code, report) = Check(file, runs: 1);
        Assert.Equal(CourseChecker.NotPlayable, code);
        Assert.Matches(@"Level_0\.json: refused: impassable: solid elements close the river [\d.]+ m down from the spawn, at \[0\.0, \d+\.\d\]", report);
        // Both wall pieces have to be named, at indexes n and n + 1, because neither closes the
        // river alone.
        int n = ElementsIn(0);
        Assert.Contains($"elements[{n}] (prop 'Wall'), elements[{n + 1}] (prop 'Wall')", report);
        // A course with a wall is refused before any run is started, so the report holds no
        // autopilot line.
        Assert.DoesNotContain("autopilot:", report);
    }

    [Fact]
    public void No_bundled_course_has_a_wall_across_its_river()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "levels"), "Level_*.json"))
        {
            string key = Path.GetFileNameWithoutExtension(file);
            // The reader asks for the style by its path relative to the content folder, and the
            // lambda resolves that path.
            var level = LevelFileReader.Read(Path.GetFileName(file), File.ReadAllBytes(file), p => File.ReadAllBytes(Path.Combine(Content, p)), key);
            Assert.Null(CourseWalls.FindWall(level));
        }
    }

    [Fact]
    public void No_bundled_course_leaves_a_pocket_between_a_sphere_and_a_bank()
    {
        // A hull that rows into a gap narrower than about three metres beside a sphere cannot turn or back out of it.
        var pockets = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "levels"), "Level_*.json"))
        {
            string key = Path.GetFileNameWithoutExtension(file);
            var level = LevelFileReader.Read(Path.GetFileName(file), File.ReadAllBytes(file), p => File.ReadAllBytes(Path.Combine(Content, p)), key);
            foreach (var s in level.ElementsOf<SphereElement>())
            {
                // Half the river's width, less the sphere's distance from the centre line, less
                // its radius. With a river 14 wide and a sphere of radius 1.5 standing 3 off the
                // centre, 7 - 3 - 1.5 leaves a gap of 2.5, which is reported.
                float gap = level.River.Width / 2 - level.River.DistanceToCentre(new System.Numerics.Vector2(s.Position.X, s.Position.Z)) - s.Radius;
                // At zero or below the sphere touches or overlaps the bank and leaves no pocket;
                // from 3 up the gap is wide enough.
                if (gap is > 0 and < 3) pockets.Add($"{key}: a sphere at [{s.Position.X:0.0}, {s.Position.Z:0.0}] leaves {gap:0.00} m to the bank");
            }
        }
        // Pockets are gathered over all levels first, so one failure lists every place that needs
        // moving.
        Assert.True(pockets.Count == 0, string.Join("\n", pockets));
    }

    [Fact]
    public void A_course_no_run_can_finish_is_not_playable_and_says_where_the_runs_ended()
    {
        // The zone lies across the river but is not solid, so the wall check lets it pass and the
        // runs have to discover it.
        var file = Level0With("""{"kind":"deadzone","position":[0,0.5,60],"size":[16,3,2]}""");
        var (code, report) = Check(file, runs: 1);
        Assert.Equal(CourseChecker.NotPlayable, code);
        Assert.Contains("autopilot: 1 runs, 0 finished", report);
        Assert.Matches(@"\d+ game overs near 5\d m down the river: elements\[" + ElementsIn(0) + @"\] \(deadzone\)", report);
        // The code is the same as for a refused file, so the word "unfinishable" in the report is
        // what tells the two cases apart.
        Assert.Contains("not playable: unfinishable: the autopilot finished none of its 1 runs", report);
    }

    [Fact]
    public void A_file_the_reader_refuses_is_refused_with_its_error()
    {
        // The position has two numbers where the reader needs three, so the error comes from
        // reading the level and not from its JSON syntax.
        var file = Level0With("""{"kind":"coin","position":[0,1]}""");
        var (code, report) = Check(file, runs: 1);
        Assert.Equal(CourseChecker.NotPlayable, code);
        Assert.Contains($"refused: Level_0.json: elements[{ElementsIn(0)}].position", report);
    }

    /// <summary>
    /// Each row pairs a kind, which the test's switch turns into a file, with the text the report
    /// must start with. The 43 in the last row is the zero-based offset of the N in the text
    /// written for it: "x" starts at 36, the bracket is at 40, and "1," fills 41 and 42.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "/dev/zero", "zero: cannot be read (/dev/zero: not a regular file but a device; only regular files are read)" },
        { "pipe", "Level_0.json: cannot be read (" },
        { "deep", "Level_0.json: refused: not valid JSON (The maximum configured depth of 16 has been exceeded" },
        { "NaN", "Level_0.json: refused: not valid JSON ('N' is an invalid start of a value. LineNumber: 0 | BytePositionInLine: 43." },
    };

    /// <summary>A course file may be anything a player names: a device, a pipe, text that is not JSON.</summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_course_file_that_is_no_regular_file_or_no_JSON_is_refused_saying_so(string kind, string message)
    {
        var file = Path.Combine(_work, "Level_0.json");
        switch (kind)
        {
            // The device is passed as it is and nothing is written to it. Reading it to the end
            // would never finish.
            case "/dev/zero": file = kind; break;
            // Opening a pipe for reading normally waits for a writer, and none ever comes here.
            case "pipe": TwinOars.Testing.SpecialFiles.MakeFifo(file); break;
            // A hundred nested arrays go well past the depth limit of 16 that the expected message
            // names.
            case "deep": File.WriteAllText(file, new string('[', 100) + new string(']', 100)); break;
            default: File.WriteAllText(file, """{"schemaVersion":1,"name":"Level_0","x":[1,NaN]}"""); break;
        }
        // The check runs on another thread and is raced against a 20 second delay, so a checker
        // that hangs on a device or pipe fails the test instead of stalling the whole run.
        var check = Task.Run(() => Check(file, runs: 1));
        Assert.Same(check, await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(20))));
        var (code, report) = await check;
        Assert.NotEqual(CourseChecker.Playable, code);
        Assert.StartsWith(message, report);
        // The name "zero" is no level name, but the report must give the real reason and not
        // complain about the name.
        Assert.DoesNotContain("must be a level of the catalog", report);
    }
}

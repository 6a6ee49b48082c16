using System.Text.Json.Nodes;
using Bootstrap;
using Controllers;
using Courses;
using Replays;
using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;
using TwinOars.Engine.UI;

namespace TwinOars.Game.Tests.Courses;

/// <summary>The river of the day: the same course from the same date, a course every check accepts, offered after its playtest, played beside the record.</summary>
public class DailyRiverTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData("2027-01-04", 0)]
    [InlineData("2027-01-04", 5)]
    [InlineData("2027-02-28", 0)]
    [InlineData("2028-02-29", 3)]
    [InlineData("2031-12-31", 11)]
    public void A_day_and_attempt_give_one_course_the_reader_and_the_wall_probe_accept(string date, int attempt)
    {
        var day = DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
        var bytes = DailyRiver.Generate(day, attempt);
        Assert.Equal(bytes, DailyRiver.Generate(day, attempt));
        Assert.NotEqual(bytes, DailyRiver.Generate(day, attempt + 1));
        Assert.NotEqual(bytes, DailyRiver.Generate(day.AddDays(1), attempt));

        var level = LevelFileReader.Read("daily.json", bytes, p => File.ReadAllBytes(Path.Combine(Content, p)), "Level_" + DailyRiver.StandIn);
        Assert.Null(CourseWalls.FindWall(level));
        Assert.InRange(level.River.Length, 250, 500);
        Assert.NotEmpty(level.ElementsOf<CheckpointElement>());
        // No sphere leaves a pocket between itself and a bank that a hull could row into and not back out of.
        foreach (var s in level.ElementsOf<SphereElement>())
        {
            float fromCentre = level.River.DistanceToCentre(new System.Numerics.Vector2(s.Position.X, s.Position.Z));
            Assert.True(level.River.Width / 2 - fromCentre - s.Radius >= 3, $"a sphere {level.River.Width / 2 - fromCentre - s.Radius:0.0} m from a bank");
        }
    }

    [Fact]
    public void The_offered_course_is_written_out_for_the_checker_in_its_stand_in_s_band()
    {
        var day = new DateOnly(2027, 1, 4);
        var file = Path.Combine(Directory.CreateTempSubdirectory("twinoars-daily-").FullName, "daily.json");
        var output = new StringWriter();
        Assert.Equal(0, DailyGate.Write(day, file, Content, output, TextWriter.Null));
        Assert.Matches(@"^Daily_2027-01-04: attempt \d+ written to .*daily\.json \(river \d+ m, \d+ elements; novice [6-9] of 10 clean, autopilot [\d.]+ s", output.ToString());
        Assert.Equal("Level_" + DailyRiver.StandIn, (string?)JsonNode.Parse(File.ReadAllText(file))!["name"]);

        var report = new StringWriter();
        Assert.Equal(CourseChecker.Playable, CourseChecker.Check(file, 2, Content, report));
        Assert.Contains("Level_3 asks for the band of Levels 2-4", report.ToString());
    }

    [Fact]
    public void A_daily_run_keeps_its_own_bests_and_ghost_leaves_the_record_and_the_sdk_counts_and_replays_bit_for_bit()
    {
        var folder = Directory.CreateTempSubdirectory("twinoars-daily-").FullName;
        var replay = Path.Combine(folder, "daily.replay");
        var day = new DateOnly(2027, 1, 4);
        string Play(GameOptions options)
        {
            var lines = new StringWriter();
            var errors = new StringWriter();
            int code = HeadlessRunner.Run(options, folder, LogLevel.Warning, lines, errors, consoleLog: false);
            Assert.True(code == HeadlessRunner.Finished, errors.ToString());
            return lines.ToString().Trim();
        }

        string first = Play(new GameOptions { Headless = true, Autoplay = true, Daily = day, RecordPath = replay });
        Assert.Matches(@"^daily=2027-01-04 time=[\d.]+ gameovers=\d+ coins=\d+/\d+ stars=\d hash=[0-9a-f]{16}$", first);
        var store = File.ReadAllText(Path.Combine(folder, "store.json"));
        // A fresh record stays at level 0 (saved or not), and the SDK counted no game.
        Assert.True(!store.Contains("\"GameData\"", StringComparison.Ordinal) || store.Contains("\\\"Level\\\":0,", StringComparison.Ordinal), store);
        Assert.DoesNotContain("VESK_PLAYER_GAME_COUNT", store);
        Assert.Contains("\"BestStars_Daily_2027-01-04\"", store);
        Assert.Contains("\"BestTime_Daily_2027-01-04\"", store);
        Assert.Contains("\"DailyAttempt_2027-01-04\"", store);
        Assert.DoesNotContain("BestStars_Level_", store);
        Assert.True(File.Exists(BestRuns.PathFor(folder, DailyRiver.KeyOf(day))));
        Assert.False(File.Exists(BestRuns.PathFor(folder, 0)));

        // The same day in another world: the same course and hash; and the recorded run plays back as it was.
        var again = Directory.CreateTempSubdirectory("twinoars-daily-").FullName;
        var lines = new StringWriter();
        Assert.Equal(HeadlessRunner.Finished, HeadlessRunner.Run(new GameOptions { Headless = true, Autoplay = true, Daily = day }, again, LogLevel.Warning, lines, TextWriter.Null, consoleLog: false));
        Assert.Equal(first, lines.ToString().Trim());
        var recording = ReplayFile.Read(replay);
        Assert.Equal("Daily_2027-01-04", recording.Course);
        Assert.Null(RunRecorder.CourseMismatch(recording, TwinOars.Engine.Content.ContentCatalog.Load(Content), "daily.replay"));
        Assert.Equal(first, Play(new GameOptions { Headless = true, Replay = recording, ReplayPath = replay }));
    }

    [Theory]
    [InlineData(true, "DAILY", false)]
    [InlineData(false, "LEVEL", true)]
    public void The_level_badge_names_the_daily_river_and_shows_no_level_number_during_a_daily_run(bool daily, string caption, bool numberShown)
    {
        var options = new GameOptions { Headless = true, Autoplay = true, Daily = daily ? new DateOnly(2027, 1, 4) : null, Level = daily ? null : 3 };
        var seen = new BadgeWatch();
        HeadlessRunner.Run(options, null, LogLevel.Error, TextWriter.Null, TextWriter.Null, consoleLog: false,
            configure: world => world.AddModule(seen), maxRunSeconds: 4);
        Assert.Equal(caption, seen.Caption);
        Assert.Equal(numberShown, seen.NumberShown);
    }

    // What the play screen's level badge shows once the run is under way.
    private sealed class BadgeWatch : WorldModule
    {
        public string? Caption;
        public bool NumberShown;

        public override void OnUpdate()
        {
            if (World.FindFirst<GameController>() is not { LevelCountText: { } number } || World.Time.FrameCount < 60) return;
            Caption = number.Transform.Parent?.Find("LevelCaption")?.GameObject.GetComponent<Label>()?.Text;
            NumberShown = number.GameObject.ActiveInHierarchy;
        }
    }
}

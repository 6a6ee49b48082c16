using System.Numerics;
using System.Text.Json.Nodes;
using Autoplay;
using Courses;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Courses;

public class CourseWatchTests
{
    private const string Level0 = "levels/Level_0.json";

    private static string WithRock(string json, float z)
    {
        var level = JsonNode.Parse(json)!;
        level["elements"]!.AsArray().Add(JsonNode.Parse(
            $$"""{"kind":"prop","name":"NewRock","shape":"sphere","position":[-5,1,{{z}}],"scale":[1,1,1],"material":"rock","collider":"solid"}"""));
        return level.ToJsonString();
    }

    private static string WithWidth(string json, float width)
    {
        var level = JsonNode.Parse(json)!;
        level["river"]!["width"] = width;
        return level.ToJsonString();
    }

    [Fact]
    public void An_edited_level_file_rebuilds_the_course_in_play_and_the_boat_goes_on_from_the_checkpoint_behind_it()
    {
        using var content = new ContentFixture();
        var options = content.Options;
        options.Watch = true;
        using var game = HeadlessGame.StartLevel(0, game: options);
        game.World.AddModule(new Autopilot());
        // Past the course's one checkpoint.
        var before = game.FindFirst<CourseInfo>()!;
        var checkpoint = Assert.Single(before.Definition.ElementsOf<CheckpointElement>()).Position;
        Assert.True(game.RunUntil(() => game.GameController.ShipController is { } s && s.Transform.Position.Z > checkpoint.Z + 15, 120), "the checkpoint was not passed");

        content.Tamper(Level0, json => WithRock(json, 200));
        game.RunSeconds(1);
        var after = game.FindFirst<CourseInfo>()!;
        Assert.NotSame(before, after);
        Assert.NotNull(game.Find("NewRock"));
        Assert.Contains(game.Warnings, w => w.Contains("levels/Level_0.json is taken as it is on disk, without the catalog's hash check", StringComparison.Ordinal));
        var boat = game.GameController.ShipController!;
        Assert.True(Vector3.Distance(checkpoint, boat.Transform.Position) < 3, $"the boat is at {boat.Transform.Position}, not at the checkpoint");

        // A file the reader refuses: its error on screen, the course as it was.
        content.Tamper(Level0, json => WithWidth(json, 400));
        game.RunSeconds(1);
        Assert.Same(after, game.FindFirst<CourseInfo>());
        string message = game.TextOf(CourseWatch.MessageName + "Text");
        Assert.Contains("Level_0.json: river.width", message);

        // Read well again, the message goes; the level also loads anew through the catalog, with the edited file.
        content.Tamper(Level0, json => WithRock(WithWidth(json, 14), 220));
        game.RunSeconds(1);
        Assert.False(game.Get(CourseWatch.MessageName + "Text").ActiveInHierarchy);
        game.RunTask(() => game.Bootstrapper.LevelController.LoadLevelAsync(0));
        Assert.DoesNotContain(game.Errors, e => e.Contains("Failed to load level", StringComparison.Ordinal));
        Assert.Equal(2, game.FindFirst<CourseInfo>()!.Definition.Elements.OfType<PropElement>().Count(p => p.Name == "NewRock"));
    }
}

using System.Numerics;
using Controllers;
using Courses;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Courses;

public class CourseTests
{
    [Fact]
    public void Every_level_builds_a_framed_course_and_no_two_are_alike()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(1);
        var levels = game.Bootstrapper.LevelController;
        var lengths = new List<float>();
        var shapes = new HashSet<string>();
        for (int i = 0; i < LevelController.LevelCount; i++)
        {
            game.RunTask(() => levels.LoadLevelAsync(i));
            var course = levels.CurrentLevelInstance!.GetComponent<CourseInfo>()!;
            var river = course.Definition.River;
            var surfaces = new List<GameObject>();
            game.World.FindAllWithTag(CourseTags.River, surfaces);
            // One solid bed under the whole river: a hull never meets a seam between two pieces.
            var bed = Assert.Single(surfaces);
            Assert.False(bed.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal(2, levels.CurrentLevelInstance.Transform.Find("River")!.ChildCount); // the water and the bed
            var finish = Assert.Single(FindTagged(game, CourseTags.Finish));
            Assert.True(finish.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Same(course.FinishLine, finish.Transform);
            Assert.True(river.DistanceToCentre(new Vector2(course.SpawnPoint.Position.X, course.SpawnPoint.Position.Z)) < river.Width / 2);
            lengths.Add(river.Length);
            shapes.Add(string.Join(";", river.Path));
        }
        Assert.Equal(10, lengths.Distinct().Count());
        Assert.Equal(10, shapes.Count);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_ball_dropped_at_the_spawn_point_comes_to_rest_on_the_river_surface()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(1);
        var levels = game.Bootstrapper.LevelController;
        game.RunTask(() => levels.LoadLevelAsync(1));
        var spawn = levels.CurrentLevelInstance!.GetComponent<CourseInfo>()!.SpawnPoint.Position;
        GameObject ball;
        using (game.World.Enter())
        {
            ball = game.World.CreateObject("Ball");
            ball.Transform.Position = spawn + new Vector3(0, 3, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>();
        }
        game.RunSeconds(3);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_ten_courses_hold_every_element_kind_each_has_checkpoints_and_spheres_differ_by_shape()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(1);
        var levels = game.Bootstrapper.LevelController;
        var kinds = new Dictionary<string, int>();
        void Count(string kind, int n) => kinds[kind] = kinds.GetValueOrDefault(kind) + n;
        for (int i = 0; i < LevelController.LevelCount; i++)
        {
            game.RunTask(() => levels.LoadLevelAsync(i));
            var root = levels.CurrentLevelInstance!;
            var d = root.GetComponent<CourseInfo>()!.Definition;
            Assert.NotEmpty(d.Checkpoints);
            Assert.Equal(d.ObjectCount, CountObjects(root.Transform));
            Count("coin", d.Coins.Count); Count("pepper", d.Peppers.Count); Count("deadzone", d.DeadZones.Count(z => z.Visible));
            Count("ramp", d.Ramps.Count); Count("wind", d.Winds.Count); Count("bonus", d.Bonuses.Count); Count("prop", d.Props.Count);
            Count("yellow", d.Spheres.Count(s => s.Type == Utils.Enums.ObstacleTypes.YellowSphere));
            Count("red", d.Spheres.Count(s => s.Type == Utils.Enums.ObstacleTypes.RedSphere));
            foreach (var t in d.Traps) Count($"{t.Group}/{t.Effect}", 1);
            var punchers = new List<global::Obstacles.Puncher>();
            root.GetComponentsInChildren(punchers);
            foreach (var p in punchers)
            {
                // Red is told from yellow by its spikes, not by colour alone.
                bool spiked = p.Transform.Find("Spike") != null;
                Assert.Equal(p.ObstacleType == Utils.Enums.ObstacleTypes.RedSphere, spiked);
            }
        }
        string[] all = ["coin", "pepper", "deadzone", "ramp", "wind", "bonus", "prop", "yellow", "red",
            "Spin/Push", "Spin/Deadly", "Slide/Push", "Slide/Deadly", "Swing/Push", "Swing/Deadly"];
        Assert.All(all, k => Assert.True(kinds.GetValueOrDefault(k) > 0, $"no {k} on any course"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_boat_thrown_over_a_bank_lands_in_a_dead_zone_and_the_run_ends()
    {
        using var run = new TwinOars.Game.Tests.Ship.BoatRun();
        var river = run.Game.FindFirst<CourseInfo>()!.Definition;
        float beyond = river.River.Width / 2 + river.Banks.Width + 3;
        run.Do(() => run.Ship.rb.Position = new Vector3(beyond, 1, 30));
        Assert.True(run.Game.RunUntil(() => run.Controller.CurrentState == Utils.Enums.GameStates.Gameover, 3));
    }

    private static int CountObjects(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += CountObjects(c);
        return n;
    }

    private static List<GameObject> FindTagged(HeadlessGame game, string tag)
    {
        var list = new List<GameObject>();
        game.World.FindAllWithTag(tag, list);
        return list;
    }
}

/*
 * Builds the courses in a headless game and checks the objects against the definitions they were
 * read from. Some tests load each level in turn and look at its river bed, finish, ground and
 * element kinds; others build a sample course from the element kinds themselves and check the
 * reader, the builder and the autopilot's view of hazards. AssertOneObjectPerElement is the shared
 * check that each element in a definition has one object under the group meant for its type. Two
 * more tests use physics: a ball settling on the river, and a boat dropped beyond a bank.
 */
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
        // Paths are joined into text so that the set compares them by their points and not by
        // reference.
        var shapes = new HashSet<string>();
        for (int i = 0; i < LevelController.LevelCount; i++)
        {
            game.RunTask(() => levels.LoadLevelAsync(i));
            var course = levels.CurrentLevelInstance!.GetComponent<CourseInfo>()!;
            var river = course.Definition.River;
            var surfaces = new List<GameObject>();
            // The search covers the whole world, so finding a single bed also shows that the
            // previous level's course is gone. The same holds for the finish below.
            game.World.FindAllWithTag(CourseTags.River, surfaces);
            // One solid bed under the whole river: a hull never meets a seam between two pieces.
            var bed = Assert.Single(surfaces);
            Assert.False(bed.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal(2, levels.CurrentLevelInstance.Transform.Find("River")!.ChildCount); // the water and the bed
            var finish = Assert.Single(FindTagged(game, CourseTags.Finish));
            Assert.True(finish.GetComponent<BoxCollider>()!.IsTrigger);
            // The course info has to point at this very transform, not at another one in the same
            // place.
            Assert.Same(course.FinishLine, finish.Transform);
            Assert.True(river.DistanceToCentre(new Vector2(course.SpawnPoint.Position.X, course.SpawnPoint.Position.Z)) < river.Width / 2);
            // Land reaches past the camera's far clip all round the start, so no window shape shows sky below it;
            // it is only drawn, so it cannot catch a hull that leaves the river.
            var ground = levels.CurrentLevelInstance.Transform.Find("Banks")!.Find("Ground")!.GameObject;
            Assert.Null(ground.GetComponent<BoxCollider>());
            // Mesh bounds are compared with world positions as they stand, which holds only while
            // the ground object itself is not moved, turned or scaled.
            var land = ground.GetComponent<TwinOars.Engine.Rendering.MeshRenderer>()!.Mesh!;
            var spawn = course.SpawnPoint.Position;
            Assert.True(land.BoundsMax.Y < 0, "the ground shows through the water");
            // On the low side the difference is negative: a spawn at x = 0 and ground starting at
            // -700 give -700, which passes. The next check is its mirror image for the high side.
            Assert.All([land.BoundsMin.X - spawn.X, land.BoundsMin.Z - spawn.Z], d => Assert.True(d < -600, $"ground ends {-d} m from the start"));
            Assert.All([land.BoundsMax.X - spawn.X, land.BoundsMax.Z - spawn.Z], d => Assert.True(d > 600, $"ground ends {d} m from the start"));
            lengths.Add(river.Length);
            shapes.Add(string.Join(";", river.Path));
        }
        // Lengths are compared exactly and paths by their text, so two courses may not share even
        // a length. The 10 has to be changed along with LevelCount.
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
        // World objects are created inside Game.In, which hands the ball back for the check after
        // the run.
        var ball = game.In(() =>
        {
            var ball = game.World.CreateObject("Ball");
            ball.Transform.Position = spawn + new Vector3(0, 3, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>();
            return ball;
        });
        game.RunSeconds(3);
        // A resting ball has its centre one radius above the surface, here 0.5 over a surface at y
        // = 0. Both values are rounded to one decimal, so a small sinking or bounce does not
        // matter.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_ten_courses_hold_every_element_kind_each_has_checkpoints_and_spheres_differ_by_shape()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(1);
        var levels = game.Bootstrapper.LevelController;
        var kinds = new Dictionary<string, int>();
        // A kind not seen before starts from 0, so the totals add up over all the levels.
        void Count(string kind, int n) => kinds[kind] = kinds.GetValueOrDefault(kind) + n;
        for (int i = 0; i < LevelController.LevelCount; i++)
        {
            game.RunTask(() => levels.LoadLevelAsync(i));
            var root = levels.CurrentLevelInstance!;
            var d = root.GetComponent<CourseInfo>()!.Definition;
            Assert.NotEmpty(d.ElementsOf<CheckpointElement>());
            AssertOneObjectPerElement(root.Transform, d.Elements);
            Count("coin", d.ElementsOf<CoinElement>().Count); Count("pepper", d.ElementsOf<PepperElement>().Count);
            // Invisible dead zones are not counted, so they cannot meet the demand for at least
            // one of this kind.
            Count("deadzone", d.ElementsOf<DeadZoneElement>().Count(z => z.Visible));
            Count("ramp", d.ElementsOf<RampElement>().Count); Count("wind", d.ElementsOf<WindElement>().Count);
            Count("bonus", d.ElementsOf<BonusElement>().Count); Count("prop", d.ElementsOf<PropElement>().Count);
            var spheres = d.ElementsOf<SphereElement>();
            Count("yellow", spheres.Count(s => s.Type == Utils.Enums.ObstacleTypes.YellowSphere));
            Count("red", spheres.Count(s => s.Type == Utils.Enums.ObstacleTypes.RedSphere));
            // The key joins group and effect, as in "Spin/Push", and has to be spelled as in the
            // list of required kinds below.
            foreach (var t in d.ElementsOf<TrapElement>()) Count($"{t.Group}/{t.Effect}", 1);
            var punchers = new List<global::Obstacles.Puncher>();
            root.GetComponentsInChildren(punchers);
            foreach (var p in punchers)
            {
                // Red is told from yellow by its spikes, not by colour alone.
                bool spiked = p.Transform.Find("Spike") != null;
                // Equality checks both directions: a red sphere without a spike fails, and so does
                // any other sphere that has one.
                Assert.Equal(p.ObstacleType == Utils.Enums.ObstacleTypes.RedSphere, spiked);
            }
        }
        // Each kind has to occur on at least one of the courses, not on every course. A key that
        // is counted but missing from this list goes unchecked.
        string[] all = ["coin", "pepper", "deadzone", "ramp", "wind", "bonus", "prop", "yellow", "red",
            "Spin/Push", "Spin/Deadly", "Slide/Push", "Slide/Deadly", "Swing/Push", "Swing/Deadly"];
        Assert.All(all, k => Assert.True(kinds.GetValueOrDefault(k) > 0, $"no {k} on any course"));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Cases come from ElementKinds.All, so a kind added there is tested without a change here.
    /// Only the name is passed, and the test looks the kind up again.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var kinds = new TheoryData<string>();
        foreach (var k in ElementKinds.All) kinds.Add(k.Name);
        return kinds;
    }

    // A kind is one file: whatever it builds must match what it says it builds, and reading it back must give the
    // same element, for every sample it gives.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_element_kind_reads_its_samples_back_and_builds_one_object_for_each(string name)
    {
        var kind = ElementKinds.Named(name)!;
        Assert.NotEmpty(kind.Samples);
        var level = LevelFileReader.Read("levels/WarmUp.json", System.Text.Encoding.UTF8.GetBytes(CourseWarmUp.SampleCourse(kind.Samples)),
            _ => System.Text.Encoding.UTF8.GetBytes(CourseWarmUp.Style), "WarmUp");
        // Equal counts show that the reader neither dropped a sample nor added an element of its
        // own.
        Assert.Equal(kind.Samples.Count, level.Elements.Count);
        using var game = HeadlessGame.StartEmpty();
        game.In(() =>
        {
            // The course is built from the definition that was read back, not from the samples, so
            // reading and building are tested as one chain.
            var root = game.World.Instantiate(CourseBuilder.CreateTemplate(level), Vector3.Zero, Quaternion.Identity);
            AssertOneObjectPerElement(root.Transform, level.Elements);
        });
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_autopilot_sees_every_hazard_coin_ramp_and_bonus_the_kinds_build()
    {
        var level = LevelFileReader.Read("levels/WarmUp.json", System.Text.Encoding.UTF8.GetBytes(CourseWarmUp.SampleCourse(CourseWarmUp.AllSamples())),
            _ => System.Text.Encoding.UTF8.GetBytes(CourseWarmUp.Style), "WarmUp");
        using var game = HeadlessGame.StartEmpty();
        game.In(() =>
        {
            var root = game.World.Instantiate(CourseBuilder.CreateTemplate(level), Vector3.Zero, Quaternion.Identity);
            var info = root.GetComponent<CourseInfo>()!;
            var hazards = global::Autoplay.Hazards.Read(info, new global::Courses.RiverLine(level.River.Path, level.River.Width));
            // The autopilot's list is compared with the map that the built course carries, so a
            // hazard the autopilot does not understand shows up as a missing item.
            Assert.Equal(info.Map.Hazards.Count, hazards.Count);
            var kinds = hazards.Items.Take(hazards.Count).Select(h => (h.Kind, h.Deadly)).ToHashSet();
            // The first argument is the required part: each pair in it must be present, and
            // further pairs are allowed. The flag tells whether that hazard is deadly in the
            // samples.
            Assert.Superset(new HashSet<(HazardKind, bool)>
            {
                (HazardKind.Ball, true), (HazardKind.Spin, true), (HazardKind.Slide, false), (HazardKind.Swing, true),
                (HazardKind.Zone, true), (HazardKind.Buoy, false),
            }, kinds);
            var swing = hazards.Items.Single(h => h.Kind == HazardKind.Swing);
            // The reach is the 3.5 arm plus the radius of the weight at its end plus the
            // autopilot's clearance, while Radius stays the bare arm. The floats are compared
            // exactly, so the sum has to be formed in the same order as in the code under test.
            Assert.Equal((3.5f + TrapElement.SwingWeightRadius + global::Autoplay.Hazards.Clearance, 3.5f), (swing.Reach, swing.Radius));
            Assert.Equal((info.Map.Coins.Count, info.Map.Ramps.Count, info.Map.Bonuses.Count), (hazards.Coins.Count, hazards.Ramps.Count, hazards.Bonuses.Count));
            Assert.Contains(hazards.Ramps, r => r.HalfWidth == 2f);
        });
    }

    [Fact]
    public void A_boat_thrown_over_a_bank_lands_in_a_dead_zone_and_the_run_ends()
    {
        using var run = new BoatRun();
        var river = run.Game.FindFirst<CourseInfo>()!.Definition;
        // Past half the river, the whole bank and 3 more. A river 10 wide with banks 3 wide gives
        // 5 + 3 + 3 = 11 from the middle.
        float beyond = river.River.Width / 2 + river.Banks.Width + 3;
        // The body is placed directly at the landing side, so no jump has to be steered; the boat
        // then drops from a height of 1.
        run.Game.In(() => run.Ship.rb.Position = new Vector3(beyond, 1, 30));
        Assert.True(run.Game.RunUntil(() => run.Controller.CurrentState == Utils.Enums.GameStates.Gameover, 3));
    }

    // Where the built course keeps each kind's elements, one object each: the tree as a player's course has it.
    private static readonly Dictionary<Type, string[]> ElementGroups = new()
    {
        [typeof(CoinElement)] = ["Coins"], [typeof(PepperElement)] = ["Peppers"], [typeof(CheckpointElement)] = ["Checkpoints"],
        [typeof(DeadZoneElement)] = ["DeadZones"], [typeof(RampElement)] = ["Ramps"], [typeof(SphereElement)] = ["Spheres"],
        [typeof(WindElement)] = ["Winds"], [typeof(BonusElement)] = ["Bonuses"], [typeof(PropElement)] = ["Props"],
        [typeof(TrapElement)] = ["Obstacles/Rotate360", "Obstacles/Slide", "Obstacles/VerticalTraps"],
    };

    /// <summary>
    /// Checks counts per group, not which object belongs to which element. The table of groups has
    /// to follow the builder's tree: renaming a group there makes its count 0 here.
    /// </summary>
    private static void AssertOneObjectPerElement(Transform root, IReadOnlyList<CourseElement> elements)
    {
        foreach (var (type, groups) in ElementGroups)
        {
            // Types are compared exactly, so an element of a derived class would not count toward
            // its base class.
            int expected = elements.Count(e => e.GetType() == type);
            // Walks each path one name at a time from the root. A missing group gives null and
            // counts as 0, which is right for a course without that kind. Traps are summed over
            // three groups, so 4 traps may be built as 2 + 1 + 1.
            int built = groups.Sum(path => path.Split('/').Aggregate((Transform?)root, (t, name) => t?.Find(name))?.Children.Count ?? 0);
            Assert.True(expected == built, $"{type.Name}: {expected} in the file, {built} built");
        }
        // An element whose type is not in the table would be skipped by the loop above; this makes
        // it fail instead.
        Assert.Equal(elements.Count, elements.Count(e => ElementGroups.ContainsKey(e.GetType())));
    }

    private static List<GameObject> FindTagged(HeadlessGame game, string tag)
    {
        var list = new List<GameObject>();
        game.World.FindAllWithTag(tag, list);
        return list;
    }
}

/*
 * Checks level loading against real content files: placing a course, replacing it, unloading,
 * preloading into the cache, and refusing damaged content. Start opens the menu game and returns
 * its level controller, whose async methods the tests drive with game.RunTask. Tests with bad
 * content damage a ContentFixture before the game starts on it. CurrentLevelInstance shows which
 * course stands in the world, and AssetGroups.LoadedCount shows whether the handles of earlier
 * loads were released.
 */
using Controllers;
using Courses;
using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Menu;

public class LevelControllerTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it, which is why the tests wrap it in a
    /// using block. Without a fixture no content options are passed and the game starts on its
    /// defaults.
    /// </summary>
    private static (HeadlessGame Game, LevelController Levels) Start(ContentFixture? content = null)
    {
        var game = HeadlessGame.StartTwinOars(game: content?.Options);
        game.RunFrames(1);
        return (game, game.Bootstrapper.LevelController);
    }

    [Fact]
    public void Load_places_the_course_at_the_origin_and_starts_the_sdk_run()
    {
        var (game, levels) = Start();
        using (game)
        {
            game.RunTask(() => levels.LoadLevelAsync(3));
            var course = levels.CurrentLevelInstance!;
            Assert.Equal("Level_3", course.Name);
            // The course has to be a root object of the active scene, placed at zero.
            Assert.Null(course.Transform.Parent);
            Assert.Same(game.World.Scenes.Active, course.Scene);
            Assert.Equal(System.Numerics.Vector3.Zero, course.Transform.Position);
            Assert.NotNull(game.World.FindWithTag("River"));
            Assert.NotNull(game.World.FindWithTag("Finish"));
            Assert.NotNull(course.GetComponent<CourseInfo>()!.SpawnPoint);
            Assert.True(VeskManager.instance!.HasGameStarted);
            Assert.Equal(3, VeskManager.instance.currentLevel);
            Assert.Empty(game.Errors);
        }
    }

    [Fact]
    public void Loading_again_replaces_the_instance_and_releases_the_old_handle()
    {
        var (game, levels) = Start();
        using (game)
        {
            var groups = game.World.GetModule<AssetGroups>()!;
            game.RunTask(() => levels.LoadLevelAsync(1));
            // The first instance is held so that it can be compared after the reload. Asking for
            // the same index again must still destroy it and build a new one.
            var first = levels.CurrentLevelInstance!;
            game.RunTask(() => levels.LoadLevelAsync(1));
            Assert.True(first.IsDestroyed);
            Assert.NotSame(first, levels.CurrentLevelInstance);
            // Two loads with one handle left means that the first was released. The search below
            // checks the same for the world: one course, with nothing of the old one remaining.
            Assert.Equal(1, groups.LoadedCount);
            var courses = new List<CourseInfo>();
            game.World.FindAll(courses);
            Assert.Single(courses);
        }
    }

    /// <summary>
    /// The values just outside the valid range, which runs from 0 to 9.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void Invalid_index_is_logged_and_the_current_level_stays(int index)
    {
        var (game, levels) = Start();
        using (game)
        {
            game.RunTask(() => levels.LoadLevelAsync(2));
            var placed = levels.CurrentLevelInstance;
            game.RunTask(() => levels.LoadLevelAsync(index));
            // The whole error list is compared, so a second message would fail too. The index has
            // to be refused before anything is unloaded, or level 2 would be gone by the next
            // check.
            Assert.Equal([$"Invalid level index: {index}"], game.Errors);
            Assert.Same(placed, levels.CurrentLevelInstance);
            Assert.False(placed!.IsDestroyed);
        }
    }

    [Fact]
    public void Unload_with_nothing_loaded_still_takes_one_frame()
    {
        var (game, levels) = Start();
        // RunTask gives back the number of frames used. Code that awaits an unload can count on
        // one frame passing even when there was nothing to remove.
        using (game) Assert.Equal(1, game.RunTask(() => levels.UnloadCurrentLevel()));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the damage to do, and the text expected in
    /// the logged reason. Tamper leaves the catalog's hash out of step with the file, so loading
    /// stops at the SHA-256 check. Rows that use Publish get past that check and fail on what the
    /// content says.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, string> BrokenContent => new()
    {
        { "hash mismatch", c => c.Tamper("levels/Level_4.json", t => t.Replace("Level_4", "Level_5")),
            "levels/Level_4.json: SHA-256 does not match the catalog" },
        { "missing file", c => File.Delete(c.PathOf("levels/Level_4.json")), "levels/Level_4.json: missing from the content folder" },
        { "key not in catalog", c => c.Publish("catalog.json", t => t.Replace("\"Level_4\": {", "\"Level_40\": {")),
            "the content catalog has no group 'Level_4'" },
        { "invalid field", c => EditLevel4(c, l => l["river"]!["width"] = "wide"),
            "Level_4.json: river.width: expected a number" },
        { "river turns too sharply", c => EditLevel4(c, l => TurnBack(l["river"]!["path"]!.AsArray())),
            "Level_4.json: river.path[2]: turns the river by" },
        { "finish off the river", c => EditLevel4(c, l => l["finish"]!["position"]![0] = 400),
            "Level_4.json: finish.position: is not on the river" },
        { "unknown field", c => EditLevel4(c, l => l["banks"]!["colour"] = 1),
            "Level_4.json: banks.colour: unknown field" },
        { "broken shared style", c => c.Publish("shared/course-style.json", t => t.Replace("\"water\"", "\"lake\"")),
            "course-style.json: materials: the material 'water' is missing" },
    };

    /// <summary>
    /// The level is edited as a JSON tree and then published, so the load reaches the field checks
    /// instead of stopping at the hash.
    /// </summary>
    private static void EditLevel4(ContentFixture c, Action<System.Text.Json.Nodes.JsonNode> edit) =>
        c.Publish("levels/Level_4.json", t =>
        {
            var level = System.Text.Json.Nodes.JsonNode.Parse(t)!;
            edit(level);
            return level.ToJsonString();
        });

    // The third point doubles back beside the first two.
    private static void TurnBack(System.Text.Json.Nodes.JsonArray path)
    {
        // Points are stored as [x, z]. A first point at (0, 0) puts the third at (30, 2), and the
        // path needs at least three points for index 2 to exist.
        float x0 = path[0]![0]!.GetValue<float>(), z0 = path[0]![1]!.GetValue<float>();
        path[2] = new System.Text.Json.Nodes.JsonArray(x0 + 30, z0 + 2);
    }

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Bad_content_fails_the_load_with_the_key_and_the_reason_and_builds_nothing(string why, Action<ContentFixture> damage, string reason)
    {
        using var content = new ContentFixture();
        // The damage is done before Start, so the game never sees the intact files.
        damage(content);
        var (game, levels) = Start(content);
        using (game)
        {
            game.RunTask(() => levels.LoadLevelAsync(2));
            var previous = levels.CurrentLevelInstance; // the shared style breaks every level
            game.RunTask(() => levels.LoadLevelAsync(4));
            // Filtered by key because the broken shared style also logs an error for level 2.
            var error = Assert.Single(game.Errors, e => e.Contains("Level_4"));
            var lines = error.Split('\n');
            Assert.Equal("Failed to load level: Level_4", lines[0]);
            // Exactly two lines are allowed, the heading with the key and one reason. The row's
            // name goes into the message because the damage delegate says little in a test report.
            Assert.True(lines.Length == 2 && lines[1].Contains(reason), $"{why}: {error}");
            // Unlike an invalid index, a valid index with bad content costs the level that was
            // standing: it is gone and nothing takes its place.
            Assert.True(previous is null or { IsDestroyed: true });
            Assert.Null(levels.CurrentLevelInstance);
            Assert.Null(game.World.FindWithTag("River"));
            Assert.NotEqual(4, VeskManager.instance!.currentLevel);
        }
    }

    [Fact]
    public void After_a_failed_load_the_next_load_releases_it_and_succeeds()
    {
        using var content = new ContentFixture();
        // A trailing space leaves the JSON valid but changes its hash, so level 5 fails on the
        // hash alone.
        content.Tamper("levels/Level_5.json", t => t + " ");
        var (game, levels) = Start(content);
        using (game)
        {
            var groups = game.World.GetModule<AssetGroups>()!;
            game.RunTask(() => levels.LoadLevelAsync(5));
            Assert.Null(levels.CurrentLevelInstance);
            game.RunTask(() => levels.LoadLevelAsync(6));
            Assert.Equal("Level_6", levels.CurrentLevelInstance!.Name);
            // One handle for level 6; a second would mean that the failed load of level 5 still
            // held its own.
            Assert.Equal(1, groups.LoadedCount);
        }
    }

    /// <summary>
    /// Levels are preloaded in blocks of five: 9 falls in the block from 5 to 9, and 4 in the block
    /// from 0 to 4. The rows cover both ends of each block.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    public void Preload_downloads_the_union_of_the_block_into_the_cache(int index, int blockStart)
    {
        var (game, levels) = Start();
        using (game)
        {
            var groups = game.World.GetModule<AssetGroups>()!;
            var downloads = new List<ContentDownload>();
            // Subscribed before the first preload so that its download is caught. The repeat
            // further down adds a second entry, read as downloads[1].
            groups.DownloadStarted += downloads.Add;
            game.RunTask(() => levels.PreloadGroupAsync(index));
            var d = Assert.Single(downloads);
            Assert.Equal(Enumerable.Range(blockStart, 5).Select(i => $"Level_{i}"), d.Keys);
            // Five level files and the style they share, once.
            Assert.Equal(6, d.Files.Count);
            Assert.Equal(1, d.Files.Count(f => f.Path == "shared/course-style.json"));
            Assert.Equal(AssetLoadStatus.Succeeded, d.Status);
            Assert.True(d.IsReleased);
            Assert.All(d.Files, f => Assert.True(File.Exists(groups.Cache.PathOf(f))));
            // Preloading only fills the cache on disk and must not keep a level loaded.
            Assert.Equal(0, groups.LoadedCount);

            // The repeat still starts a download, but with the files already cached it has nothing
            // to fetch.
            game.RunTask(() => levels.PreloadGroupAsync(index));
            Assert.Equal(0, downloads[1].FetchedCount);
        }
    }

    [Fact]
    public void A_damaged_cache_copy_is_fetched_again()
    {
        var (game, levels) = Start();
        using (game)
        {
            var groups = game.World.GetModule<AssetGroups>()!;
            game.RunTask(() => levels.PreloadGroupAsync(0));
            groups.Catalog.TryGetGroup("Level_0", out var group);
            // "{}" parses as JSON, so only a check of the cached copy against the catalog can tell
            // that it is wrong. The load must then fetch the file again without logging an error.
            File.WriteAllText(groups.Cache.PathOf(group.Asset), "{}");
            game.RunTask(() => levels.LoadLevelAsync(0));
            Assert.Equal("Level_0", levels.CurrentLevelInstance!.Name);
            Assert.Empty(game.Errors);
        }
    }
}

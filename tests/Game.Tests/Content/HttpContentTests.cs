/*
 * Drives asset loading over HTTP against a fake server held in the same process, so no network is
 * used. Start wires an AssetGroups module to a catalog read from the bundled content folder, an
 * HTTP source answered by FakeServer, and a cache inside the game's own data directory. A test
 * then runs a load or a block download to its end through RunTask, and compares the handle's
 * status with the paths the server has recorded. The server can swap a file's bytes, which is how
 * content that disagrees with the catalog is staged.
 */
using System.Net;
using Courses;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Content;

public class HttpContentTests
{
    /// <summary>Serves the bundled content folder under a base address, or whatever a test puts in its place.</summary>
    private sealed class FakeServer : HttpMessageHandler
    {
        /// <summary>
        /// Holds absolute paths in order of arrival, including those answered with 404. Adding
        /// takes a lock because requests may overlap; the tests read the list only after RunTask
        /// has returned.
        /// </summary>
        public readonly List<string> Requests = new();
        /// <summary>
        /// Keyed by the path below the base address, such as "levels/Level_1.json". A key that is
        /// absent falls through to the bundled file.
        /// </summary>
        public readonly Dictionary<string, byte[]> Overrides = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var path = request.RequestUri!.AbsolutePath;
            lock (Requests) Requests.Add(path);
            const string prefix = "/cdn/twinoars/";
            var relative = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : null;
            var file = relative is null ? null : Path.Combine(AppContext.BaseDirectory, "content", relative);
            // An override wins over the file on disk. A path outside the prefix leaves both
            // relative and file null, so it ends as a 404 like a file that does not exist.
            byte[]? body = relative != null && Overrides.TryGetValue(relative, out var o) ? o : file != null && File.Exists(file) ? File.ReadAllBytes(file) : null;
            return Task.FromResult(body is null
                ? new HttpResponseMessage(HttpStatusCode.NotFound)
                : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
        }
    }

    /// <summary>
    /// The caller owns the returned game and has to dispose it. The reader for level files is
    /// registered before the module joins the world, so levels can be loaded as templates as soon
    /// as this returns.
    /// </summary>
    private static (HeadlessGame Game, AssetGroups Groups, FakeServer Server) Start()
    {
        var server = new FakeServer();
        var game = HeadlessGame.StartEmpty();
        var groups = new AssetGroups(
            ContentCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content")),
            new HttpContentSource(new Uri("https://content.example/cdn/twinoars"), server),
            new ContentCache(Path.Combine(game.DataDirectory, ContentCache.FolderName))) { WaitForBackgroundWork = true };
        groups.RegisterReader(LevelFileReader.ContentType, LevelFileReader.ReadTemplate);
        game.World.AddModule(groups);
        return (game, groups, server);
    }

    [Fact]
    public void Levels_load_over_http_through_the_cache_and_a_block_downloads_each_file_once()
    {
        var (game, groups, server) = Start();
        using (game)
        {
            AssetHandle<Template>? handle = null;
            game.RunTask(async () => await (handle = groups.LoadAsync<Template>("Level_2")));
            Assert.Equal(AssetLoadStatus.Succeeded, handle!.Status);
            // The order counts here: the level file is requested first, then the style file that
            // it shares with other courses.
            Assert.Equal(["/cdn/twinoars/levels/Level_2.json", "/cdn/twinoars/shared/course-style.json"], server.Requests);

            server.Requests.Clear();
            ContentDownload? download = null;
            game.RunTask(async () => await (download = groups.DownloadAsync(["Level_0", "Level_1", "Level_2", "Level_3", "Level_4"])));
            Assert.Equal(AssetLoadStatus.Succeeded, download!.Status);
            // Level 2 and the shared style are cached already: four fetches for the union of six files.
            Assert.Equal(4, server.Requests.Count);
            Assert.Equal(4, download.FetchedCount);
        }
    }

    [Fact]
    public void A_changed_or_missing_remote_file_is_refused_and_nothing_is_cached()
    {
        var (game, groups, server) = Start();
        using (game)
        {
            // These bytes are well-formed JSON, so the refusal comes from the hash comparison and
            // not from parsing.
            server.Overrides["levels/Level_1.json"] = "{\"schemaVersion\":1}"u8.ToArray();
            AssetHandle<Template>? handle = null;
            game.RunTask(async () => await (handle = groups.LoadAsync<Template>("Level_1")));
            Assert.Equal(AssetLoadStatus.Failed, handle!.Status);
            Assert.Contains("levels/Level_1.json: SHA-256 does not match the catalog", handle.Error);
            groups.Catalog.TryGetGroup("Level_1", out var group);
            Assert.False(File.Exists(groups.Cache.PathOf(group.Asset)));
            groups.Release(handle);

            server.Overrides.Clear();
            ContentDownload? download = null;
            game.RunTask(async () => await (download = groups.DownloadAsync(["Level_9", "Level_99"])));
            Assert.Equal(AssetLoadStatus.Failed, download!.Status);
            Assert.Equal("the content catalog has no group 'Level_99'", download.Error);
            // One unknown name fails the whole block before the known Level_9 is requested. The
            // list still holds the requests for Level_1, which this check does not match.
            Assert.DoesNotContain(server.Requests, r => r.EndsWith("Level_9.json"));
        }
    }
}

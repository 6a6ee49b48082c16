using System.Net;
using Courses;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Courses;

public class HttpContentTests
{
    /// <summary>Serves the bundled content folder under a base address, or whatever a test puts in its place.</summary>
    private sealed class FakeServer : HttpMessageHandler
    {
        public readonly List<string> Requests = new();
        public readonly Dictionary<string, byte[]> Overrides = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var path = request.RequestUri!.AbsolutePath;
            lock (Requests) Requests.Add(path);
            const string prefix = "/cdn/twinoars/";
            var relative = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : null;
            var file = relative is null ? null : Path.Combine(AppContext.BaseDirectory, "content", relative);
            byte[]? body = relative != null && Overrides.TryGetValue(relative, out var o) ? o : file != null && File.Exists(file) ? File.ReadAllBytes(file) : null;
            return Task.FromResult(body is null
                ? new HttpResponseMessage(HttpStatusCode.NotFound)
                : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
        }
    }

    private static (HeadlessGame Game, AssetGroups Groups, FakeServer Server) Start()
    {
        var server = new FakeServer();
        var (game, groups) = StartWith(new HttpContentSource(new Uri("https://content.example/cdn/twinoars"), server));
        return (game, groups, server);
    }

    private static (HeadlessGame Game, AssetGroups Groups) StartWith(HttpContentSource source)
    {
        var game = HeadlessGame.StartEmpty();
        var groups = new AssetGroups(
            ContentCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content")),
            source,
            new ContentCache(Path.Combine(game.DataDirectory, ContentCache.FolderName))) { WaitForBackgroundWork = true };
        groups.RegisterReader(LevelFileReader.ContentType, LevelFileReader.ReadTemplate);
        game.World.AddModule(groups);
        return (game, groups);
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
            Assert.DoesNotContain(server.Requests, r => r.EndsWith("Level_9.json", StringComparison.Ordinal));
        }
    }

    /// <summary>A local server that takes requests and then answers badly: never, or with a body that stops or trickles.</summary>
    private sealed class BadServer : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<System.Net.Sockets.TcpClient> _clients = new();
        private readonly CancellationTokenSource _stop = new();

        public BadServer(string mode)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    System.Net.Sockets.TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception) { return; }
                    lock (_clients) _clients.Add(client);
                    _ = Answer(client.GetStream(), mode);
                }
            });
        }

        public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/cdn/");

        private async Task Answer(System.Net.Sockets.NetworkStream stream, string mode)
        {
            try
            {
                var request = new byte[4096];
                int got = await stream.ReadAsync(request, _stop.Token); // the request line and headers
                if (mode == "silent" || got == 0) return;
                if (mode.StartsWith("redirect:", StringComparison.Ordinal))
                {
                    await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {mode[9..]}\r\nContent-Length: 0\r\n\r\n"), _stop.Token);
                    return;
                }
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nabc"u8.ToArray(), _stop.Token);
                if (mode == "stalled") return;
                for (int i = 0; i < 7; i++) // trickles: never stalls, never ends in time (2 s in all)
                {
                    await Task.Delay(300, _stop.Token);
                    await stream.WriteAsync("x"u8.ToArray(), _stop.Token);
                }
            }
            catch (Exception) { }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_clients) foreach (var c in _clients) c.Dispose();
        }
    }

    [Theory]
    [InlineData("silent", 10, 0.3, "sent nothing for 0.3 s")]
    [InlineData("stalled", 10, 0.3, "sent nothing for 0.3 s")]
    [InlineData("trickling", 0.8, 3, "did not send the whole file within 0.8 s")]
    public async Task A_server_that_stops_answering_fails_the_file_at_its_deadline(string mode, double total, double stall, string why)
    {
        using var server = new BadServer(mode);
        using var source = new HttpContentSource(server.Address, timeout: TimeSpan.FromSeconds(total), stallTimeout: TimeSpan.FromSeconds(stall));
        ContentCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content")).TryGetGroup("Level_0", out var group);
        var file = group.Asset;
        var e = await Assert.ThrowsAsync<ContentException>(() => source.FetchAsync(file, file.Size, CancellationToken.None));
        Assert.StartsWith($"levels/Level_0.json: {server.Address}levels/Level_0.json {why}", e.Message);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "only http and https addresses are followed")]
    [InlineData("file://server/share/Level_0.json", "only http and https addresses are followed")]
    [InlineData("ftp://127.0.0.1/Level_0.json", "only http and https addresses are followed")]
    [InlineData("http://user:secret@127.0.0.1/Level_0.json", "addresses with a user name (or password) in them are not followed")]
    [InlineData("https://user@127.0.0.1/Level_0.json", "addresses with a user name (or password) in them are not followed")]
    public async Task A_redirect_away_from_a_plain_web_address_is_refused_with_a_clear_message(string location, string why)
    {
        using var server = new BadServer("redirect:" + location);
        using var source = new HttpContentSource(server.Address);
        ContentCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content")).TryGetGroup("Level_0", out var group);
        var file = group.Asset;
        var e = await Assert.ThrowsAsync<ContentException>(() => source.FetchAsync(file, file.Size, CancellationToken.None));
        Assert.StartsWith($"levels/Level_0.json: {server.Address}levels/Level_0.json redirects to ", e.Message);
        Assert.EndsWith(": " + why, e.Message);
        Assert.DoesNotContain("secret", e.Message);
    }

    [Fact]
    public void A_stalled_download_shows_the_loading_screen_whose_cancel_goes_back_to_the_menu()
    {
        using var server = new BadServer("silent");
        using var game = HeadlessGame.StartTwinOars(game: new Bootstrap.GameOptions { ContentAddress = server.Address });
        // Frames go on while the download waits, as in the window.
        game.World.GetModule<AssetGroups>()!.WaitForBackgroundWork = false;
        game.RunFrames(2);
        game.Click("PlayButton");
        game.RunSeconds(0.3);
        Assert.False(game.Get("LoadingPanel").ActiveInHierarchy); // a quick load never flashes it
        game.RunSeconds(0.5);
        Assert.True(game.Get("LoadingPanel").ActiveInHierarchy);
        Assert.Equal("Loading the level", game.TextOf("LoadingTitle"));
        Assert.True(game.RunUntilReal(() => game.TextOf("LoadingDetail").Length > 0, 5));
        Assert.Equal($"Downloading levels/Level_0.json ({server.Address})", game.TextOf("LoadingDetail"));

        game.Click("LoadingCancelButton");
        game.RunFrames(1);
        Assert.False(game.Find("LoadingPanel")?.ActiveInHierarchy ?? false);
        Assert.True(game.RunUntilReal(() => game.World.Scenes.Active.Name == "MenuScene" && game.Bootstrapper.LevelController.LoadingKey == null, 10));
        game.RunFrames(5);
        Assert.True(game.Bootstrapper.LevelController.LoadWasCancelled);
        Assert.DoesNotContain(game.Errors, e => e.Contains("Failed to load level"));
        Assert.NotNull(game.Find("PlayButton"));
    }

    [Fact]
    public void A_level_load_from_a_silent_server_ends_with_the_level_failure()
    {
        using var server = new BadServer("silent");
        var (game, _) = StartWith(new HttpContentSource(server.Address, stallTimeout: TimeSpan.FromSeconds(0.3)));
        using (game)
        {
            var levels = new Controllers.LevelController();
            game.RunTask(() => levels.LoadLevelAsync(3));
            var error = Assert.Single(game.Errors);
            Assert.StartsWith("Failed to load level: Level_3\nlevels/Level_3.json: ", error);
            Assert.EndsWith("sent nothing for 0.3 s", error);
            Assert.Null(levels.CurrentLevelInstance);
        }
    }
}

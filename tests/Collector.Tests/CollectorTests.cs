using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavrin.Fenwork;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Collector.Tests;

public sealed class CollectorTests : IAsyncLifetime
{
    private readonly string _db = Path.Combine(Path.GetTempPath(), "collector-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly string _address;
    private readonly Microsoft.AspNetCore.Builder.WebApplication _app;
    private readonly HttpClient _http = new();

    public CollectorTests()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();
        _app = CollectorApp.Build(_address, _db, quiet: true);
    }

    public Task InitializeAsync() => _app.StartAsync();

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        File.Delete(_db);
        File.Delete(Path.ChangeExtension(_db, ".config.json"));
    }

    [Fact]
    public async Task The_game_s_sessions_are_stored_once_each_and_listed()
    {
        // No ad keys: the house banner would open a session of its own in the background frames below.
        var config = Path.ChangeExtension(_db, ".config.json");
        File.WriteAllText(config, "{ \"gameVeskId\": \"collector-test\", \"SocialAppId\": \"s\" }");
        using (var game = HeadlessGame.Start(w =>
               {
                   VeskBootstrapper.Install(w, new VeskSetup { AnalyticsUrl = new Uri(_address + "/v"), ConfigPath = config });
                   w.Scenes.Register("First", _ => { });
               }, "First"))
        {
            game.RunFrames(1);
            var sdk = VeskManager.instance!;
            game.In(() => { sdk.OnGameStarted(4); sdk.OnGameFinished(true); });
            game.World.SetPaused(true);
            var outbox = sdk.analyticsManager!.Outbox;
            var end = DateTime.UtcNow.AddSeconds(30);
            while (outbox.Count > 0 && DateTime.UtcNow < end) { game.RunFrames(1); Thread.Sleep(1); }
            Assert.Equal(0, outbox.Count);
        }

        var store = new SessionStore(_db);
        var session = Assert.Single(store.Latest(10));
        Assert.Equal((1, 1, 0), (session.Runs, session.Wins, session.Losses));

        // A resend of a stored session (its answer was lost) is acknowledged but not stored again.
        var again = await _http.PostAsync(_address + CollectorApp.SessionPath, new StringContent(session.Document, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal("{\"stored\":false}", await again.Content.ReadAsStringAsync());
        Assert.Equal(1, store.Count());

        var page = await _http.GetStringAsync(_address + "/");
        Assert.Contains(session.Key, page);
        Assert.Equal(session.Document, await _http.GetStringAsync(_address + "/sessions/" + session.Key));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"session\":{\"key\":\"<script>alert(1)</script>\"}}")]
    public async Task A_body_that_is_no_session_document_is_refused(string body)
    {
        var answer = await _http.PostAsync(_address + CollectorApp.SessionPath, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(0, new SessionStore(_db).Count());
        Assert.DoesNotContain("<script>", await _http.GetStringAsync(_address + "/"));
    }
}

/*
 * Follows a game's remote settings from where they are set to where they are used. They are set by
 * a PUT request or by the command line, kept by the collector in a settings database, and read
 * back by the game's SDK, by a plain GET or by the dashboard's A/B section. Each test starts its
 * own collector on SQLite. The command-line test writes its database before the collector starts,
 * while the others send requests to a running one.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tavrin.Fenwork;
using TwinOars.CollectorLoad;
using TwinOars.Engine.Content;
using TwinOars.Testing;

namespace TwinOars.Collector.Tests;

public sealed class GameSettingsTests
{
    private const string Key = "settings-test-key-0123456789abcdef";

    /// <summary>
    /// Without a key the request carries no Authorization header at all. The game's name is the
    /// last part of the path.
    /// </summary>
    private static HttpRequestMessage Put(TestCollector c, string game, string body, string? key) => new(HttpMethod.Put, c.Address + GameSettingsStore.PathPrefix + game)
    {
        Content = new StringContent(body, Encoding.UTF8, "application/json"),
        Headers = { Authorization = key is null ? null : new AuthenticationHeaderValue("Bearer", key) },
    };

    // Set with the collector's key, the document reaches the next start of the game's SDK, which applies it.
    [Fact]
    public async Task Settings_set_by_an_authenticated_request_reach_the_next_start_of_the_game()
    {
        await using var collector = await TestCollector.Start("sqlite", o => o.ApiKey = Key);
        const string document = """{ "revision": 2, "InterstitialInterval": 55, "placements": { "rewarded": false } }""";
        // The same document is refused without the key, and with the key a body that is JSON but
        // not an object is refused too. Only the third request stores anything.
        Assert.Equal(HttpStatusCode.Unauthorized, (await collector.Http.SendAsync(Put(collector, "crash-test", document, null))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await collector.Http.SendAsync(Put(collector, "crash-test", "[1]", Key))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await collector.Http.SendAsync(Put(collector, "crash-test", document, Key))).StatusCode);

        var config = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N") + ".config.json");
        // The local configuration turns rewarded ads on with an id, so that the check below can
        // tell whether the served settings took it away.
        File.WriteAllText(config, """{ "gameVeskId": "crash-test", "SocialAppId": "s", "AndroidRewarded": "r" }""");
        try
        {
            using var game = HeadlessGame.Start(w =>
            {
                VeskBootstrapper.Install(w, new VeskSetup { AnalyticsUrl = new Uri(collector.Address + "/v"), ConfigPath = config, AnalyticsKey = Key });
                w.Scenes.Register("First", _ => { });
            }, "First");
            var sdk = VeskManager.instance!;
            // The interval comes from the served document. AndroidRewarded was "r" in the file and
            // is null now because the document sets the rewarded placement to false.
            Assert.Equal((55f, (string?)null), (sdk.veskConfig.InterstitialInterval, sdk.veskConfig.AndroidRewarded));
            Assert.Equal((long?)2, game.World.Resources().Load<RemoteSettings>(RemoteSettings.ResourceName)!.Revision);
        }
        finally { File.Delete(config); }
    }

    [Fact]
    public async Task The_command_sets_a_games_settings_in_the_collectors_database()
    {
        var dir = Directory.CreateTempSubdirectory("collector-settings-").FullName;
        try
        {
            var file = Path.Combine(dir, "jumper.json");
            File.WriteAllText(file, """{ "InterstitialInterval": 9 }""");
            var db = Path.Combine(dir, "c.db");
            // 0 means stored and 2 means refused: first for a game name with a slash in it, then
            // for a file that is not JSON.
            Assert.Equal(0, GameSettingsStore.SetCommand(["--set-settings", "jumper", file, "--db", db]));
            Assert.Equal(2, GameSettingsStore.SetCommand(["--set-settings", "no/such", file, "--db", db]));
            File.WriteAllText(file, "not json");
            Assert.Equal(2, GameSettingsStore.SetCommand(["--set-settings", "jumper", file, "--db", db]));
            // The command was given the sessions database, and FileFor derives the settings file
            // from it, so the collector has to be pointed at the derived path.
            await using var collector = await TestCollector.Start("sqlite", o => o.SettingsDatabasePath = GameSettingsStore.FileFor(db));
            // The text comes back exactly as the first command read it, so the refused third
            // command did not overwrite it.
            Assert.Equal("""{ "InterstitialInterval": 9 }""", await collector.Http.GetStringAsync(collector.Address + "/v6/settings/jumper"));
            Assert.Equal(HttpStatusCode.NotFound, (await collector.Http.GetAsync(collector.Address + "/v6/settings/other")).StatusCode);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // The A/B section shows, per sample, the weight each game's settings serve now: equal chances before any are
    // set, then the served weights and their shares, a game whose document sets none (or none the SDK takes) still
    // equal, and a sample the weights leave out at 0.
    [Fact]
    public async Task The_dashboards_ab_section_shows_the_weights_each_game_is_served()
    {
        // This collector has no key set, so the PUT requests below are accepted without one.
        await using var collector = await TestCollector.Start("sqlite");
        var factory = new SessionFactory(5);
        var batch = new[] { factory.Make("d-1", sample: "1-control"), factory.Make("d-2", sample: "1-B"), factory.Make("d-3", sample: "1-C") };
        collector.Store.Add(batch.Select(d => SessionDocument.Parse(Encoding.UTF8.GetBytes(d), out _)!).ToList(), DateTime.UtcNow);
        // Cuts the weights section out of a freshly fetched page, from its heading to the next h2,
        // so that each call sees the settings as they are then. A missing heading gives -1 and
        // fails the position check before the cut is made.
        async Task<string> weights()
        {
            var page = await collector.Http.GetStringAsync(collector.Address + "/dashboard");
            int at = page.IndexOf("<h3 id=\"ab-weights\">", StringComparison.Ordinal);
            Assert.True(at > page.IndexOf("id=\"ab-samples\"", StringComparison.Ordinal), "the weights follow the A/B chart");
            return page[at..page.IndexOf("<h2", at, StringComparison.Ordinal)];
        }
        Assert.Contains("The collector serves no A/B weights: every game draws a new player's sample with equal chances.", await weights());

        // The weights add up to 4, so control gets 1/4 = 25 % and B 3/4 = 75 %. C is not named and
        // gets 0. The settings name a sample without the "1-" that the sessions carry.
        Assert.Equal(HttpStatusCode.OK, (await collector.Http.SendAsync(Put(collector, "twinoars", """{ "ABWeights": { "control": 1, "B": 3 } }""", null))).StatusCode);
        // The request is answered with OK, yet the table goes on showing this game as having no
        // weights served.
        Assert.Equal(HttpStatusCode.OK, (await collector.Http.SendAsync(Put(collector, "jumper", """{ "ABWeights": { "control": 2000 } }""", null))).StatusCode);
        var table = await weights();
        Assert.Contains("<tr><td>1-control</td><td>none served: equal chance</td><td>1 (25.0 %)</td></tr>", table);
        Assert.Contains("<tr><td>1-B</td><td>none served: equal chance</td><td>3 (75.0 %)</td></tr>", table);
        Assert.Contains("<tr><td>1-C</td><td>none served: equal chance</td><td>0 (0.0 %), not in the settings</td></tr>", table);

        // A second document replaces the first. With weights 1, 1 and 2, C gets 2/4 = 50 %.
        Assert.Equal(HttpStatusCode.OK, (await collector.Http.SendAsync(Put(collector, "twinoars", """{ "ABWeights": { "control": 1, "B": 1, "C": 2 } }""", null))).StatusCode);
        Assert.Contains("<td>1-C</td><td>none served: equal chance</td><td>2 (50.0 %)</td>", await weights());
    }
}

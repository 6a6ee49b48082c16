/*
 * Follows a crash report from the game that writes it to the collector that stores it and shows it
 * on the dashboard. StartGame runs a short headless game on a data directory. The first test calls
 * it twice on the same directory, so the report written in one start is still on disk for the next
 * to send. The refusal test skips the game and posts malformed bodies straight to the collector.
 * Each test case starts a SQLite collector of its own.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Collector.Tests;

public sealed class CrashTests
{
    /// <summary>
    /// The caller owns the data directory, which must outlive the call so that a later start finds
    /// what this one left; only the config file is deleted here. A null address points the SDK at a
    /// local port where the test starts no collector.
    /// </summary>
    private static void StartGame(string data, string? address, Action<VeskManager> body)
    {
        var config = Path.Combine(Path.GetTempPath(), "crash-" + Guid.NewGuid().ToString("N") + ".config.json");
        File.WriteAllText(config, "{ \"gameVeskId\": \"crash-test\", \"SocialAppId\": \"s\" }");
        try
        {
            using var game = HeadlessGame.Start(w =>
            {
                VeskBootstrapper.Install(w, new VeskSetup { AnalyticsUrl = new Uri((address ?? "http://127.0.0.1:9") + "/v"), ConfigPath = config });
                w.Scenes.Register("First", _ => { });
            }, "First", new HeadlessOptions { DataDirectory = data });
            game.RunFrames(1);
            var sdk = VeskManager.instance!;
            body(sdk);
            // The game is disposed as this method leaves, so frames go on until Sending is 0.
            // After 30 seconds the loop ends without failing, and the caller's asserts decide.
            var end = DateTime.UtcNow.AddSeconds(30);
            while (sdk.crashReporter!.Sending > 0 && DateTime.UtcNow < end) { game.RunFrames(1); Thread.Sleep(1); }
        }
        finally { File.Delete(config); }
    }

    private static Exception Thrown(string message)
    {
        // Throwing gives the exception a stack trace with this method at its top; one merely
        // constructed has none. The signature asserted on the dashboard names this method and its
        // parameter, so renaming either breaks that test.
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException e) { return e; }
    }

    // A crash in one start reaches the collector at the next, once; the dashboard counts it against its version's
    // sessions and lists its signature.
    [Fact]
    public async Task A_crash_report_is_stored_once_and_the_dashboard_shows_crash_free_sessions_and_signatures()
    {
        await using var collector = await TestCollector.Start("sqlite");
        var data = Directory.CreateTempSubdirectory("collector-crash-").FullName;
        try
        {
            string? path = null;
            StartGame(data, null, sdk => path = sdk.crashReporter!.Write(Thrown("boom")));
            var body = File.ReadAllText(path!);
            StartGame(data, collector.Address, _ => { });
            // The start that delivers the report must also remove its file, or the next start
            // would find it again.
            Assert.False(File.Exists(path));
            var key = JsonDocument.Parse(body).RootElement.GetProperty("crash_key").GetString()!;
            Assert.Equal(body, await collector.Http.GetStringAsync(collector.Address + "/crashes/" + key));

            // A resend of the same report (its answer lost) stores nothing new.
            var again = await collector.Http.PostAsync(collector.Address + CrashStore.Path, new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal("{\"stored\":false}", await again.Content.ReadAsStringAsync());

            var page = await collector.Http.GetStringAsync(collector.Address + "/dashboard");
            int section = page.IndexOf("<h2 id=\"crashes\">", StringComparison.Ordinal);
            Assert.True(section > 0, "no crash section");
            var crashes = page[section..];
            var version = JsonDocument.Parse(body).RootElement.GetProperty("game_version").GetString()!;
            // Sessions of that version: the two starts' (each uploads at its quit, the first's from the outbox).
            Assert.Matches($"<td>{System.Text.RegularExpressions.Regex.Escape(version)}</td><td>\\d+</td><td>1</td><td>\\d+\\.\\d %</td>", crashes);
            // The page is HTML, so the expected signature is encoded before the search.
            Assert.Contains(WebUtility.HtmlEncode("System.InvalidOperationException at TwinOars.Collector.Tests.CrashTests.Thrown(String message)"), crashes);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// Pairs of a request body and the opening words of its refusal. The three full objects break
    /// one rule each: a key that is no GUID, a number in the log, no game_version.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "[]", "a crash report is a JSON object" },
        { "{", "not JSON" },
        { """{"crash_key":"x","time":"2027-01-04T19:00:00Z","game_version":"1","device_key":"d","exception_type":"E","message":"","stack":"","signature":"E","log":[]}""", "crash_key is not a GUID" },
        { """{"crash_key":"6f9619ff-8b86-d011-b42d-00c04fc964ff","time":"2027-01-04T19:00:00Z","game_version":"1","device_key":"d","exception_type":"E","message":"","stack":"","signature":"E","log":[1]}""", "a log line is not text" },
        { """{"crash_key":"6f9619ff-8b86-d011-b42d-00c04fc964ff","time":"2027-01-04T19:00:00Z","device_key":"d","exception_type":"E","message":"","stack":"","signature":"E","log":[]}""", "game_version is missing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_report_out_of_shape_is_refused_with_the_field_named(string body, string fault)
    {
        await using var collector = await TestCollector.Start("sqlite");
        var answer = await collector.Http.PostAsync(collector.Address + CrashStore.Path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.StartsWith(fault, await answer.Content.ReadAsStringAsync());
    }
}

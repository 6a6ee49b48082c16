/*
 * Drives a headless game frame by frame against a local HTTP server and checks the session
 * document that analytics posts. Pausing the world closes the open session and sends it off, and
 * resuming lets a new one begin, so each test plays some frames, pauses, and reads the body the
 * server recorded. Times and frame rates in the document come from the frame lengths the tests
 * hand out, so frame counts and expected numbers have to change together. NextSession does the
 * pause, wait and resume for the tests that look at a second session.
 */
using System.Text.Json;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class AnalyticsSessionTests
{
    /// <summary>
    /// Gives the device fixed values, because they reappear in the posted document and are compared
    /// there character by character. DeviceId is not set; the expected text reads it back from the
    /// game.
    /// </summary>
    private static void SetDevice(HeadlessWorld game)
    {
        var d = game.World.Device;
        d.Model = "Test Model";
        d.OperatingSystem = "Test OS 1";
        d.MemoryMegabytes = 2048;
        d.ProcessorCount = 4;
        d.ProcessorType = "Test CPU";
        d.ProcessorFrequencyMhz = 2400;
        d.AppVersion = "1.2.3";
        d.AppIdentifier = "com.twinoars.test";
    }

    [Fact]
    public void A_session_is_posted_as_the_exact_document_when_the_game_goes_to_the_background()
    {
        using var server = new LocalListener();
        // 0.0625 s is a power of two, so sums of frames are exact: 16 frames are 1000 ms and 8 are
        // 500 ms, the playtimes of the two runs below.
        using var game = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress }, options: new HeadlessOptions { FrameTime = 0.0625 });
        SetDevice(game);
        var sdk = game.Root();
        game.RunFrames(1);
        var analytics = sdk.analyticsManager!;
        game.In(() => sdk.mmpManager!.Init());
        game.RunFrames(9); // the ten load frames: 0.625 s

        game.In(() => sdk.OnGameStarted(3));
        game.RunFrames(16);
        game.In(() => sdk.OnGameFinished(false));
        game.In(() => sdk.OnGameStarted(3));
        game.RunFrames(8);
        game.In(() =>
        {
            sdk.OnGameFinished(true, 12.5f);
            for (int i = 0; i < 3; i++) analytics.BannerShow();
            analytics.BannerClick();
            // The expected events hold no custom_event_64: this call has to end in
            // CUSTOM_EVENT_ERROR in the log, while event 5 is counted with its amount of 2.
            analytics.AddCustomEvent(64, 1);
            analytics.AddCustomEvent(5, 2);
            analytics.AddBannerAdData(new AnalyticsManager.AdData
            {
                revenue = 0.25f, country_code = "FR", network_name = "House", ad_unit_id = "house-banner",
                network_placement = "bottom", placement = "MY_BANNER_PLACEMENT", creative_id = "c1",
            });
        });
        game.World.SetPaused(true);
        // Both conditions matter: the server records a request before it answers, and the outbox
        // lets the document go only once a later frame has handed it that answer.
        Assert.True(game.RunUntilReal(() => server.Requests.Count == 1 && analytics.Outbox.Count == 0));

        var post = server.Requests[0];
        Assert.Equal(("POST", "/v6/analytics/session", "application/json"), (post.Method, post.Path, post.ContentType));
        // The key cannot be known beforehand, so it is taken from the body, checked to be a
        // hyphenated GUID, and put into the expected text.
        var key = JsonDocument.Parse(post.Body).RootElement.GetProperty("session").GetProperty("key").GetString()!;
        Assert.True(Guid.TryParseExact(key, "D", out _));
        // Compared as text, so property order, null against an empty string and number format
        // count too. Playtime 2062 is 33 frames of 62.5 ms without the half, one frame fewer than
        // the 34 run. The 24 frames after loading last 1.5 s, rounded to time_no_ads 2, and 24 /
        // 1.5 gives 16 fps. nb_start is 0 because both runs had finished; it counts a run only
        // while it is open.
        var expected =
            "{\"device_key\":\"" + game.World.Device.DeviceId + "\",\"device_platform\":2,\"device_advertising_id\":\"\"," +
            "\"device_model\":\"Test Model\",\"device_os_version\":\"Test OS 1\",\"device_memory_size\":2048,\"device_processor_count\":4," +
            "\"device_processor_frequency\":2400,\"device_processor_type\":\"Test CPU\",\"game_key\":\"test-game\",\"game_version\":\"1.2.3\"," +
            "\"game_ab_testing\":\"\",\"sdk_version\":\"2.9.1\",\"session\":{\"key\":\"" + key + "\",\"is_first\":true," +
            "\"is_consent_flow_shown\":false,\"consent_flow_status\":0,\"nb_start\":0,\"nb_win\":1,\"nb_lose\":1,\"playtime\":2062," +
            "\"time_load\":1,\"time_no_ads\":2,\"time_ads\":0,\"fps\":16,\"fps_no_ads\":16,\"fps_ads\":0,\"app_tracking_status\":\"\"," +
            "\"push_notif_status\":null,\"attribution\":{\"is_init\":true,\"advertising_id\":null,\"ad_network\":null,\"campaign_id\":null," +
            "\"campaign_name\":null,\"site_id\":null,\"referrer\":null,\"deferred_deeplink_url\":null,\"is_clicked\":false,\"is_first_session\":false}," +
            "\"bundleID\":\"com.twinoars.test\",\"mmp\":\"LOCALATTRIBUTION\",\"mediation\":\"HOUSEADS\",\"installerName\":null,\"subplatform\":\"Google\"," +
            "\"events\":{\"banner_show\":3,\"banner_click\":1,\"custom_event_5\":2}," +
            "\"games\":[{\"level\":3,\"data\":\"{}\",\"status\":\"LOSE\",\"playtime\":1000},{\"level\":3,\"data\":\"{\\\"score\\\":12.5}\",\"status\":\"WIN\",\"playtime\":500}]," +
            "\"ads_interstitial\":[],\"ads_rewarded\":[],\"ads_banner\":[{\"revenue\":0.25,\"country_code\":\"FR\",\"currency\":null,\"network_name\":\"House\"," +
            "\"ad_unit_id\":\"house-banner\",\"network_placement\":\"bottom\",\"placement\":\"MY_BANNER_PLACEMENT\",\"creative_id\":\"c1\"}],\"ads_inapp\":[]}}";
        Assert.Equal(expected, post.Body);
        Assert.Contains(AnalyticsManager.CUSTOM_EVENT_ERROR, game.Errors);
    }

    /// <summary>
    /// Ends the open session by pausing, runs frames until the server has accepted more than index
    /// requests, then resumes so that the next session can begin. index must be the number of
    /// uploads accepted before the session in question: too low a number returns an older document
    /// at once.
    /// </summary>
    private static JsonElement NextSession(HeadlessWorld game, LocalListener server, int index)
    {
        game.World.SetPaused(true);
        // Frames in the background count for nothing; they hand the earlier upload's answer to the outbox.
        Assert.True(game.RunUntilReal(() => server.Requests.Count > index));
        game.World.SetPaused(false);
        return JsonDocument.Parse(server.Requests[index].Body).RootElement.GetProperty("session");
    }

    [Fact]
    public void A_run_open_at_the_background_goes_out_started_and_its_finish_belongs_to_no_session()
    {
        using var server = new LocalListener();
        using var game = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress }, options: new HeadlessOptions { FrameTime = 0.0625 });
        var sdk = game.Root();
        game.RunFrames(1);
        game.In(() => sdk.OnGameStarted(2));
        // 30 frames of 62.5 ms make the 1875 ms expected of the open run.
        game.RunFrames(30);

        var first = NextSession(game, server, 0);
        Assert.Equal(1, first.GetProperty("nb_start").GetInt32());
        var run = Assert.Single(first.GetProperty("games").EnumerateArray());
        Assert.Equal(("START", 1875), (run.GetProperty("status").GetString(), run.GetProperty("playtime").GetInt32()));

        game.RunFrames(5);
        // The first session already reported this run as START. Its finish still has to clear
        // HasGameStarted, but adds no win and no game to the second session.
        game.In(() => sdk.OnGameFinished(true));
        Assert.False(sdk.HasGameStarted);
        var second = NextSession(game, server, 1);
        Assert.Equal((0, 0, 0), (second.GetProperty("nb_start").GetInt32(), second.GetProperty("nb_win").GetInt32(), second.GetProperty("nb_lose").GetInt32()));
        Assert.Empty(second.GetProperty("games").EnumerateArray());
        Assert.NotEqual(first.GetProperty("key").GetString(), second.GetProperty("key").GetString());
    }

    [Theory]
    [InlineData(false)] // the host keeps stepping frames in the background
    [InlineData(true)]  // the host is stopped, and its next frame spans the whole stay
    public void Frame_rates_leave_out_the_stay_in_the_background_and_one_frame(bool oneLongFrame)
    {
        using var server = new LocalListener();
        using var game = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress });
        game.RunFrames(10, 0.25); // load frames
        game.RunFrames(32, 1.0 / 64);
        game.World.SetPaused(true);
        // Both branches spend 120 s in the background, as one frame or as 1200 frames of 0.1 s. If
        // that time counted, the rate could not stay at 64.
        if (oneLongFrame) game.RunFrames(1, 120);
        else game.RunFrames(2 * 60 * 10, 0.1);
        game.World.SetPaused(false);
        // The frame of the return is left out as well: counting the one of 0.1 s would give 65
        // frames in 1.1 s, about 59 fps.
        game.RunFrames(1, oneLongFrame ? 1.0 / 64 : 0.1);
        game.RunFrames(32, 1.0 / 64);

        // This wait runs no frames, so the counts stay at what was played above.
        Assert.True(server.WaitFor(1));
        var first = JsonDocument.Parse(server.Requests[0].Body).RootElement.GetProperty("session");
        // 2.5 s of loading and 0.5 s of play round to even.
        Assert.Equal((2, 64, 0, 64), (first.GetProperty("time_load").GetInt32(), first.GetProperty("fps_no_ads").GetInt32(),
            first.GetProperty("time_no_ads").GetInt32(), first.GetProperty("fps").GetInt32()));
        // The counts are kept for the whole run of the application, across sessions.
        var second = NextSession(game, server, 1);
        // 32 frames before the stay and 32 after it make 64 frames in 1 s, hence time_no_ads 1
        // where the first session alone rounded to 0.
        Assert.Equal((64, 1, 64, 0), (second.GetProperty("fps_no_ads").GetInt32(), second.GetProperty("time_no_ads").GetInt32(),
            second.GetProperty("fps").GetInt32(), second.GetProperty("fps_ads").GetInt32()));
    }
}

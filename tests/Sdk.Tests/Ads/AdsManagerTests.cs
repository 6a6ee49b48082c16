/*
 * Checks how AdsManager behaves on top of the house ad network, by what can be seen from outside:
 * objects on screen, time scale, analytics counts, callbacks and log lines. The tests share the
 * Ads fixture, apart from the settings-file one, which starts the SDK itself. The fixture builds
 * the configuration, speeds the network up and runs half a second so that first loads are over
 * before the test body. A test then calls the manager through In, runs a frame or more for the ad
 * to appear, and closes it by a click.
 */
using Tavrin.Fenwork;
using Tavrin.Fenwork.HouseAds;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class AdsManagerTests
{
    /// <summary>
    /// Has no comma at its end, so a test that adds members must start its own text with one.
    /// </summary>
    private const string AllKeys = """ "AndroidBanner": "ban", "AndroidInterstitial": "inter", "AndroidRewarded": "rew" """;
    private const string NotInit = "[Fenwork][CONFIG][Ads] not init";

    /// <summary>The SDK with the house network answering fast; the constructor's members are extra configuration members.</summary>
    private sealed class Ads : IDisposable
    {
        public readonly HeadlessWorld Game;
        public readonly HouseAdNetwork Network;

        /// <summary>
        /// Both the configuration and the network settings can vary: members go into the JSON
        /// before the start, while settings change the live network after it.
        /// </summary>
        public Ads(string members, Action<HouseAdSettings>? settings = null, VeskSetup? setup = null)
        {
            Game = SdkGame.Start($$"""{ "gameVeskId": "test-game", "dataPrivacyUrl": "https://privacy.example/policy", {{members}} }""", setup);
            Network = HouseAdNetwork.Of(Game.World);
            Network.Settings.LoadLatencySeconds = 0.1f;
            Network.Settings.InterstitialCloseDelaySeconds = 1;
            Network.Settings.RewardedDurationSeconds = 2;
            Network.Settings.CountryCode = "FR";
            // Runs after the quick defaults, so a test's own values win over them.
            settings?.Invoke(Network.Settings);
            // A load takes 0.1 s here, so by the end of this half second the first loads have
            // either succeeded or failed.
            Game.RunSeconds(0.5);
        }

        public AdsManager Manager => Game.Root().adsManager!;

        /// <summary>
        /// An event that has not happened has no entry, so its absence is tested with ContainsKey
        /// and not with a count of 0.
        /// </summary>
        public Dictionary<string, int> Events => Game.In(() => Game.Root().analyticsManager!.GetSession().events);

        public void In(Action<AdsManager> body) => Game.In(() => body(Manager));

        public T In<T>(Func<AdsManager, T> body) => Game.In(() => body(Manager));

        /// <summary>
        /// An object that was never made counts as not shown, the same as a hidden one. Use Find
        /// with Assert.Null to tell the two apart.
        /// </summary>
        public bool Shown(string name) => Game.Find(name)?.ActiveInHierarchy == true;

        /// <summary>Waits for the ad's close button and taps it.</summary>
        public void Close()
        {
            // The fixture sets the interstitial's close delay to 1 s. The wait works although the
            // ad has set the time scale to 0, so that delay does not run on game time.
            Assert.True(Game.RunUntil(() => Shown("HouseAdClose"), maxSeconds: 5));
            Game.Click("HouseAdClose");
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Compares whole messages, so a line with anything before or after the text is not counted.
    /// </summary>
    private static int Count(Ads ads, string line) => ads.Game.Log.Count(l => l.Message == line);

    [Fact]
    public void Without_any_key_nothing_starts_and_one_config_warning_is_logged()
    {
        // Banners are switched on here, which leaves the missing keys as the only reason for
        // nothing to start.
        using var ads = new Ads("\"UseBanners\": true");
        Assert.Equal(1, Count(ads, NotInit));
        Assert.False(ads.Network.IsInitialized);
        Assert.False(ads.Manager.iBanner!.GameObject.ActiveSelf);
        Assert.False(ads.Manager.iInterstitial!.GameObject.ActiveSelf);
        Assert.False(ads.Game.Root().mmpManager!.IsInit());
    }

    [Fact]
    public void With_only_a_rewarded_key_the_network_starts_the_background_gets_its_colour_and_the_banner_is_never_made()
    {
        // One key of any kind is enough to start the network. The banner set-up still colours the
        // background, but makes no banner without a banner key.
        using var ads = new Ads("""
            "AndroidRewarded": "rew", "TransparentBannerBackground": true
            """);
        Assert.True(ads.Network.IsInitialized);
        Assert.True(ads.Game.Root().mmpManager!.IsInit());
        Assert.Equal(new Color(0, 0, 0, 0), ads.Manager.iBanner!.Color);
        Assert.Null(ads.Game.Find("HouseAdBanner"));
        Assert.True(ads.In(m => m.IsRewardedAdReady()));
        // True lifts the cool-down, so the answer is false only because no interstitial key was
        // given.
        Assert.False(ads.In(m => m.IsInterstitialAdReady(true)));

        // False asks for the banner to be shown. With no banner key the request ends in the "not
        // init" line and the background stays hidden.
        ads.In(m => m.HideBanner(false));
        Assert.Equal(1, Count(ads, NotInit));
        Assert.False(ads.Manager.iBanner.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_banners_switched_off_the_banner_set_up_never_runs()
    {
        using var ads = new Ads(AllKeys + """, "UseBanners": false, "TransparentBannerBackground": true""");
        Assert.Equal(Color.White, ads.Manager.iBanner!.Color); // the editor's colour, not the configuration's
        Assert.False(ads.Manager.iBanner.GameObject.ActiveSelf);
        Assert.Null(ads.Game.Find("HouseAdBanner"));
        // The banner switch does not touch the other formats: the interstitial has loaded as
        // usual.
        Assert.True(ads.In(m => m.IsInterstitialAdReady(true)));
    }

    /// <summary>
    /// NoOverride follows the configuration flag, and True or False beats it. In the third row the
    /// flag asks for transparent, the override says False, and the background ends up opaque white.
    /// </summary>
    [Theory]
    [InlineData(false, AdsManager.BooleanOverride.NoOverride, false)]
    [InlineData(true, AdsManager.BooleanOverride.NoOverride, true)]
    [InlineData(true, AdsManager.BooleanOverride.False, false)]
    [InlineData(false, AdsManager.BooleanOverride.True, true)]
    public void The_banner_background_is_transparent_by_the_flag_unless_overridden(bool flag, AdsManager.BooleanOverride value, bool transparent)
    {
        using var ads = new Ads(AllKeys + $", \"TransparentBannerBackground\": {(flag ? "true" : "false")}");
        // The colour before any override, which comes from the flag alone.
        Assert.Equal(flag ? Color.Clear : Color.White, ads.Manager.iBanner!.Color);
        // No frames are run before the colour is read again, so setting the override must recolour
        // the background itself.
        ads.In(m => m.bannerTransparencyOverride = value);
        Assert.Equal(transparent ? new Color(0, 0, 0, 0) : new Color(1, 1, 1, 1), ads.Manager.iBanner.Color);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1600)]
    public void Beside_the_creative_the_strip_takes_its_colour_at_every_window_shape(int width, int height)
    {
        using var ads = new Ads(AllKeys);
        ads.Game.World.Screen.Resize(width, height);
        // The rectangles follow the new window size only once frames have run.
        ads.Game.RunFrames(2);
        var creative = ads.Game.Get("HouseAdBanner").GetComponent<TwinOars.Engine.UI.Image>()!;
        var sides = ads.Game.Get("HouseAdBannerSides").GetComponent<TwinOars.Engine.UI.Image>()!;
        Assert.True(sides.GameObject.ActiveInHierarchy);
        Assert.Equal(creative.Color, sides.Color);
        // Equal colours would also pass if both images were plain white, so this shows that the
        // strip really took the creative's colour.
        Assert.NotEqual(Color.White, sides.Color);
        Assert.Equal(0, sides.ScreenRect.X, 0.5f);
        Assert.Equal(width, sides.ScreenRect.Width, 0.5f);
        // The strip's YMax equals the window height when it sits on the bottom edge, since y grows
        // downwards.
        Assert.Equal(height, sides.ScreenRect.YMax, 0.5f);
        Assert.Equal(creative.ScreenRect.Height, sides.ScreenRect.Height, 0.5f);

        // Hiding the banner must take the side strip along, or a coloured bar would remain.
        ads.In(m => m.HideBanner(true));
        Assert.False(sides.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_banner_shows_at_start_at_the_bottom_and_every_load_click_and_paid_impression_reaches_the_analytics()
    {
        // 0.125 is a power of two, so it survives the conversion from double to float and can be
        // compared exactly below.
        using var ads = new Ads(AllKeys, s => { s.BannerRevenuePerImpression = 0.125; s.BannerRefreshSeconds = 30; });
        Assert.True(ads.Shown("HouseAdBanner"));
        Assert.True(ads.Manager.iBanner!.GameObject.ActiveSelf);
        var strip = ads.Manager.iBanner.ScreenRect;
        Assert.Equal(ads.Game.World.Screen.Height, strip.YMax, 0.5f);
        Assert.Equal(ads.Game.World.Screen.Width, strip.Width, 0.5f);

        ads.Game.Click("HouseAdBanner");
        // The first impression falls in the fixture's half second and the second 30 s later. The
        // third would need 60 s, so exactly two are expected.
        ads.Game.RunSeconds(30);
        Assert.Equal(2, ads.Events["banner_show"]);
        Assert.Equal(1, ads.Events["banner_click"]);
        var paid = ads.Game.In(() => ads.Game.Root().analyticsManager!.GetSession().ads_banner);
        Assert.Equal(2, paid.Count);
        var first = paid[0];
        Assert.Equal(0.125f, first.revenue);
        Assert.Equal("USD", first.currency);
        Assert.Equal("FR", first.country_code);
        Assert.Equal("ban", first.ad_unit_id);
        Assert.Equal("MY_BANNER_PLACEMENT", first.placement);
        Assert.Equal(HouseAdNetwork.NetworkName, first.network_name);
        Assert.Equal("house-pepper-01", first.creative_id);

        ads.In(m => m.HideBanner(true));
        Assert.False(ads.Shown("HouseAdBanner"));
        Assert.False(ads.Manager.iBanner.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The form appears only in the Gdpr region and only when it works. In the other rows the
    /// button falls back to the privacy page, so the player is never left without an answer.
    /// </summary>
    [Theory]
    [InlineData(ConsentFlowUserRegion.Other, false, true)]
    [InlineData(ConsentFlowUserRegion.Unknown, false, true)]
    [InlineData(ConsentFlowUserRegion.Gdpr, false, false)]
    [InlineData(ConsentFlowUserRegion.Gdpr, true, true)]
    public void The_privacy_button_shows_the_consent_form_in_the_consent_region_and_the_page_otherwise_or_when_the_form_fails(
        ConsentFlowUserRegion region, bool formFails, bool pageOpened)
    {
        using var ads = new Ads(AllKeys, s => { s.ConsentRegion = region; s.ConsentFlowFails = formFails; });
        ads.In(m => m.DisplayGDPR());
        Assert.Equal(region == ConsentFlowUserRegion.Gdpr && !formFails, ads.Network.IsConsentFlowShowing);
        if (ads.Network.IsConsentFlowShowing)
        {
            ads.Game.RunFrames(1);
            ads.Game.Click("HouseConsentAccept");
            Assert.True(ads.Network.HasUserConsent);
        }
        // The expected address is the dataPrivacyUrl that the fixture writes into the
        // configuration; with the form on screen no page may open as well.
        Assert.Equal(pageOpened ? ["https://privacy.example/policy"] : [], ads.Game.Host.OpenedUrls.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void A_privacy_address_that_is_not_http_is_never_opened()
    {
        // Outside the consent region DisplayGDPR goes for the page, which is the path under test.
        using var ads = new Ads(AllKeys, s => s.ConsentRegion = ConsentFlowUserRegion.Other);
        ads.In(m =>
        {
            // The address is replaced after the start, so the refusal has to come from DisplayGDPR
            // and not from reading the configuration.
            AdsManager.DATA_PRIVACY_URL = "file:///etc/passwd";
            m.DisplayGDPR();
        });
        Assert.Empty(ads.Game.Host.OpenedUrls);
        Assert.Contains(ads.Game.Errors, e => e.StartsWith(AdsManager.LOG_PREFIX, StringComparison.Ordinal) && e.Contains("file:///etc/passwd"));
    }

    [Fact]
    public void The_first_interstitial_request_is_declined_the_next_one_pauses_the_game_and_restores_its_time_scale()
    {
        using var ads = new Ads(AllKeys + """, "InterstitialInterval": 20""");
        // An override of 0 followed by a reset ends the 20 s cool-down, so it cannot be what
        // declines the first request.
        ads.In(m => m.delayInterstitialOverride = 0);
        ads.In(m => m.ResetInterstitialDelay());
        int ends = 0;
        // A declined request returns false and still calls the end callback at once, so a caller
        // that waits for the callback to go on is not stuck.
        Assert.False(ads.In(m => m.ShowInterstitial(() => ends++, -1, false)));
        Assert.Equal(1, ends);
        ads.Game.RunFrames(2);
        Assert.False(ads.Shown("HouseAdFullscreen"));

        // An uneven value, because a manager that simply set the scale back to 1 would pass with
        // the default.
        ads.Game.Time.TimeScale = 0.8f;
        Assert.True(ads.In(m => m.ShowInterstitial(() => ends++, -1, false)));
        ads.Game.RunFrames(1);
        Assert.True(ads.Shown("HouseAdFullscreen"));
        Assert.True(ads.In(m => m.IsInterstitialOrRewardedVisible()));
        Assert.Equal(0f, ads.Game.Time.TimeScale);
        ads.Close();

        // One call came from the declined request and one from this close. A third would mean that
        // a callback ran twice.
        Assert.Equal(2, ends);
        Assert.Equal(0.8f, ads.Game.Time.TimeScale);
        Assert.Equal(1, ads.Events["interstitial_show"]);
        // The stored counter holds 1, so the declined request was not counted as a show.
        Assert.Equal(1, ads.Game.Store.GetInt("INTERSTITIALS_NB1"));
        Assert.Single(ads.Game.In(() => ads.Game.Root().analyticsManager!.GetSession().ads_interstitial));
        // Closing starts the next load by itself. False respects the cool-down, which the override
        // keeps at 0, so only the 0.1 s load is waited for.
        Assert.True(ads.Game.RunUntil(() => ads.In(m => m.IsInterstitialAdReady(false)), maxSeconds: 1));
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(-1f, false)]
    [InlineData(0f, true)]
    public void An_interstitial_starts_after_its_delay_in_game_time_with_the_overlay_unless_the_delay_is_negative(float delay, bool overlay)
    {
        using var ads = new Ads(AllKeys + """, "InterstitialInterval": 0""");
        ads.Game.Time.TimeScale = 0.5f; // game time runs at half the real pace
        ads.In(m => m.ShowInterstitial(null, 0, false)); // the first request of the run is declined
        Assert.True(ads.In(m => m.ShowInterstitial(null, delay, false)));
        // The overlay is up from the moment of the request, before the ad itself. A delay of 0
        // shows it too; only a negative delay leaves it out.
        Assert.Equal(overlay, ads.Manager.iInterstitial!.GameObject.ActiveSelf);

        if (delay > 0)
        {
            // At half pace a delay of 1.5 s lasts 3 s of real time. The check at 2.8 s finds no ad
            // yet, and 0.4 s more brings the run to 3.2 s, when it must be there.
            ads.Game.RunSeconds(2 * delay - 0.2);
            Assert.False(ads.Shown("HouseAdFullscreen"));
            ads.Game.RunSeconds(0.4);
        }
        else ads.Game.RunFrames(1);
        Assert.True(ads.Shown("HouseAdFullscreen"));
        ads.Close();
        Assert.False(ads.Manager.iInterstitial.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Any negative override means none, so -1 and -7 both give the configured 20 s, while 0 is a
    /// real value that switches the cool-down off.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 20f)]
    [InlineData(-7f, 20f)]
    [InlineData(5f, 5f)]
    public void The_cool_down_is_the_override_when_it_is_zero_or_more_and_restarts_when_an_interstitial_closes(float value, float cooldown)
    {
        using var ads = new Ads(AllKeys + """, "InterstitialInterval": 20""");
        Assert.True(ads.Manager.delayInterstitial > 19); // counting down from the set-up
        Assert.False(ads.In(m => m.IsInterstitialAdReady(false)));
        // True ignores the running cool-down and asks only whether an ad is loaded.
        Assert.True(ads.In(m => m.IsInterstitialAdReady(true)));
        ads.In(m =>
        {
            m.delayInterstitialOverride = value;
            // Uses up the declined first request, so that the next one can show.
            m.ShowInterstitial(null, 0, false);
            Assert.True(m.ShowInterstitial(null, 0, true));
        });
        ads.Game.RunFrames(1);
        ads.Close();
        // GetInterstitialDelay gives the full length and delayInterstitial what is left of it.
        // Right after a close the two must agree.
        Assert.Equal(cooldown, ads.In(m => m.GetInterstitialDelay()));
        Assert.Equal(cooldown, ads.Manager.delayInterstitial, 0.001f);
        ads.Game.Time.TimeScale = 0; // the cool-down counts real time
        // The extra half second also leaves time for the next ad to load, which matters in the row
        // where the cool-down is 0.
        ads.Game.RunSeconds(cooldown + 0.5);
        Assert.True(ads.In(m => m.IsInterstitialAdReady(false)));
    }

    /// <summary>
    /// The fixture makes a rewarded ad 2 s long, so 1 s is too short and 2.5 s is past the end.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(2.5, true)]
    public void A_rewarded_ad_tells_its_callback_whether_it_was_watched_to_the_end(double watched, bool rewarded)
    {
        using var ads = new Ads(AllKeys);
        var results = new List<bool>();
        Assert.True(ads.In(m => m.ShowRewarded(results.Add)));
        ads.Game.RunFrames(1);
        Assert.Equal(0f, ads.Game.Time.TimeScale);
        // The time scale is 0 by now, so the ad must count its own length in real time, or the
        // longer row would never earn the reward.
        ads.Game.RunSeconds(watched);
        // No wait for the button: a rewarded ad can be closed early, and the callback then gets
        // false.
        ads.Game.Click("HouseAdClose");
        Assert.Equal([rewarded], results);
        Assert.Equal(1f, ads.Game.Time.TimeScale);
        Assert.Equal(1, ads.Events["rewarded_show"]);
        Assert.Equal(1, ads.Game.Store.GetInt("REWARDEDS_NB1"));
    }

    [Fact]
    public void A_rewarded_request_with_nothing_ready_answers_false_at_once()
    {
        // With a fill rate of 0 every load fails, so no ad can be ready however long the test
        // runs.
        using var ads = new Ads(AllKeys, s => s.FillRate = 0);
        var results = new List<bool>();
        Assert.False(ads.In(m => m.ShowRewarded(results.Add)));
        // No frame is run after the request: the callback gets its false from the call itself.
        Assert.Equal([false], results);
    }

    /// <summary>
    /// The override wins when it is True or False; NoOverride leaves the decision to the
    /// rewardedResetDelay flag.
    /// </summary>
    [Theory]
    [InlineData(false, AdsManager.BooleanOverride.NoOverride, false)]
    [InlineData(false, AdsManager.BooleanOverride.True, true)]
    [InlineData(false, AdsManager.BooleanOverride.False, false)]
    [InlineData(true, AdsManager.BooleanOverride.NoOverride, true)]
    [InlineData(true, AdsManager.BooleanOverride.True, true)]
    [InlineData(true, AdsManager.BooleanOverride.False, false)]
    public void A_rewarded_ad_restarts_the_interstitial_cool_down_as_the_flag_and_its_override_say(
        bool flag, AdsManager.BooleanOverride value, bool restarts)
    {
        using var ads = new Ads(AllKeys + $", \"InterstitialInterval\": 20, \"rewardedResetDelay\": {(flag ? "true" : "false")}");
        // Uses up about half of the 20 s, so a restarted cool-down (near 20) and an untouched one
        // (near 10) are easy to tell apart.
        ads.Game.RunSeconds(10);
        ads.In(m =>
        {
            m.rewardedResetDelayOverride = value;
            m.ShowRewarded(_ => { });
        });
        ads.Game.RunFrames(1);
        // Closed after one frame and so without a reward: the restart depends on the ad having
        // been shown, not on its being watched to the end.
        ads.Game.Click("HouseAdClose");
        Assert.Equal(restarts ? 20f : 10f, ads.Manager.delayInterstitial, 0.5f);
    }

    [Fact]
    public void A_throwing_end_callback_is_logged_on_one_line_and_the_cool_down_still_restarts()
    {
        using var ads = new Ads(AllKeys + """, "InterstitialInterval": 20""");
        ads.In(m =>
        {
            m.ShowInterstitial(null, 0, false);
            // True gets past the 20 s cool-down, and the delay of -1 shows the ad without the
            // overlay.
            m.ShowInterstitial(() => throw new InvalidOperationException("boom"), -1, true);
        });
        ads.Game.RunFrames(1);
        ads.Close();
        Assert.Contains("[Fenwork - Ads] Error during interstitial end callback: boom", ads.Game.Errors);
        // The manager catches the exception, so the work of closing still completes: the cool-down
        // is full again and the game runs on.
        Assert.Equal(20f, ads.Manager.delayInterstitial, 0.001f);
        Assert.Equal(1f, ads.Game.Time.TimeScale);

        // The rewarded callback has its own error text, so it is tested apart from the
        // interstitial's.
        ads.In(m => m.ShowRewarded(_ => throw new InvalidOperationException("bang")));
        ads.Game.RunFrames(1);
        ads.Game.Click("HouseAdClose");
        Assert.Contains("[Fenwork - Ads] Error during rewarded end callback: bang", ads.Game.Errors);
    }

    [Fact]
    public void A_failed_load_is_retried_every_two_seconds_of_game_time_and_waits_while_the_game_is_paused()
    {
        using var ads = new Ads(AllKeys, s => s.FillRate = 0);
        var failures = 0;
        // Attached after the fixture's half second, so the very first failure, at about 0.1 s, is
        // not counted.
        ads.Network.Interstitial.OnAdLoadFailed += (_, _) => failures++;
        // Each retry waits 2 s and then fails after a 0.1 s load. Failures therefore come at about
        // 2.2 s and 4.3 s from the start, both before this run ends at 4.7 s.
        ads.Game.RunSeconds(4.2);
        Assert.Equal(2, failures);

        ads.Game.Time.TimeScale = 0;
        // In real time 6 s would hold at least two more retries, so an unchanged count proves that
        // the wait stands still.
        ads.Game.RunSeconds(6);
        Assert.Equal(2, failures);

        int paused = failures;
        ads.Game.Time.TimeScale = 0.5f;
        // Some 0.4 s of the wait had passed before the pause, so the retry is due after about 3.2
        // s of real time. The one after it is 4 s further on and stays outside this run.
        ads.Game.RunSeconds(4.2); // 2.1 s of game time
        Assert.Equal(paused + 1, failures);

        ads.Network.Settings.FillRate = 1;
        ads.Game.Time.TimeScale = 1;
        // The limit covers the longest case, a full 2 s wait plus the load.
        Assert.True(ads.Game.RunUntil(() => ads.In(m => m.IsInterstitialAdReady(true)), maxSeconds: 2.5));
    }

    [Fact]
    public void A_display_failure_answers_the_pending_callbacks_hides_the_overlay_and_leaves_the_time_scale()
    {
        // Loads still succeed, so the requests are accepted and only the display fails.
        using var ads = new Ads(AllKeys + """, "InterstitialInterval": 0""", s => s.DisplayFailureRate = 1);
        int interstitialEnds = 0;
        var rewardedEnds = new List<bool>();
        ads.In(m =>
        {
            m.ShowInterstitial(null, 0, false);
            // True means that the request was accepted, not that an ad was seen. Both requests are
            // pending when the frame below makes them fail.
            Assert.True(m.ShowInterstitial(() => interstitialEnds++, 0, false));
            Assert.True(m.ShowRewarded(rewardedEnds.Add));
        });
        Assert.True(ads.Manager.iInterstitial!.GameObject.ActiveSelf);
        ads.Game.RunFrames(1);
        Assert.Equal(1, interstitialEnds);
        // An ad that never appeared earns nothing, but its callback must still be answered.
        Assert.Equal([false], rewardedEnds);
        Assert.False(ads.Manager.iInterstitial.GameObject.ActiveSelf);
        Assert.Equal(1f, ads.Game.Time.TimeScale);
        // A failed display is not a show, so analytics hears nothing of it.
        Assert.False(ads.Events.ContainsKey("interstitial_show"));

        // Reloaded at once; a later failure does not call the old callbacks again.
        ads.Network.Settings.DisplayFailureRate = 0;
        Assert.True(ads.Game.RunUntil(() => ads.In(m => m.IsInterstitialAdReady(true)), maxSeconds: 1));
        Assert.Equal(1, interstitialEnds);
    }

    /// <summary>
    /// The value 4 is the bit that counts. 3 sets the bits 1 and 2 without it, so being non-zero is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void The_network_logs_verbosely_only_with_the_ad_mediation_log_bit(int activeLogs, bool verbose)
    {
        // A testers' build: a player's build clears the log bits whatever the configuration says.
        using var ads = new Ads(AllKeys + $", \"activeLogs\": {activeLogs}", setup: new VeskSetup { DeveloperBuild = true });
        Assert.Equal(verbose, ads.Network.IsVerboseLoggingEnabled);
        // The parameter switches logs off, so its text is the opposite of the verbose flag.
        Assert.Equal(verbose ? "false" : "true", ads.Network.GetExtraParameter("disable_all_logs"));
        Assert.Equal(ads.Game.World.Device.DeviceId, ads.Network.UserId);
        Assert.Equal(verbose, ads.Game.Log.Any(l => l.Message.StartsWith(HouseAdNetwork.LogPrefix, StringComparison.Ordinal)));
    }

    /// <summary>
    /// A fill rate of 0 is valid and gives no ads without a warning. A rate of 2 and a colour that
    /// is not in # form are refused, which gives a warning and no ads either.
    /// </summary>
    [Theory]
    [InlineData("""{ "FillRate": 0, "Creatives": [{ "Id": "a", "Title": "A", "CallToAction": "GO", "Background": "#102030", "Accent": "#FFFFFF" }] }""", false, false)]
    [InlineData("""{ "FillRate": 1, "Creatives": [{ "Id": "a", "Title": "A", "CallToAction": "GO", "Background": "#102030", "Accent": "#FFFFFF" }] }""", false, true)]
    [InlineData("""{ "FillRate": 2, "Creatives": [{ "Id": "a", "Title": "A", "CallToAction": "GO", "Background": "#102030", "Accent": "#FFFFFF" }] }""", true, false)]
    [InlineData("""{ "Creatives": [{ "Id": "a", "Title": "A", "CallToAction": "GO", "Background": "red", "Accent": "#FFFFFF" }] }""", true, false)]
    public void The_network_settings_file_beside_the_configuration_is_used_or_refused_with_a_config_warning(string text, bool warned, bool filled)
    {
        // The settings are looked up next to the configuration, so both files need a folder of
        // their own.
        var folder = Directory.CreateTempSubdirectory("ads-config-");
        try
        {
            var config = Path.Combine(folder.FullName, VeskConfig.FileName);
            File.WriteAllText(config, $$"""{ {{AllKeys}} }""");
            File.WriteAllText(Path.Combine(folder.FullName, HouseAdSettings.FileName), text);
            using var game = SdkGame.Start(setup: new VeskSetup { ConfigPath = config });
            // The fixture's quick latency does not apply here, so the load takes the default half
            // second and needs a longer run.
            game.RunSeconds(1.5);
            Assert.Equal(warned, game.Warnings.Any(w => w.StartsWith("[Fenwork][CONFIG]", StringComparison.Ordinal) && w.Contains(HouseAdSettings.FileName)));
            Assert.Equal(filled, game.In(() => game.Root().adsManager!.IsRewardedAdReady()));
        }
        finally { folder.Delete(recursive: true); }
    }
}

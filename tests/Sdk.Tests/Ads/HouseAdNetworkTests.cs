/*
 * Tests the house ad network directly, in an empty headless world without the SDK on top. The
 * fixture gives the network the game's creatives, subscribes to its events before starting it and
 * writes each one as a short line into a single list. Most tests load and show an ad, run time and
 * then compare the whole list, which checks the order of the events and also that nothing else was
 * reported. The last tests need no world: they read settings files and locale names.
 */
using Tavrin.Fenwork.HouseAds;
using TwinOars.Engine.Input;
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class HouseAdNetworkTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessWorld Game = HeadlessWorld.StartEmpty();
        public readonly HouseAdNetwork Network;
        public readonly List<string> Events = new();

        public Fixture(Action<HouseAdSettings>? settings = null)
        {
            Network = Game.In(() => HouseAdNetwork.Of(Game.World));
            Game.In(() =>
            {
                // A network without creatives fills no load, so the tests borrow those the game
                // ships with.
                Network.Settings.Creatives = ShippedAds.Settings().Creatives;
                // Applied before the handlers and InitializeSdk, so the network starts with the
                // test's values.
                settings?.Invoke(Network.Settings);
                Record(Network.Interstitial, "i");
                Record(Network.Rewarded, "r");
                // Only rewarded ads have this event, so it is not part of Record.
                Network.Rewarded.OnAdReceivedReward += (_, _, _) => Events.Add("r:reward");
                Network.Banner.OnAdLoaded += (_, info) => Events.Add("b:loaded " + info.CreativeIdentifier);
                Network.Banner.OnAdRevenuePaid += (_, info) => Events.Add($"b:paid {info.Revenue}");
                Network.Banner.OnAdClicked += (_, _) => Events.Add("b:clicked");
                Network.InitializeSdk();
            });
            Game.RunSeconds(0.5);
        }

        /// <summary>
        /// Interstitial and rewarded ads share one set of events; the prefix keeps them apart in
        /// the common list.
        /// </summary>
        private void Record(FullscreenAdEvents e, string kind)
        {
            e.OnAdLoaded += (_, _) => Events.Add(kind + ":loaded");
            e.OnAdLoadFailed += (_, error) => Events.Add($"{kind}:load failed {error.Code}");
            e.OnAdDisplayFailed += (_, error, _) => Events.Add($"{kind}:display failed {error.Code}");
            e.OnAdDisplayed += (_, _) => Events.Add(kind + ":displayed");
            e.OnAdClicked += (_, _) => Events.Add(kind + ":clicked");
            e.OnAdHidden += (_, _) => Events.Add(kind + ":hidden");
            e.OnAdRevenuePaid += (_, info) => Events.Add($"{kind}:paid {info.Revenue}");
        }

        public void In(Action<HouseAdNetwork> action) => Game.In(() => action(Network));

        public bool Shown(string name) => Game.Find(name)?.ActiveInHierarchy == true;

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void An_interstitial_loads_after_the_latency_shows_closes_only_after_its_delay_and_reports_each_step()
    {
        using var f = new Fixture(s => { s.LoadLatencySeconds = 1; s.InterstitialCloseDelaySeconds = 3; s.InterstitialRevenuePerImpression = 0.25; });
        f.In(n => n.LoadInterstitial("inter"));
        // The latency is 1 s: at 0.9 s the ad must not be ready, and at 1.1 s it must.
        f.Game.RunSeconds(0.9);
        Assert.False(f.Network.IsInterstitialReady("inter"));
        f.Game.RunSeconds(0.2);
        Assert.True(f.Network.IsInterstitialReady("inter"));

        f.In(n => n.ShowInterstitial("inter"));
        f.Game.RunFrames(1);
        Assert.True(f.Shown("HouseAdFullscreen"));
        Assert.False(f.Shown("HouseAdClose"));
        // A tap on the ad is reported as a click and does not close it.
        f.Game.Click("HouseAdCallToAction");
        f.Game.TapKey(Key.Escape); // too early: the ad stays
        // Enter must neither close the ad nor press its button: the list below holds a single
        // click.
        f.Game.TapKey(Key.Enter);
        // Just past the 3 s close delay, after which the button appears and Escape works.
        f.Game.RunSeconds(3.1);
        Assert.True(f.Shown("HouseAdFullscreen"));
        Assert.True(f.Shown("HouseAdClose"));
        f.Game.TapKey(Key.Escape);

        Assert.False(f.Shown("HouseAdFullscreen"));
        // Showing an ad uses it up, so the next show needs a new load.
        Assert.False(f.Network.IsInterstitialReady("inter"));
        Assert.Equal(["i:loaded", "i:displayed", "i:paid 0.25", "i:clicked", "i:hidden"], f.Events);
    }

    [Theory]
    [InlineData(1.5, false)]
    [InlineData(5.5, true)]
    public void A_rewarded_ad_grants_its_reward_only_when_watched_to_the_end(double watched, bool rewarded)
    {
        using var f = new Fixture(s => s.RewardedDurationSeconds = 5);
        f.In(n => n.LoadRewardedAd("rew"));
        f.Game.RunSeconds(1);
        f.In(n => n.ShowRewardedAd("rew"));
        f.Game.RunSeconds(watched);
        // A rewarded ad may always be closed, at the cost of the reward.
        f.Game.Click("HouseAdClose");
        // The revenue is the setting's default, because this test changes only the duration.
        var expected = new List<string> { "r:loaded", "r:displayed", "r:paid 0.012" };
        // The reward has to arrive before the hidden event, so a listener already knows the result
        // when the ad closes.
        if (rewarded) expected.Add("r:reward");
        expected.Add("r:hidden");
        Assert.Equal(expected, f.Events);
        // After 1.5 s of 5 there are 3.5 s left, and the text rounds up to 4.
        Assert.Equal(rewarded ? "Reward earned!" : "Reward in 4 s", f.Game.TextOf("HouseAdRewardStatus"));
    }

    [Fact]
    public void Loads_and_displays_fail_as_the_settings_say_and_a_show_without_an_ad_fails()
    {
        using var f = new Fixture(s => s.FillRate = 0);
        f.In(n => n.LoadInterstitial("inter"));
        f.Game.RunSeconds(1);
        // Nothing was loaded, so this show fails with -24. The later one has an ad and fails with
        // -23, by the display failure rate.
        f.In(n => n.ShowInterstitial("inter"));
        f.Game.RunFrames(1);
        f.Network.Settings.FillRate = 1;
        f.Network.Settings.DisplayFailureRate = 1;
        f.In(n => n.LoadInterstitial("inter"));
        f.Game.RunSeconds(1);
        f.In(n => n.ShowInterstitial("inter"));
        f.Game.RunFrames(1);
        Assert.Equal(["i:load failed 204", "i:display failed -24", "i:loaded", "i:display failed -23"], f.Events);
        Assert.False(f.Network.IsInterstitialReady("inter")); // a failed display spends the ad
        Assert.False(f.Shown("HouseAdFullscreen"));
    }

    [Fact]
    public void A_banner_loads_when_shown_refreshes_every_30_seconds_only_while_shown_and_takes_taps()
    {
        using var f = new Fixture(s => s.BannerRevenuePerImpression = 0.5);
        f.In(n =>
        {
            n.CreateBanner("ban", BannerPosition.BottomCenter);
            n.SetBannerPlacement("ban", "PLACE");
        });
        f.Game.RunSeconds(5);
        Assert.Empty(f.Events); // created hidden: no load, no impression

        // Showing the banner is what starts its first load.
        f.In(n => n.ShowBanner("ban"));
        f.Game.RunSeconds(1);
        f.Game.Click("HouseAdBanner");
        // Long enough for one refresh, 30 s after the first load, and too short for a second.
        f.Game.RunSeconds(30);
        // In the background the strip turns over nothing, however long the stay.
        f.Game.World.SetPaused(true);
        f.Game.RunSeconds(90);
        f.Game.World.SetPaused(false);
        f.In(n => n.HideBanner("ban"));
        // Two refresh periods go by while the banner is hidden, and the list must not grow.
        f.Game.RunSeconds(60);

        // The second load brings another creative, since the banner takes them in turn.
        Assert.Equal(["b:loaded house-pepper-01", "b:paid 0.5", "b:clicked", "b:loaded house-anchor-01", "b:paid 0.5"], f.Events);
        var strip = f.Game.Get("HouseAdBanner").GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(f.Game.World.Screen.Height, strip.YMax, 0.5f);
        Assert.Equal(f.Game.World.Screen.Width / 2f, strip.Center.X, 0.5f);
    }

    [Fact]
    public void The_banner_hands_out_one_record_per_creative_each_time_its_turns_come_back_to_it()
    {
        using var f = new Fixture(s => s.BannerRevenuePerImpression = 0.5);
        var loaded = new List<AdInfo>();
        f.In(n =>
        {
            n.Banner.OnAdLoaded += (_, info) => loaded.Add(info);
            n.CreateBanner("ban", BannerPosition.BottomCenter);
            n.ShowBanner("ban");
        });
        int creatives = f.Network.Settings.Creatives.Count;
        // With 4 creatives this runs 241 s. The first load comes at once and the others every 30
        // s, which makes 9: two full rounds and the first creative again.
        f.Game.RunSeconds(30 * 2 * creatives + 1);
        Assert.Equal(2 * creatives + 1, loaded.Count);
        // Compares references, not values: loads 0 and 4 must hand out the very same object, so a
        // listener may keep it.
        for (int i = 0; i + creatives < loaded.Count; i++) Assert.Same(loaded[i], loaded[i + creatives]);

        // A record never changes: a new revenue gives new records.
        f.In(n => n.Settings.BannerRevenuePerImpression = 0.75);
        f.Game.RunSeconds(30);
        Assert.Equal(0.75, loaded[^1].Revenue);
        // The same creative one round earlier. Its record still shows the old revenue, so it was
        // replaced and not altered.
        Assert.Equal(0.5, loaded[loaded.Count - 1 - creatives].Revenue);
    }

    [Fact]
    public void The_consent_form_answers_its_completion_once_and_keeps_the_choice()
    {
        using var f = new Fixture();
        var answers = new List<AdError?>();
        f.In(n => n.ShowConsentFlowForExistingUser(answers.Add));
        f.In(n => n.ShowConsentFlowForExistingUser(answers.Add)); // a second form while one is open
        // Only the second request has been answered so far, with an error; the first waits for the
        // player's choice.
        Assert.Equal(AdError.AlreadyShowing, Assert.Single(answers)!.Code);
        f.Game.RunFrames(1);
        f.Game.Click("HouseConsentReject");
        Assert.Equal(2, answers.Count);
        // Null means that the form was completed, whichever button was pressed. The choice itself
        // is read from HasUserConsent.
        Assert.Null(answers[1]);
        Assert.False(f.Network.HasUserConsent);
        Assert.False(f.Shown("HouseConsent"));

        f.Network.Settings.ConsentFlowFails = true;
        // When the form is unavailable the error comes at once, without a frame being run.
        f.In(n => n.ShowConsentFlowForExistingUser(answers.Add));
        Assert.Equal(AdError.ConsentFlowUnavailable, answers[2]!.Code);
    }

    /// <summary>
    /// The country is the part after the underscore or hyphen, cut off before a dot or an @ sign.
    /// "pt_BR@euro" gives BR, and "C.UTF-8" has no such part and gives null.
    /// </summary>
    [Theory]
    [InlineData("en_GB.UTF-8", "GB", ConsentFlowUserRegion.Gdpr)]
    [InlineData("pt_BR@euro", "BR", ConsentFlowUserRegion.Other)]
    [InlineData("de-AT", "AT", ConsentFlowUserRegion.Gdpr)]
    [InlineData("C.UTF-8", null, ConsentFlowUserRegion.Unknown)]
    [InlineData("POSIX", null, ConsentFlowUserRegion.Unknown)]
    public void The_country_comes_from_the_locale_name_and_decides_the_consent_region(string locale, string? country, ConsentFlowUserRegion region)
    {
        Assert.Equal(country, CountryCodes.FromLocaleName(locale));
        // A locale without a country is looked up as an empty code, which must give Unknown and
        // not Other.
        Assert.Equal(region, CountryCodes.ConsentRegionOf(country ?? ""));
    }

    [Fact]
    public void The_debugger_lists_the_ad_units_shows_test_ads_and_closes()
    {
        using var f = new Fixture();
        f.In(n =>
        {
            n.SetUserId("player-1");
            n.LoadRewardedAd("rew");
            n.ShowMediationDebugger();
        });
        f.Game.RunSeconds(1);
        // Collects the labels of the whole window, so the checks do not depend on its layout.
        var labels = new List<Label>();
        f.Game.Get("HouseDebugger").GetComponentsInChildren(labels);
        var text = labels.Select(l => l.Text).ToList();
        Assert.Contains("User id: player-1", text);
        Assert.Contains("Rewarded rew: Ready", text);
        Assert.True(f.Network.IsMediationDebuggerShowing);

        // Its test ads show over it and tell the app nothing.
        f.Game.Click("HouseDebuggerRewarded");
        Assert.True(f.Shown("HouseAdFullscreen"));
        // Longer than a rewarded ad's default length, so the reward is earned before the close.
        f.Game.RunSeconds(6);
        Assert.Equal("Reward earned!", f.Game.TextOf("HouseAdRewardStatus"));
        f.Game.Click("HouseAdClose");
        // The only event is the app's own load: the test ad reported no display, revenue, reward
        // or hide.
        Assert.Equal(["r:loaded"], f.Events);
        f.Game.Click("HouseDebuggerClose");
        Assert.False(f.Network.IsMediationDebuggerShowing);
    }

    /// <summary>
    /// A null fault means that the file is accepted; otherwise the text must occur in the error. A
    /// misspelt member is refused and not ignored, a region must be given by name and not by
    /// number, and the last row is JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "FillRate": 0.25, "ConsentRegion": "Gdpr", "CountryCode": "de" }""", null)]
    [InlineData("""{ "FillRate": 1.5 }""", "FillRate must be between 0 and 1")]
    [InlineData("""{ "LoadLatencySeconds": -1 }""", "LoadLatencySeconds must be 0 or more")]
    [InlineData("""{ "BannerRefreshSeconds": 0 }""", "BannerRefreshSeconds must be 1 or more")]
    [InlineData("""{ "ConsentRegion": 1 }""", "is not valid")]
    [InlineData("""{ "ClickUrl": "javascript:alert(1)" }""", "ClickUrl must be an absolute http(s) address")]
    [InlineData("""{ "FilRate": 1 }""", "FilRate")]
    [InlineData("""{ "FillRate": """, "is not valid")]
    public void A_settings_file_is_taken_whole_or_refused_whole(string text, string? fault)
    {
        var path = Path.Combine(Path.GetTempPath(), "house-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        try
        {
            var settings = HouseAdSettings.Load(path, out var error);
            if (fault is null)
            {
                Assert.Null(error);
                // The file does not name LoadLatencySeconds, so its default of 0.5 must fill the
                // gap.
                Assert.Equal((0.25, ConsentFlowUserRegion.Gdpr, 0.5f), (settings!.FillRate, settings.ConsentRegion, settings.LoadLatencySeconds));
                // Load leaves the country as written; Resolve turns "de" into upper case.
                Assert.Equal("DE", CountryCodes.Resolve(settings.CountryCode));
            }
            else
            {
                // One bad value rejects the file, so no half-applied settings can reach the
                // network.
                Assert.Null(settings);
                Assert.Contains(fault, error);
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_shipped_settings_file_holds_the_defaults_and_a_missing_file_is_no_fault()
    {
        var shipped = HouseAdSettings.Load(ShippedAds.SettingsPath, out var fault);
        Assert.Null(fault);
        // The game's campaigns are all the file adds: without them the network would answer every load "no fill".
        Assert.Equal(4, shipped!.Creatives.Count);
        // Compares the file with the class defaults plus its own creatives. A default changed in
        // only one of the two places fails here.
        Assert.Equivalent(new HouseAdSettings { Creatives = shipped.Creatives }, shipped, strict: true);
        // A missing file gives null settings and a null fault, which lets a caller tell it from a
        // refused one.
        Assert.Null(HouseAdSettings.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")), out fault));
        Assert.Null(fault);
    }
}

/*
 * Builds one synthetic analytics session per call to Make and returns it as serialized JSON. Level
 * runs are drawn first, because their summed playtime sets the session length and the number of
 * banners; ad events and paid impressions follow, and the device facts wrap it all. Every draw
 * comes from one seeded Random, so the same seed and the same sequence of calls repeat the same
 * play.
 */
using Tavrin.Fenwork;
using TwinOars.Engine.Serialization;

namespace TwinOars.CollectorLoad;

/// <summary>
/// Session documents as the game's SDK writes them (its own record types and JSON writer): a few level runs won,
/// lost or left open, the ad events and paid impressions of a casual session, the device and A/B facts.
/// </summary>
public sealed class SessionFactory(int seed)
{
    private static readonly string[] Networks = ["HouseAds", "NetworkA", "NetworkB"];
    /// <summary>
    /// A seeded Random is not thread-safe, so calls to Make on one factory must not overlap;
    /// parallel callers need a factory each.
    /// </summary>
    private readonly Random _random = new(seed);

    /// <summary>
    /// Without a key the session gets a fresh Guid, which the seed does not govern; pass one for
    /// repeatable output or to send the same session key twice.
    /// </summary>
    public string Make(string deviceKey, string version = "1.0.0", string sample = "control", Guid? key = null, int platform = 2)
    {
        var r = _random;
        var session = new AnalyticsManager.SessionData
        {
            key = (key ?? Guid.NewGuid()).ToString("D"),
            is_first = r.Next(8) == 0,
            time_load = 1 + r.Next(4), fps = 30 + r.Next(31), fps_no_ads = 60, fps_ads = 30, time_no_ads = 0, app_tracking_status = "",
            attribution = new AnalyticsManager.AttributionData { is_init = true, ad_network = "organic" },
            bundleID = "com.example.twinoars", mmp = "", mediation = "LOCAL", installerName = "", subplatform = "Google",
        };
        int level = r.Next(10), playtime = 0;
        for (int i = 0, runs = 1 + r.Next(6); i < runs; i++)
        {
            int ms = 15_000 + r.Next(90_000);
            // Only the last run can stay open as START, with a chance of 1 in 5; otherwise a third
            // are lost and the rest won.
            string status = i == runs - 1 && r.Next(5) == 0 ? "START" : r.Next(3) == 0 ? "LOSE" : "WIN";
            session.games.Add(new AnalyticsManager.GameData { level = level, status = status, playtime = ms, data = status == "WIN" ? $"{{\"score\":{r.Next(50, 500)}}}" : "{}" });
            // The game's own events: every finish and every game over of the level (a game over after the first
            // end of a load has no run record of its own).
            if (status == "WIN") Count(session, level);
            else if (status == "LOSE") for (int n = 1 + r.Next(2); n > 0; n--) Count(session, 10 + level);
            // A win moves on one level and level 9 wraps to 1, so level 0 can only come before the
            // first win; a loss repeats the level.
            if (status == "WIN") { session.nb_win++; level = level == 9 ? 1 : level + 1; }
            else if (status == "LOSE") session.nb_lose++;
            else session.nb_start++;
            playtime += ms + 3_000;
        }
        session.playtime = playtime;
        session.time_no_ads = playtime / 1000;
        // Integer division on milliseconds: a playtime of 95000 gives 1 + 3 = 4 banners, and the
        // same count drives both the event and the impressions below.
        int banners = 1 + playtime / 30_000;
        session.events["banner_show"] = banners;
        if (r.Next(20) == 0) session.events["banner_click"] = 1;
        int interstitials = r.Next(3);
        if (interstitials > 0) session.events["interstitial_show"] = interstitials;
        if (r.Next(4) == 0) session.events["rewarded_show"] = 1;
        for (int i = 0; i < banners; i++) session.ads_banner.Add(Ad(r, 0.0002, 0.001));
        for (int i = 0; i < interstitials; i++) session.ads_interstitial.Add(Ad(r, 0.005, 0.02));
        if (session.events.ContainsKey("rewarded_show")) session.ads_rewarded.Add(Ad(r, 0.01, 0.04));
        var app = new AnalyticsManager.AppData
        {
            device_key = deviceKey, device_platform = platform, device_advertising_id = "", device_model = "Desktop", device_os_version = "Linux",
            device_memory_size = 16384, device_processor_count = 8, device_processor_frequency = 3000, device_processor_type = "x86_64",
            game_key = "twinoars", game_version = version, game_ab_testing = sample, sdk_version = VeskConfig.VERSION, session = session,
        };
        return Json.Serialize(app);
    }

    private static void Count(AnalyticsManager.SessionData session, int customEvent)
    {
        string name = "custom_event_" + customEvent.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A missing name reads as 0, so the first call stores 1. A win on level 4 raises
        // custom_event_4, a loss there custom_event_14.
        session.events[name] = session.events.GetValueOrDefault(name) + 1;
    }

    private static AnalyticsManager.AdData Ad(Random r, double low, double high) => new()
    {
        currency = "USD",
        revenue = (float)(low + r.NextDouble() * (high - low)), country_code = "FR", network_name = Networks[r.Next(Networks.Length)],
        ad_unit_id = "unit", network_placement = "p", placement = "default", creative_id = "c",
    };
}

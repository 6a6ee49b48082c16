namespace HouseAds;

/// <summary>
/// How the house network behaves. Change them before the network starts or at any time: every load, display and
/// banner refresh reads them afresh. A game registers its own copy in the resources under <see cref="ResourcePath"/>.
/// All waits are in real time: the network keeps running while the game is paused under a full-screen ad.
/// </summary>
public sealed class HouseAdSettings
{
    /// <summary>Resource path a game may register its settings under before the network is first used.</summary>
    public const string ResourcePath = "HouseAdSettings";

    /// <summary>Share of loads that get an ad (0 never, 1 always); the rest fail with "no fill".</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds a load takes before it is answered.</summary>
    public float LoadLatencySeconds { get; set; } = 0.5f;

    /// <summary>Seconds from the start call to the initialised event.</summary>
    public float InitializationSeconds { get; set; } = 0.25f;

    /// <summary>Share of displays that fail although an ad was ready (0 never, 1 always).</summary>
    public double DisplayFailureRate { get; set; }

    /// <summary>Dollars earned by one banner impression (each load and refresh shown).</summary>
    public double BannerRevenuePerImpression { get; set; } = 0.0002;

    public double InterstitialRevenuePerImpression { get; set; } = 0.004;

    public double RewardedRevenuePerImpression { get; set; } = 0.012;

    /// <summary>Seconds between two banner creatives while the banner is shown.</summary>
    public float BannerRefreshSeconds { get; set; } = 30f;

    /// <summary>Seconds an interstitial stays up before the player may close it.</summary>
    public float InterstitialCloseDelaySeconds { get; set; } = 3f;

    /// <summary>Seconds a rewarded ad must be watched to grant its reward.</summary>
    public float RewardedDurationSeconds { get; set; } = 5f;

    /// <summary>Two-letter country code to report; null reads the system's region.</summary>
    public string? CountryCode { get; set; }

    /// <summary>The consent region to report; null derives it from the country (European rules or not).</summary>
    public ConsentFlowUserRegion? ConsentRegion { get; set; }

    /// <summary>When set, the consent flow completes with an error at once (as when the form cannot be loaded).</summary>
    public bool ConsentFlowFails { get; set; }

    /// <summary>
    /// The http(s) page a tap on an ad opens in the browser; null or anything else opens nothing (the click is still
    /// reported).
    /// </summary>
    public string? ClickUrl { get; set; }
}

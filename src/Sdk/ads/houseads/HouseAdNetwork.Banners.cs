namespace Tavrin.Fenwork.HouseAds;

public sealed partial class HouseAdNetwork
{
    /// <summary>One banner ad unit: where it sits, whether it is shown, and its creative.</summary>
    internal sealed class BannerAd
    {
        public BannerAd(string key, BannerPosition position)
        {
            Key = key;
            Position = position;
        }

        public string Key { get; }
        public BannerPosition Position { get; set; }
        public string? Placement { get; set; }
        public bool Shown { get; set; }

        /// <summary>Real seconds until the next creative loads, while shown.</summary>
        public float UntilLoad { get; set; }

        /// <summary>The creative on screen; null before the first fill.</summary>
        public HouseCreative? Creative { get; set; }

        public AdInfo? Info { get; set; }

        // One record per creative, handed out again each time the rotation comes back to it (records never change).
        public readonly Dictionary<string, AdInfo> InfoByCreative = new(StringComparer.Ordinal);
        public int Impressions { get; set; }
        internal HouseAdCanvas.BannerView? View { get; set; }
    }

    private readonly Dictionary<string, BannerAd> _banners = new(StringComparer.Ordinal);

    // Walked by index, so a handler that creates a banner during an event does not break the walk.
    private readonly List<BannerAd> _bannerList = new();

    /// <summary>
    /// Creates the banner of an ad unit at a position, hidden: <see cref="ShowBanner"/> puts it on screen, and it
    /// loads its first creative then and a new one every <see cref="HouseAdSettings.BannerRefreshSeconds"/> while
    /// shown. Creating it again moves it.
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!CheckReady(adUnitId, "create a banner")) return;
        if (_banners.TryGetValue(adUnitId, out var existing))
        {
            existing.Position = position;
            existing.View?.Place(position);
            return;
        }
        var banner = new BannerAd(adUnitId, position);
        _banners.Add(adUnitId, banner);
        _bannerList.Add(banner);
        Verbose($"banner {adUnitId} created at {position}");
    }

    /// <summary>Names the banner's placement for the revenue records.</summary>
    public void SetBannerPlacement(string adUnitId, string? placement)
    {
        if (Find(adUnitId, "set a banner placement") is { } banner) banner.Placement = placement;
    }

    /// <summary>Shows the banner of that ad unit.</summary>
    public void ShowBanner(string adUnitId)
    {
        if (Find(adUnitId, "show a banner") is not { } banner || banner.Shown) return;
        banner.Shown = true;
        if (banner.Creative is null) banner.UntilLoad = Seconds(Settings.LoadLatencySeconds);
        (banner.View ??= Canvas.CreateBanner(banner)).SetVisible(true);
        Verbose($"banner {adUnitId} shown");
    }

    /// <summary>Hides the banner of that ad unit.</summary>
    public void HideBanner(string adUnitId)
    {
        if (Find(adUnitId, "hide a banner") is not { } banner || !banner.Shown) return;
        banner.Shown = false;
        banner.View?.SetVisible(false);
        Verbose($"banner {adUnitId} hidden");
    }

    /// <summary>Whether the banner of this ad unit is on screen.</summary>
    public bool IsBannerShown(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.Shown;

    /// <summary>The creative the banner shows, null when it has none yet (or the unit has no banner).</summary>
    public HouseCreative? BannerCreative(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) ? b.Creative : null;

    private BannerAd? Find(string adUnitId, string what)
    {
        if (adUnitId != null && _banners.TryGetValue(adUnitId, out var banner)) return banner;
        Warn($"cannot {what}: no banner was created for ad unit \"{adUnitId}\"");
        return null;
    }

    private bool CheckReady(string adUnitId, string what)
    {
        if (!IsInitialized)
        {
            Warn($"cannot {what} before the network is initialised");
            return false;
        }
        if (string.IsNullOrEmpty(adUnitId))
        {
            Warn($"cannot {what} without an ad unit key");
            return false;
        }
        return true;
    }

    private void UpdateBanners(float dt)
    {
        // Nobody sees a strip while the app is in the background: no new creative, so no impression or revenue
        // is counted (each one would also open an analytics session the player never had).
        if (World.IsPaused) return;
        for (int i = 0; i < _bannerList.Count; i++)
        {
            var banner = _bannerList[i];
            if (!banner.Shown) continue;
            banner.UntilLoad -= dt;
            if (banner.UntilLoad > 0) continue;
            // A refresh of 0 or less would load every frame: one a second is the fastest a banner turns over.
            banner.UntilLoad = MathF.Max(1f, Seconds(Settings.BannerRefreshSeconds));
            LoadBannerCreative(banner);
        }
    }

    private void LoadBannerCreative(BannerAd banner)
    {
        if (!Roll(Settings.FillRate) || NextCreative() is not { } creative)
        {
            // The strip keeps what it showed; with nothing shown yet only the app's background stays.
            if (Verbosing) Verbose($"banner {banner.Key}: no fill");
            return;
        }
        banner.Impressions++;
        double revenue = Revenue(Settings.BannerRevenuePerImpression);
        if (!banner.InfoByCreative.TryGetValue(creative.Id, out var info) || info.Placement != banner.Placement || info.Revenue != revenue)
            banner.InfoByCreative[creative.Id] = info = new AdInfo(banner.Key, NetworkName, "house_banner", banner.Placement, creative.Id, revenue);
        banner.Creative = creative;
        banner.Info = info;
        banner.View?.Show(creative);
        if (Verbosing) Verbose($"banner {banner.Key} loaded {creative.Id}");
        Banner.Loaded(World.Log, banner.Key, info);
        Banner.RevenuePaid(World.Log, banner.Key, info);
    }

    internal void ClickBanner(BannerAd banner)
    {
        if (banner.Info is null || !banner.Shown) return;
        Verbose($"banner {banner.Key} clicked");
        Banner.Clicked(World.Log, banner.Key, banner.Info);
        OpenClickPage();
    }
}

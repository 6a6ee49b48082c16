using Tavrin.Fenwork.HouseAds;
using TwinOars.Engine.Content;
using TwinOars.Engine.UI;
using UiColor = TwinOars.Engine.Rendering.Color;

namespace Tavrin.Fenwork;

// Start of the ad network, the bottom banner, paid impressions and the privacy / consent dialog.
public sealed partial class AdsManager
{
    /// <summary>An override of a configuration flag: <see cref="NoOverride"/> lets the flag decide.</summary>
    public enum BooleanOverride
    {
        /// <summary>The configuration decides.</summary>
        NoOverride = 0,
        /// <summary>On, whatever the configuration says.</summary>
        True = 1,
        /// <summary>Off, whatever the configuration says.</summary>
        False = 2,
    }

    /// <summary>The prefix of this service's log lines.</summary>
    public const string LOG_PREFIX = "[Fenwork - Ads] ";
    /// <summary>The text of an ad network that has not started.</summary>
    public const string NOT_INIT = "[Ads] not init";
    /// <summary>The banner's placement name.</summary>
    public const string BANNER_PLACEMENT = "MY_BANNER_PLACEMENT";

    /// <summary>The publisher's privacy-policy page opened by <see cref="DisplayGDPR"/>; set from the configuration at start.</summary>
    public static string? DATA_PRIVACY_URL
    {
        get => SdkState.OfCurrent?.DataPrivacyUrl;
        set => SdkState.Current.DataPrivacyUrl = value;
    }

    /// <summary>Overlay shown from an interstitial request until the ad closes.</summary>
    public Image? iInterstitial;

    /// <summary>Background of the banner area; its object is active exactly while the banner is shown.</summary>
    public Image? iBanner;

    private BooleanOverride _bannerTransparencyOverride = BooleanOverride.NoOverride;
    private bool _isEnableBanner;
    private VeskConfig _config = new();
    private HouseAdNetwork? _network;

    /// <summary>Banner background transparency, over the configuration's flag; setting it applies it.</summary>
    public BooleanOverride bannerTransparencyOverride
    {
        get => _bannerTransparencyOverride;
        set
        {
            _bannerTransparencyOverride = value;
            SetBannerTransparency();
        }
    }

    private HouseAdNetwork Network => _network ??= HouseAdNetwork.Of(World);

    private static AnalyticsManager? Analytics => veskManager?.analyticsManager;

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        var root = veskManager;
        if (root != null) root.adsManager = this;
        _config = root?.veskConfig ?? VeskConfig.Create() ?? new VeskConfig();
        DATA_PRIVACY_URL = _config.dataPrivacyUrl;
        SetActive(iBanner, false);
        SetActive(iInterstitial, false);
        if (HasKey(GetInterstitialKey()) || HasKey(GetRewardedKey()) || HasKey(GetBannerKey())) InitMediation();
        else VeskConfig.LogWarning(NOT_INIT);
    }

    // The network lives as long as the world: a manager destroyed during play lets go of it.
    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
    public override void OnDestroyNotQuitting()
    {
        if (veskManager?.adsManager == this) veskManager.adsManager = null;
        if (_network is not { } network) return;
        network.OnSdkInitializedEvent -= OnSdkInitializedEvent;
        network.Banner.OnAdClicked -= OnBannerAdClickedEvent;
        network.Banner.OnAdLoaded -= OnBannerAdLoadedEvent;
        network.Banner.OnAdRevenuePaid -= OnBannerAdRevenuePaidEvent;
        UnsubscribeFullscreen(network);
    }

    // The network's settings file sits beside the SDK's configuration; settings the game registered win.
    private void LoadNetworkSettings(VeskManager? root)
    {
        var resources = World.Resources();
        var remote = resources.Load<RemoteSettings>(RemoteSettings.ResourceName) is { HasHouseAds: true } r ? r : null;
        if (resources.Load<HouseAdSettings>(HouseAdSettings.ResourcePath) is { } registered)
        {
            remote?.LayOver(registered, VeskConfig.LogWarning);
            return;
        }
        if (World.GetModule<HouseAdNetwork>() != null) return;
        var configPath = root?.setup.ConfigPath ?? VeskSetup.DefaultConfigPath;
        var path = Path.Combine(Path.GetDirectoryName(configPath) ?? "", HouseAdSettings.FileName);
        var settings = HouseAdSettings.Load(path, out var fault);
        if (fault != null) VeskConfig.LogWarning($" {fault}; the ad network runs on its default settings");
        if (remote != null)
        {
            settings ??= new HouseAdSettings();
            remote.LayOver(settings, VeskConfig.LogWarning);
        }
        if (settings != null) resources.Register(HouseAdSettings.ResourcePath, settings);
    }

    /// <summary>Starts the ad network (its settings beside the configuration file).</summary>
    public void InitMediation()
    {
        LoadNetworkSettings(veskManager);
        var network = Network;
        network.OnSdkInitializedEvent += OnSdkInitializedEvent;
        network.SetUserId(World.Device.DeviceId);
        bool verbose = (_config.activeLogs & VeskLogCategories.AdMediation) != 0;
        network.SetVerboseLogging(verbose);
        network.SetExtraParameter("disable_all_logs", verbose ? "false" : "true");
        network.InitializeSdk();
    }

    /// <summary>The network has started: the ads are set up and the attribution SDK starts.</summary>
    public void OnSdkInitializedEvent(AdNetworkConfiguration configuration)
    {
        veskManager?.mmpManager?.Init();
        InitAds();
    }

    /// <summary>Sets up the banner, the interstitials and the rewarded ads.</summary>
    public void InitAds()
    {
        if (_config.UseBanners) InitializeBannerAds();
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    /// <summary>Sets up the banner (when the configuration has its key) and shows it when <see cref="VeskConfig.UseBanners"/>.</summary>
    public void InitializeBannerAds()
    {
        SetBannerTransparency();
        // The flag alone, again: an override set before the start waits until the property is next set.
        SetBannerColor(_config.TransparentBannerBackground);
        if (!HasKey(GetBannerKey())) return;
        _isEnableBanner = true;
        CreateMediationBanner();
        var banner = Network.Banner;
        banner.OnAdClicked += OnBannerAdClickedEvent;
        banner.OnAdLoaded += OnBannerAdLoadedEvent;
        banner.OnAdRevenuePaid += OnBannerAdRevenuePaidEvent;
        if (_config.UseBanners) HideBanner(false);
    }

    /// <summary>Creates the network's banner at the bottom.</summary>
    public void CreateMediationBanner()
    {
        Network.CreateBanner(GetBannerKey(), BannerPosition.BottomCenter);
        Network.SetBannerPlacement(GetBannerKey(), BANNER_PLACEMENT);
    }

    /// <summary>Hides (true) or shows (false) the banner and its background.</summary>
    public void HideBanner(bool hide)
    {
        if (!_isEnableBanner)
        {
            VeskConfig.LogWarning(NOT_INIT);
            return;
        }
        if (hide) Network.HideBanner(GetBannerKey());
        else Network.ShowBanner(GetBannerKey());
        SetActive(iBanner, !hide);
    }

    /// <summary>Applies <see cref="VeskConfig.TransparentBannerBackground"/>.</summary>
    public void SetBannerTransparency() =>
        SetBannerColor(Resolve(_bannerTransparencyOverride, _config.TransparentBannerBackground));

    /// <summary>The configuration's <paramref name="flag"/>, unless <paramref name="value"/> overrides it.</summary>
    private static bool Resolve(BooleanOverride value, bool flag) => value == BooleanOverride.NoOverride ? flag : value == BooleanOverride.True;

    private void SetBannerColor(bool transparent)
    {
        if (iBanner != null) iBanner.Color = transparent ? new UiColor(0, 0, 0, 0) : new UiColor(1, 1, 1, 1);
    }

    /// <summary>The interstitial ad unit's key.</summary>
    public string GetInterstitialKey() => _config.AndroidInterstitial ?? "";
    /// <summary>The rewarded ad unit's key.</summary>
    public string GetRewardedKey() => _config.AndroidRewarded ?? "";
    /// <summary>The banner ad unit's key.</summary>
    public string GetBannerKey() => _config.AndroidBanner ?? "";

    private static bool HasKey(string key) => key.Length > 0;

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) => Analytics?.BannerClick();

    // Every load and refresh is one more banner on screen.
    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo) => Analytics?.BannerShow();

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Analytics?.AddBannerAdData(OnAdRevenuePaidEvent(adUnitId, adInfo));

    /// <summary>
    /// The analytics record of one paid impression, with the country the network reports now and the currency of its
    /// revenue (a revenue without one cannot be added up with another network's).
    /// </summary>
    public AnalyticsManager.AdData OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => new()
    {
        revenue = (float)adInfo.Revenue,
        country_code = Network.GetSdkConfiguration().CountryCode,
        currency = adInfo.Currency,
        network_name = adInfo.NetworkName,
        ad_unit_id = adInfo.AdUnitIdentifier,
        network_placement = adInfo.NetworkPlacement,
        placement = adInfo.Placement,
        creative_id = adInfo.CreativeIdentifier,
    };

    /// <summary>
    /// The settings panel's data-privacy button: inside the European consent region the network's consent form
    /// (the privacy page only if the form fails), elsewhere the privacy page at once.
    /// </summary>
    public void DisplayGDPR()
    {
        var configuration = Network.GetSdkConfiguration();
        if (configuration.ConsentFlowUserRegion == ConsentFlowUserRegion.Gdpr)
        {
            Network.ShowConsentFlowForExistingUser(error =>
            {
                if (error != null) OpenPrivacyPage();
            });
        }
        else OpenPrivacyPage();
    }

    // Only an http(s) address goes to the host's browser call; nothing here ever reaches a shell. Without an
    // address configured, the game's own notice is shown.
    private void OpenPrivacyPage()
    {
        var url = DATA_PRIVACY_URL;
        if (string.IsNullOrEmpty(url) && veskManager?.settingManager is { } settings)
        {
            settings.ShowPrivacyNotice();
            return;
        }
        if (!VeskConfig.IsHttpAddress(url))
        {
            DebugLogError($"privacy page not opened: \"{url}\" is not an http(s) address");
            return;
        }
        World.OpenUrl(url);
    }

    /// <summary>The network's own debugger (for the SDK's debug window).</summary>
    public void ShowMediationDebugger() => Network.ShowMediationDebugger();

    /// <summary>Writes the error line "[Fenwork - Ads] " followed by the message.</summary>
    public void DebugLogError(object? message) => Log.Error(LOG_PREFIX + message);

    private static void SetActive(Image? image, bool active) => image?.GameObject.SetActive(active);
}

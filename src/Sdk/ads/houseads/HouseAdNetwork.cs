using TwinOars.Engine.Content;
using TwinOars.Engine.Core;

namespace Tavrin.Fenwork.HouseAds;

/// <summary>
/// A local ad network that serves the game's own house ads: a banner strip, full-screen interstitials and rewarded
/// ads, a consent form and a debugger, all drawn with the engine's UI on a canvas above everything else. It offers
/// what an app needs from an ad-mediation SDK (start with a configuration, banners, interstitial and rewarded ads
/// with their events, the consent flow, the debugger) and nothing more; fill rate, latency and revenue come from
/// <see cref="HouseAdSettings"/>. All events arrive on the main thread during a frame, in real time (the network
/// runs on while the game is paused under a full-screen ad). One network per world: <see cref="Of"/>.
/// </summary>
public sealed partial class HouseAdNetwork : WorldModule
{
    /// <summary>The network's name in the ad info and in analytics.</summary>
    public const string NetworkName = "HouseAds";

    /// <summary>The prefix of the network's log lines.</summary>
    public const string LogPrefix = "[HouseAds] ";

    /// <summary>
    /// Size of a banner in the 1080 x 1920 reference units of a portrait screen (a 320 x 50 banner at three pixels
    /// a point): the strip a game keeps free at the bottom (or top) of its layout.
    /// </summary>
    public const float BannerHeight = 150f;

    /// <summary>The banner's width in units of the 1080 x 1920 reference layout.</summary>
    public const float BannerWidth = 960f;

    /// <summary>Extra parameter: "true" silences every log line of the network (the app's handler errors excepted).</summary>
    public const string DisableAllLogsParameter = "disable_all_logs";

    private readonly Dictionary<string, string> _extraParameters = new(StringComparer.Ordinal);
    private GameRandom _random = new(1);
    private float _initRemaining = -1f;
    private bool _initialized;
    private HouseAdCanvas? _canvas;
    private int _nextCreative;

    private HouseAdNetwork(HouseAdSettings settings) => Settings = settings;

    /// <summary>The world's network, made on first use with the settings registered in the resources (or the defaults).</summary>
    public static HouseAdNetwork Of(World world)
    {
        var network = world.GetModule<HouseAdNetwork>();
        if (network != null) return network;
        var settings = world.Resources().Load<HouseAdSettings>(HouseAdSettings.ResourcePath) ?? new HouseAdSettings();
        network = world.AddModule(new HouseAdNetwork(settings));
        // Its own sequence, so whether and when ads load never shifts the game's random draws.
        network._random = new GameRandom(world.Options.Seed ^ 0x5EEDAD5UL);
        return network;
    }

    /// <summary>The network's settings (HouseAds.json).</summary>
    public HouseAdSettings Settings { get; set; }

    /// <summary>Raised once, some time after <see cref="InitializeSdk"/>, with what the network learnt.</summary>
    public event Action<AdNetworkConfiguration>? OnSdkInitializedEvent;

    /// <summary>The banner's events.</summary>
    public BannerAdEvents Banner { get; } = new();
    /// <summary>The interstitials' events.</summary>
    public FullscreenAdEvents Interstitial { get; } = new();
    /// <summary>The rewarded ads' events.</summary>
    public RewardedAdEvents Rewarded { get; } = new();

    /// <summary>The network has started.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>The user identifier the SDK gave.</summary>
    public string? UserId { get; private set; }

    /// <summary>The network writes its detailed logs.</summary>
    public bool IsVerboseLoggingEnabled { get; private set; }

    private bool AllLogsDisabled =>
        _extraParameters.TryGetValue(DisableAllLogsParameter, out var v) && string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Sets the user identifier.</summary>
    public void SetUserId(string? userId)
    {
        UserId = userId;
        Verbose($"user id set to {userId}");
    }

    /// <summary>Turns the detailed logs on or off.</summary>
    public void SetVerboseLogging(bool enabled) => IsVerboseLoggingEnabled = enabled;

    /// <summary>Sets (or, with null, removes) a free-form parameter of the network.</summary>
    public void SetExtraParameter(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null) _extraParameters.Remove(key);
        else _extraParameters[key] = value;
        Verbose($"extra parameter {key} = {value}");
    }

    /// <summary>A named extra setting of the network (null when it has none).</summary>
    public string? GetExtraParameter(string key) => _extraParameters.TryGetValue(key, out var v) ? v : null;

    /// <summary>Starts the network; <see cref="OnSdkInitializedEvent"/> follows after the configured delay. Later calls do nothing.</summary>
    public void InitializeSdk()
    {
        if (IsInitialized || _initRemaining >= 0) return;
        _initRemaining = Seconds(Settings.InitializationSeconds);
        Verbose("starting");
    }

    /// <summary>
    /// The country and the consent region, from the settings as they are now (so a tester can switch the region at
    /// any time). Before the start the region is unknown.
    /// </summary>
    public AdNetworkConfiguration GetSdkConfiguration()
    {
        var country = CountryCodes.Resolve(Settings.CountryCode);
        var region = !_initialized ? ConsentFlowUserRegion.Unknown : Settings.ConsentRegion ?? CountryCodes.ConsentRegionOf(country);
        return new AdNetworkConfiguration(country, region);
    }

    /// <summary>The engine's per-frame callback.</summary>
    public override void OnUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        if (_initRemaining >= 0)
        {
            _initRemaining -= dt;
            if (_initRemaining <= 0) FinishInitialization();
        }
        if (!IsInitialized) return;
        UpdateBanners(dt);
        UpdateFullscreen(dt);
        _canvas?.Update(dt);
    }

    private void FinishInitialization()
    {
        _initRemaining = -1;
        _initialized = true;
        var configuration = GetSdkConfiguration();
        Verbose($"initialised: country \"{configuration.CountryCode}\", consent region {configuration.ConsentFlowUserRegion}");
        try { OnSdkInitializedEvent?.Invoke(configuration); }
        catch (Exception e) { AdEventGuard.Report(World.Log, "initialised", e); }
    }

    // The UI is made the first time something is shown, inside a frame or a call of the app.
    private HouseAdCanvas Canvas => _canvas ??= new HouseAdCanvas(this, World);

    /// <summary>The next campaign in turn; null when the network has none to serve.</summary>
    private HouseCreative? NextCreative()
    {
        var all = Settings.Creatives;
        if (all.Count == 0) return null;
        var creative = all[_nextCreative % all.Count];
        _nextCreative++;
        return creative;
    }

    private bool Roll(double rate) => rate >= 1 || (rate > 0 && _random.NextDouble() < rate);

    private static float Seconds(float value) => float.IsFinite(value) && value > 0 ? value : 0f;

    private static double Revenue(double value) => double.IsFinite(value) && value > 0 ? value : 0;

    // Checked before a message is built, where building it each time would allocate for nothing (the banner's turns).
    private bool Verbosing => IsVerboseLoggingEnabled && !AllLogsDisabled;

    internal void Verbose(string message)
    {
        if (IsVerboseLoggingEnabled && !AllLogsDisabled) World.Log.Info(LogPrefix + message);
    }

    internal void Warn(string message)
    {
        if (!AllLogsDisabled) World.Log.Warning(LogPrefix + message);
    }

    // The engine opens only absolute http(s) addresses and logs anything else.
    private void OpenClickPage()
    {
        if (!string.IsNullOrEmpty(Settings.ClickUrl)) World.OpenUrl(Settings.ClickUrl);
    }
}

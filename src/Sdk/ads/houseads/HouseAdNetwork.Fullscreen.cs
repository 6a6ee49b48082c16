namespace Tavrin.Fenwork.HouseAds;

public sealed partial class HouseAdNetwork
{
    internal enum AdState { Idle, Loading, Ready, Opening, Showing }

    /// <summary>One interstitial or rewarded ad unit: at most one ad loaded, shown once, then loaded again on request.</summary>
    internal sealed class FullscreenAd
    {
        public FullscreenAd(string key, bool rewarded)
        {
            Key = key;
            IsRewarded = rewarded;
        }

        public string Key { get; }
        public bool IsRewarded { get; }
        public AdState State { get; set; }

        /// <summary>Real seconds until a load is answered.</summary>
        public float UntilAnswer { get; set; }

        /// <summary>The answer a load gets whatever the fill (an error known at the call), or null.</summary>
        public AdError? LoadError { get; set; }

        /// <summary>A display failure to report at the next update (show without a ready ad), or null.</summary>
        public AdError? DisplayError { get; set; }

        public HouseCreative? Creative { get; set; }
        public AdInfo? Info { get; set; }

        /// <summary>Real seconds the ad has been on screen.</summary>
        public float Watched { get; set; }

        public bool RewardGranted { get; set; }

        /// <summary>A test ad of the debugger: shown like any other, but the app hears nothing of it.</summary>
        public bool IsPreview { get; init; }

        public FullscreenAdEvents Events(HouseAdNetwork network) => IsRewarded ? network.Rewarded : network.Interstitial;
    }

    private static readonly AdReward HouseReward = new("reward", 1);

    // Interstitials and rewarded ads keep apart even under one key.
    private readonly Dictionary<string, FullscreenAd> _interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FullscreenAd> _rewardeds = new(StringComparer.Ordinal);
    private readonly List<FullscreenAd> _fullscreenList = new();
    private FullscreenAd? _onScreen;
    private FullscreenAd? _preview;

    /// <summary>Loads an interstitial of that ad unit.</summary>
    public void LoadInterstitial(string adUnitId) => Load(adUnitId, rewarded: false);
    /// <summary>Whether an interstitial of that ad unit is loaded.</summary>
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, rewarded: false);

    /// <summary>Shows the loaded interstitial; when none is ready the display-failed event follows.</summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, rewarded: false, placement);

    /// <summary>Loads a rewarded ad of that ad unit.</summary>
    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, rewarded: true);
    /// <summary>Whether a rewarded ad of that ad unit is loaded.</summary>
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, rewarded: true);

    /// <summary>Shows the loaded rewarded ad; the reward event comes only if it is watched to the end.</summary>
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, rewarded: true, placement);

    /// <summary>Whether a full-screen ad is on screen now.</summary>
    public bool IsFullscreenAdShowing => _onScreen != null;

    private FullscreenAd Unit(string adUnitId, bool rewarded)
    {
        var units = rewarded ? _rewardeds : _interstitials;
        if (units.TryGetValue(adUnitId, out var ad)) return ad;
        ad = new FullscreenAd(adUnitId, rewarded);
        units.Add(adUnitId, ad);
        _fullscreenList.Add(ad);
        return ad;
    }

    private void Load(string adUnitId, bool rewarded)
    {
        adUnitId ??= "";
        var ad = Unit(adUnitId, rewarded);
        if (ad.State != AdState.Idle)
        {
            Verbose($"{Kind(ad)} {adUnitId}: load ignored, the unit is {ad.State}");
            return;
        }
        ad.State = AdState.Loading;
        ad.UntilAnswer = Seconds(Settings.LoadLatencySeconds);
        ad.LoadError = !IsInitialized ? new AdError(AdError.NotInitialized, "the network is not initialised")
            : adUnitId.Length == 0 ? new AdError(AdError.InvalidAdUnit, "no ad unit key")
            : null;
        Verbose($"{Kind(ad)} {adUnitId}: loading");
    }

    private bool IsReady(string adUnitId, bool rewarded) =>
        adUnitId != null && (rewarded ? _rewardeds : _interstitials).TryGetValue(adUnitId, out var ad) && ad.State == AdState.Ready;

    private void Show(string adUnitId, bool rewarded, string? placement)
    {
        adUnitId ??= "";
        var ad = Unit(adUnitId, rewarded);
        if (ad.State != AdState.Ready)
            ad.DisplayError = new AdError(AdError.NotReady, "no ad is ready to show");
        else if (_onScreen != null)
            ad.DisplayError = new AdError(AdError.AlreadyShowing, "another ad is on screen");
        else
        {
            ad.State = AdState.Opening;
            if (ad.Creative != null)
                ad.Info = new AdInfo(adUnitId, NetworkName, ad.Info!.NetworkPlacement, placement, ad.Creative.Id, ad.Info.Revenue);
            // Taken at once, so a second show in the same frame fails rather than opening two ads.
            _onScreen = ad;
        }
    }

    private void UpdateFullscreen(float dt)
    {
        if (_preview != null) Watch(_preview, dt);
        for (int i = 0; i < _fullscreenList.Count; i++)
        {
            var ad = _fullscreenList[i];
            if (ad.DisplayError is { } displayError)
            {
                ad.DisplayError = null;
                Verbose($"{Kind(ad)} {ad.Key}: display failed ({displayError})");
                ad.Events(this).DisplayFailed(World.Log, ad.Key, displayError, ad.Info ?? EmptyInfo(ad));
            }
            switch (ad.State)
            {
                case AdState.Loading:
                    ad.UntilAnswer -= dt;
                    if (ad.UntilAnswer <= 0) AnswerLoad(ad);
                    break;
                case AdState.Opening:
                    Open(ad);
                    break;
                case AdState.Showing:
                    Watch(ad, dt);
                    break;
            }
        }
    }

    private void AnswerLoad(FullscreenAd ad)
    {
        var error = ad.LoadError ?? (Roll(Settings.FillRate) ? null : new AdError(AdError.NoFill, "no fill"));
        ad.LoadError = null;
        var creative = error is null ? NextCreative() : null;
        if (creative is null)
        {
            error ??= new AdError(AdError.NoFill, "no fill");
            ad.State = AdState.Idle;
            Verbose($"{Kind(ad)} {ad.Key}: load failed ({error})");
            ad.Events(this).LoadFailed(World.Log, ad.Key, error);
            return;
        }
        double revenue = Revenue(ad.IsRewarded ? Settings.RewardedRevenuePerImpression : Settings.InterstitialRevenuePerImpression);
        ad.Creative = creative;
        ad.Info = new AdInfo(ad.Key, NetworkName, ad.IsRewarded ? "house_rewarded" : "house_interstitial", null, creative.Id, revenue);
        ad.State = AdState.Ready;
        Verbose($"{Kind(ad)} {ad.Key}: loaded {creative.Id}");
        ad.Events(this).Loaded(World.Log, ad.Key, ad.Info);
    }

    private void Open(FullscreenAd ad)
    {
        var info = ad.Info!;
        if (Roll(Settings.DisplayFailureRate))
        {
            // The ad is spent either way: the app loads another.
            ad.State = AdState.Idle;
            _onScreen = null;
            Verbose($"{Kind(ad)} {ad.Key}: display failed");
            ad.Events(this).DisplayFailed(World.Log, ad.Key, new AdError(AdError.DisplayFailed, "the ad could not be shown"), info);
            return;
        }
        ad.State = AdState.Showing;
        ad.Watched = 0;
        ad.RewardGranted = false;
        Canvas.ShowFullscreen(ad, Settings);
        Verbose($"{Kind(ad)} {ad.Key}: displayed {info.CreativeIdentifier}");
        var events = ad.Events(this);
        events.Displayed(World.Log, ad.Key, info);
        events.RevenuePaid(World.Log, ad.Key, info);
    }

    private void Watch(FullscreenAd ad, float dt)
    {
        ad.Watched += dt;
        if (ad.IsRewarded && !ad.RewardGranted && ad.Watched >= Seconds(Settings.RewardedDurationSeconds))
        {
            ad.RewardGranted = true;
            if (ad.IsPreview) return;
            Verbose($"rewarded {ad.Key}: reward granted");
            Rewarded.ReceivedReward(World.Log, ad.Key, HouseReward, ad.Info!);
        }
    }

    /// <summary>Whether the player may close the ad on screen now.</summary>
    internal bool CanClose(FullscreenAd ad) => ad.IsRewarded || ad.Watched >= Seconds(Settings.InterstitialCloseDelaySeconds);

    internal void CloseFullscreen(FullscreenAd ad)
    {
        if (_onScreen != ad || ad.State != AdState.Showing || !CanClose(ad)) return;
        // Idle before the event, so the app's handler can load the next ad at once.
        ad.State = AdState.Idle;
        _onScreen = null;
        _canvas?.HideFullscreen();
        if (ad.IsPreview)
        {
            _preview = null;
            return;
        }
        Verbose($"{Kind(ad)} {ad.Key}: hidden");
        ad.Events(this).Hidden(World.Log, ad.Key, ad.Info!);
    }

    internal void ClickFullscreen(FullscreenAd ad)
    {
        if (_onScreen != ad || ad.State != AdState.Showing || ad.IsPreview) return;
        Verbose($"{Kind(ad)} {ad.Key}: clicked");
        ad.Events(this).Clicked(World.Log, ad.Key, ad.Info!);
        OpenClickPage();
    }

    /// <summary>The debugger's test ad of one kind, unless an ad is on screen already.</summary>
    internal void Preview(bool rewarded)
    {
        if (_onScreen != null || NextCreative() is not { } creative) return;
        var ad = new FullscreenAd("debugger", rewarded)
        {
            IsPreview = true,
            State = AdState.Showing,
            Creative = creative,
            Info = new AdInfo("debugger", NetworkName, "house_preview", null, creative.Id, 0),
        };
        _onScreen = _preview = ad;
        Canvas.ShowFullscreen(ad, Settings);
    }

    private static AdInfo EmptyInfo(FullscreenAd ad) => new(ad.Key, NetworkName, "", null, "", 0);

    private static string Kind(FullscreenAd ad) => ad.IsRewarded ? "rewarded" : "interstitial";
}

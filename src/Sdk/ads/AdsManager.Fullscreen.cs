using System.Collections;
using Tavrin.Fenwork.HouseAds;
using TwinOars.Engine.Routines;

namespace Tavrin.Fenwork;

// Interstitial and rewarded ads: kept loaded, shown on request with an end callback, the game paused while one
// is on screen, and a cool-down between interstitials.
public sealed partial class AdsManager
{
    /// <summary>Seconds of game time before a failed load is tried again.</summary>
    public const float LOAD_RETRY_DELAY = 2f;

    private Action<bool>? _aRewarded;
    private Action? _aInterstitial;
    private bool _finishRewarded;
    private float _delayInterstitial;

    /// <summary>Cool-down between interstitials in seconds, over the configuration's; negative: no override.</summary>
    public float delayInterstitialOverride = -1f;

    /// <summary>Whether a rewarded ad restarts the interstitial cool-down, over the configuration's flag.</summary>
    public BooleanOverride rewardedResetDelayOverride = BooleanOverride.NoOverride;

    private bool _isEnableRewarded;
    private bool _isEnableInterstitial;
    private bool _canDisplayInterstitial;
    private float _onDisplayTimeScale;

    // An accepted request whose end callback has not run yet: a display failure then answers it, so no caller
    // waits for an ad that never comes. The callbacks themselves are kept after use.
    private bool _interstitialPending;
    private bool _rewardedPending;

    /// <summary>The remaining cool-down before the next interstitial, in seconds.</summary>
    public float delayInterstitial => _delayInterstitial;

    // The cool-down runs in real time, also while the game is paused.
    /// <summary>The engine's per-frame callback.</summary>
    public override void OnUpdate()
    {
        if (_delayInterstitial > 0) _delayInterstitial -= Time.UnscaledDeltaTime;
    }

    /// <summary>Sets up the interstitials (when the configuration has their key) and loads the first.</summary>
    public void InitializeInterstitialAds()
    {
        if (!HasKey(GetInterstitialKey())) return;
        _isEnableInterstitial = true;
        _delayInterstitial = GetInterstitialDelay();
        var e = Network.Interstitial;
        e.OnAdLoadFailed += OnInterstitialLoadFailedEvent;
        e.OnAdDisplayFailed += OnInterstitialDisplayFailedEvent;
        e.OnAdDisplayed += OnInterstitialDisplayedEvent;
        e.OnAdClicked += OnInterstitialClickedEvent;
        e.OnAdRevenuePaid += OnInterstitialRevenuePaidEvent;
        e.OnAdHidden += OnInterstitialHiddenEvent;
        LoadInterstitial();
    }

    /// <summary>Sets up the rewarded ads (when the configuration has their key) and loads the first.</summary>
    public void InitializeRewardedAds()
    {
        if (!HasKey(GetRewardedKey())) return;
        _isEnableRewarded = true;
        var e = Network.Rewarded;
        e.OnAdLoadFailed += OnRewardedLoadFailedEvent;
        e.OnAdDisplayFailed += OnRewardedDisplayFailedEvent;
        e.OnAdDisplayed += OnRewardedDisplayedEvent;
        e.OnAdClicked += OnRewardedClickedEvent;
        e.OnAdRevenuePaid += OnRewardedRevenuePaidEvent;
        e.OnAdReceivedReward += OnRewardedReceivedRewardEvent;
        e.OnAdHidden += OnRewardedHiddenEvent;
        LoadRewardedAd();
    }

    private void UnsubscribeFullscreen(HouseAdNetwork network)
    {
        var i = network.Interstitial;
        i.OnAdLoadFailed -= OnInterstitialLoadFailedEvent;
        i.OnAdDisplayFailed -= OnInterstitialDisplayFailedEvent;
        i.OnAdDisplayed -= OnInterstitialDisplayedEvent;
        i.OnAdClicked -= OnInterstitialClickedEvent;
        i.OnAdRevenuePaid -= OnInterstitialRevenuePaidEvent;
        i.OnAdHidden -= OnInterstitialHiddenEvent;
        var r = network.Rewarded;
        r.OnAdLoadFailed -= OnRewardedLoadFailedEvent;
        r.OnAdDisplayFailed -= OnRewardedDisplayFailedEvent;
        r.OnAdDisplayed -= OnRewardedDisplayedEvent;
        r.OnAdClicked -= OnRewardedClickedEvent;
        r.OnAdRevenuePaid -= OnRewardedRevenuePaidEvent;
        r.OnAdReceivedReward -= OnRewardedReceivedRewardEvent;
        r.OnAdHidden -= OnRewardedHiddenEvent;
    }

    /// <summary>Asks the network for the next interstitial.</summary>
    public void LoadInterstitial() => Network.LoadInterstitial(GetInterstitialKey());

    /// <summary>Asks the network for the next rewarded ad.</summary>
    public void LoadRewardedAd() => Network.LoadRewardedAd(GetRewardedKey());

    /// <summary>The cool-down length: the override when it is 0 or more, else the configured interval.</summary>
    public float GetInterstitialDelay() => delayInterstitialOverride >= 0 ? delayInterstitialOverride : _config.InterstitialInterval;

    /// <summary>Restarts the interstitials' cool-down.</summary>
    public void ResetInterstitialDelay() => _delayInterstitial = GetInterstitialDelay();

    /// <summary>Interstitials are set up, the cool-down is over (or ignored) and an ad is loaded.</summary>
    public bool IsInterstitialAdReady(bool ignoreDelay) =>
        _isEnableInterstitial && (ignoreDelay || _delayInterstitial <= 0) && Network.IsInterstitialReady(GetInterstitialKey());

    /// <summary>Whether an interstitial would be shown now (the first request of a process is always declined).</summary>
    public bool IsInterstitial(bool ignoreDelay) => _canDisplayInterstitial && IsInterstitialAdReady(ignoreDelay);

    /// <summary>
    /// Asks for an interstitial. When one can be shown: the overlay goes up (unless <paramref name="delay"/> is
    /// negative), the ad starts after <paramref name="delay"/> seconds of game time, <paramref name="action"/> runs
    /// when it closes, and the result is true. Otherwise <paramref name="action"/> runs at once and the result is
    /// false; the first request of a run is always declined this way. <paramref name="force"/> skips the cool-down.
    /// </summary>
    public bool ShowInterstitial(Action? action = null, float delay = 0f, bool force = false)
    {
        if (_canDisplayInterstitial && IsInterstitialAdReady(force))
        {
            SetActive(iInterstitial, delay >= 0);
            _aInterstitial = action;
            _interstitialPending = true;
            if (delay > 0) StartRoutine(ShowInterstitialAfter(delay));
            else _ShowInterstitial();
            return true;
        }
        _canDisplayInterstitial = true;
        action?.Invoke();
        return false;
    }

    private IEnumerator ShowInterstitialAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        _ShowInterstitial();
    }

    /// <summary>Shows the loaded interstitial at once.</summary>
    public void _ShowInterstitial() => Network.ShowInterstitial(GetInterstitialKey());

    /// <summary>Whether a rewarded ad is loaded and may be shown.</summary>
    public bool IsRewardedAdReady() => _isEnableRewarded && Network.IsRewardedAdReady(GetRewardedKey());

    /// <summary>The same as <see cref="IsRewardedAdReady"/>.</summary>
    public bool IsRewardBasedVideo() => IsRewardedAdReady();

    /// <summary>
    /// Asks for a rewarded ad. When one is ready it is shown and <paramref name="action"/> gets, when it closes,
    /// whether it was watched to the end; otherwise <paramref name="action"/> gets false at once.
    /// </summary>
    public bool ShowRewarded(Action<bool> action)
    {
        _aRewarded = action;
        if (IsRewardedAdReady())
        {
            _finishRewarded = false;
            _rewardedPending = true;
            Network.ShowRewardedAd(GetRewardedKey());
            return true;
        }
        ArgumentNullException.ThrowIfNull(action);
        action(false);
        return false;
    }

    /// <summary>Freezes the game under a full-screen ad (when <see cref="VeskConfig.PauseGameDuringAd"/>), keeping the time scale to restore.</summary>
    public void TimeScaleOff()
    {
        if (!_config.PauseGameDuringAd) return;
        _onDisplayTimeScale = Time.TimeScale;
        Time.TimeScale = 0;
    }

    /// <summary>Restores the time scale kept by <see cref="TimeScaleOff"/>.</summary>
    public void TimeScaleOn()
    {
        if (_config.PauseGameDuringAd) Time.TimeScale = _onDisplayTimeScale;
    }

    // ---- interstitial events ----

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdError error) => StartRoutine(LoadAgainLater(rewarded: false));

    private void OnInterstitialDisplayFailedEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        LoadInterstitial();
        if (!_interstitialPending) return;
        _interstitialPending = false;
        SetActive(iInterstitial, false);
        CallInterstitialEnd();
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        _interstitialVisible = true;
        TimeScaleOff();
        Analytics?.InterstitialShow();
        VeskDataManager.IncrementInterstitialsNb();
    }

    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) => Analytics?.InterstitialClick();

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo) =>
        Analytics?.AddInterstitialAdData(OnAdRevenuePaidEvent(adUnitId, adInfo));

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        _interstitialVisible = false;
        TimeScaleOn();
        LoadInterstitial();
        SetActive(iInterstitial, false);
        _interstitialPending = false;
        CallInterstitialEnd();
        _delayInterstitial = GetInterstitialDelay();
    }

    private void CallInterstitialEnd()
    {
        if (_aInterstitial is null) return;
        try { _aInterstitial(); }
        catch (Exception e) { DebugLogError("Error during interstitial end callback: " + e.Message); }
    }

    // ---- rewarded events ----

    private void OnRewardedLoadFailedEvent(string adUnitId, AdError error) => StartRoutine(LoadAgainLater(rewarded: true));

    private void OnRewardedDisplayFailedEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        LoadRewardedAd();
        if (!_rewardedPending) return;
        _rewardedPending = false;
        _finishRewarded = false;
        CallRewardedEnd();
    }

    private void OnRewardedDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        _rewardedVisible = true;
        TimeScaleOff();
        Analytics?.RewardedShow();
        VeskDataManager.IncrementRewardedsNb();
    }

    private void OnRewardedClickedEvent(string adUnitId, AdInfo adInfo) => Analytics?.RewardedClick();

    private void OnRewardedRevenuePaidEvent(string adUnitId, AdInfo adInfo) =>
        Analytics?.AddRewardedAdData(OnAdRevenuePaidEvent(adUnitId, adInfo));

    private void OnRewardedReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo) => _finishRewarded = true;

    private void OnRewardedHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        _rewardedVisible = false;
        TimeScaleOn();
        LoadRewardedAd();
        _rewardedPending = false;
        CallRewardedEnd();
        if (Resolve(rewardedResetDelayOverride, _config.rewardedResetDelay)) _delayInterstitial = GetInterstitialDelay();
    }

    private void CallRewardedEnd()
    {
        if (_aRewarded is null)
        {
            DebugLogError("Error during rewarded end callback: no end callback was given");
            return;
        }
        try { _aRewarded(_finishRewarded); }
        catch (Exception e) { DebugLogError("Error during rewarded end callback: " + e.Message); }
    }

    // On the game clock: a retry waits while the game is paused.
    private IEnumerator LoadAgainLater(bool rewarded)
    {
        yield return Wait.Seconds(LOAD_RETRY_DELAY);
        if (rewarded) LoadRewardedAd();
        else LoadInterstitial();
    }
}

using TwinOars.Engine.Logging;

namespace Tavrin.Fenwork.HouseAds;

/// <summary>
/// Events of the banners. Each carries the ad unit's key and the ad's info. A handler that throws is logged and
/// skipped: it never breaks the network's own state.
/// </summary>
public sealed class BannerAdEvents
{
    /// <summary>The player tapped the banner.</summary>
    public event Action<string, AdInfo>? OnAdClicked;

    /// <summary>A creative came in and is on screen (the first load and every refresh).</summary>
    public event Action<string, AdInfo>? OnAdLoaded;

    /// <summary>A banner impression earned revenue.</summary>
    public event Action<string, AdInfo>? OnAdRevenuePaid;

    internal void Clicked(Log log, string key, AdInfo info) => AdEventGuard.Raise(log, OnAdClicked, key, info, "banner clicked");
    internal void Loaded(Log log, string key, AdInfo info) => AdEventGuard.Raise(log, OnAdLoaded, key, info, "banner loaded");
    internal void RevenuePaid(Log log, string key, AdInfo info) => AdEventGuard.Raise(log, OnAdRevenuePaid, key, info, "banner revenue paid");
}

/// <summary>Events of one full-screen ad type (interstitial or rewarded), each with the ad unit's key.</summary>
public class FullscreenAdEvents
{
    /// <summary>An ad is loaded.</summary>
    public event Action<string, AdInfo>? OnAdLoaded;
    /// <summary>No ad could be loaded.</summary>
    public event Action<string, AdError>? OnAdLoadFailed;
    /// <summary>The ad could not be shown.</summary>
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailed;
    /// <summary>The ad is on screen.</summary>
    public event Action<string, AdInfo>? OnAdDisplayed;
    /// <summary>The player tapped the ad.</summary>
    public event Action<string, AdInfo>? OnAdClicked;

    /// <summary>The player closed the ad.</summary>
    public event Action<string, AdInfo>? OnAdHidden;

    /// <summary>The impression earned revenue.</summary>
    public event Action<string, AdInfo>? OnAdRevenuePaid;

    internal void Loaded(Log log, string key, AdInfo info) => AdEventGuard.Raise(log, OnAdLoaded, key, info, "ad loaded");

    internal void LoadFailed(Log log, string key, AdError error)
    {
        try { OnAdLoadFailed?.Invoke(key, error); }
        catch (Exception e) { AdEventGuard.Report(log, "ad load failed", e); }
    }

    internal void DisplayFailed(Log log, string key, AdError error, AdInfo info)
    {
        try { OnAdDisplayFailed?.Invoke(key, error, info); }
        catch (Exception e) { AdEventGuard.Report(log, "ad display failed", e); }
    }

    internal void Displayed(Log log, string key, AdInfo info) => AdEventGuard.Raise(log, OnAdDisplayed, key, info, "ad displayed");
    internal void Clicked(Log log, string key, AdInfo info) => AdEventGuard.Raise(log, OnAdClicked, key, info, "ad clicked");
    internal void Hidden(Log log, string key, AdInfo info) => AdEventGuard.Raise(log, OnAdHidden, key, info, "ad hidden");
    internal void RevenuePaid(Log log, string key, AdInfo info) => AdEventGuard.Raise(log, OnAdRevenuePaid, key, info, "ad revenue paid");
}

/// <summary>Events of rewarded ads: those of every full-screen ad and the reward.</summary>
public sealed class RewardedAdEvents : FullscreenAdEvents
{
    /// <summary>The ad was watched to the end: the player earned the reward.</summary>
    public event Action<string, AdReward, AdInfo>? OnAdReceivedReward;

    internal void ReceivedReward(Log log, string key, AdReward reward, AdInfo info)
    {
        try { OnAdReceivedReward?.Invoke(key, reward, info); }
        catch (Exception e) { AdEventGuard.Report(log, "ad received reward", e); }
    }
}

internal static class AdEventGuard
{
    public static void Raise(Log log, Action<string, AdInfo>? handlers, string key, AdInfo info, string what)
    {
        try { handlers?.Invoke(key, info); }
        catch (Exception e) { Report(log, what, e); }
    }

    // Errors of the app's handlers are always written, whatever the network's own log switches say.
    public static void Report(Log log, string what, Exception e) =>
        log.Error($"{HouseAdNetwork.LogPrefix}a handler of the {what} event failed: {e.GetType().Name}: {e.Message}");
}

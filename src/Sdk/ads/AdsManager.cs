namespace Tavrin.Fenwork;

/// <summary>The SDK's single point of contact with the ad-mediation SDK (banner, interstitial and rewarded ads).</summary>
public sealed partial class AdsManager : BaseManager
{
    /// <summary>The ad network's name in capitals, as the analytics reports it.</summary>
    public const string MediationVendor = "HOUSEADS";

    /// <summary>A rewarded ad is on screen (from its displayed event to its hidden event).</summary>
    private bool _rewardedVisible;

    /// <summary>An interstitial is on screen.</summary>
    private bool _interstitialVisible;

    /// <summary>A full-screen ad is on screen.</summary>
    public bool IsInterstitialOrRewardedVisible() => _rewardedVisible || _interstitialVisible;

    /// <summary>There is no app-tracking consent on this platform.</summary>
    public string GetAppTrackingStatus() => "";
}

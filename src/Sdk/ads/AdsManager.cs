namespace Tavrin.Fenwork;

/// <summary>The SDK's single point of contact with the ad-mediation SDK (banner, interstitial and rewarded ads).</summary>
public sealed partial class AdsManager : BaseManager
{
    /// <summary>The ad-mediation vendor's name in capitals, as the analytics reports it.</summary>
    public const string MediationVendor = "HOUSEADS";

    // Set by the full-screen ad flows while their ad is on screen.
#pragma warning disable CS0649
    private bool _rewardedVisible;
    private bool _interstitialVisible;
#pragma warning restore CS0649

    /// <summary>A full-screen ad is on screen.</summary>
    public bool IsInterstitialOrRewardedVisible() => _rewardedVisible || _interstitialVisible;

    /// <summary>There is no app-tracking consent on this platform.</summary>
    public string GetAppTrackingStatus() => "";
}

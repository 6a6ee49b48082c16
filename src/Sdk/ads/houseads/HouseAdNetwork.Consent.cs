using System.Globalization;

namespace Tavrin.Fenwork.HouseAds;

public sealed partial class HouseAdNetwork
{
    /// <summary>Store key of the player's answer to the consent form (1 accepted, 0 rejected).</summary>
    public const string ConsentStoreKey = "HouseAds.Consent";

    private Action<AdError?>? _consentCompletion;

    /// <summary>The player's last answer to the consent form; null when never asked.</summary>
    public bool? HasUserConsent => World.Store.HasKey(ConsentStoreKey) ? World.Store.GetInt(ConsentStoreKey) == 1 : null;

    /// <summary>Whether the consent form is on screen.</summary>
    public bool IsConsentFlowShowing => _consentCompletion != null;

    /// <summary>
    /// Shows the consent form to a player who already uses the app. The completion gets null once the player has
    /// answered; it gets an error at once when the form cannot be shown (the network has not started, a form is
    /// already open, or the settings make it fail).
    /// </summary>
    public void ShowConsentFlowForExistingUser(Action<AdError?> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        var error = !IsInitialized ? new AdError(AdError.NotInitialized, "the network is not initialised")
            : _consentCompletion != null ? new AdError(AdError.AlreadyShowing, "the consent form is already open")
            : Settings.ConsentFlowFails ? new AdError(AdError.ConsentFlowUnavailable, "the consent form could not be loaded")
            : null;
        if (error != null)
        {
            Verbose($"consent flow failed ({error})");
            onCompleted(error);
            return;
        }
        _consentCompletion = onCompleted;
        Canvas.ShowConsent();
        Verbose("consent flow shown");
    }

    internal void AnswerConsent(bool accepted)
    {
        var completion = _consentCompletion;
        if (completion is null) return;
        _consentCompletion = null;
        World.Store.SetInt(ConsentStoreKey, accepted ? 1 : 0);
        _canvas?.HideConsent();
        Verbose($"consent {(accepted ? "given" : "refused")}");
        try { completion(null); }
        catch (Exception e) { AdEventGuard.Report(World.Log, "consent flow completion", e); }
    }

    /// <summary>Opens the debugger: the network's state, its ad units and its settings, over everything else.</summary>
    public void ShowMediationDebugger()
    {
        Canvas.ShowDebugger();
        Verbose("mediation debugger shown");
    }

    /// <summary>The network's debugger is open.</summary>
    public bool IsMediationDebuggerShowing => _canvas?.IsDebuggerShown == true;

    /// <summary>The debugger's lines, as it shows them.</summary>
    internal void DescribeState(List<string> lines)
    {
        var config = GetSdkConfiguration();
        lines.Add($"Network: {NetworkName} (local house ads)");
        lines.Add($"Initialised: {(IsInitialized ? "yes" : _initRemaining >= 0 ? "starting" : "no")}");
        lines.Add($"User id: {UserId ?? "(none)"}");
        lines.Add($"Country: {(config.CountryCode.Length > 0 ? config.CountryCode : "(unknown)")}, consent region: {config.ConsentFlowUserRegion}");
        lines.Add($"Consent: {HasUserConsent switch { true => "given", false => "refused", null => "not asked" }}");
        lines.Add($"Verbose logs: {(IsVerboseLoggingEnabled ? "on" : "off")}, all logs off: {(AllLogsDisabled ? "yes" : "no")}");
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"Fill {Settings.FillRate:P0}, latency {Settings.LoadLatencySeconds:0.##} s, display failures {Settings.DisplayFailureRate:P0}"));
        foreach (var banner in _bannerList)
            lines.Add($"Banner {banner.Key}: {(banner.Shown ? "shown" : "hidden")}, {banner.Impressions} impressions");
        foreach (var ad in _fullscreenList)
            lines.Add($"{(ad.IsRewarded ? "Rewarded" : "Interstitial")} {ad.Key}: {ad.State}");
    }
}

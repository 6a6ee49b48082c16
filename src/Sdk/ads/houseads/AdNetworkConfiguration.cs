namespace Tavrin.Fenwork.HouseAds;

/// <summary>What the network learnt when it started, readable at any time afterwards.</summary>
public sealed class AdNetworkConfiguration
{
    /// <summary>The network's state once started.</summary>
    public AdNetworkConfiguration(string countryCode, ConsentFlowUserRegion consentFlowUserRegion)
    {
        CountryCode = countryCode;
        ConsentFlowUserRegion = consentFlowUserRegion;
    }

    /// <summary>Two-letter upper-case country code, or "" when the system does not tell.</summary>
    public string CountryCode { get; }

    /// <summary>The consent rules the player falls under.</summary>
    public ConsentFlowUserRegion ConsentFlowUserRegion { get; }
}

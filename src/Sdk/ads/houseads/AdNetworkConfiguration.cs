namespace Tavrin.Fenwork.HouseAds;

/// <summary>What the network learnt when it started, readable at any time afterwards.</summary>
public sealed class AdNetworkConfiguration
{
    public AdNetworkConfiguration(string countryCode, ConsentFlowUserRegion consentFlowUserRegion)
    {
        CountryCode = countryCode;
        ConsentFlowUserRegion = consentFlowUserRegion;
    }

    /// <summary>Two-letter upper-case country code, or "" when the system does not tell.</summary>
    public string CountryCode { get; }

    public ConsentFlowUserRegion ConsentFlowUserRegion { get; }
}

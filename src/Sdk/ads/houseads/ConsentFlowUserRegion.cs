namespace Tavrin.Fenwork.HouseAds;

/// <summary>The consent rules that apply to the player, as the network sees them.</summary>
public enum ConsentFlowUserRegion
{
    Unknown = 0,
    Gdpr = 1,
    Other = 2,
}

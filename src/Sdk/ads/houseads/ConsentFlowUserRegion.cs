namespace Tavrin.Fenwork.HouseAds;

/// <summary>The consent rules that apply to the player, as the network sees them.</summary>
public enum ConsentFlowUserRegion
{
    /// <summary>Not known yet.</summary>
    Unknown = 0,
    /// <summary>The European rules: the consent form is shown.</summary>
    Gdpr = 1,
    /// <summary>Elsewhere.</summary>
    Other = 2,
}

namespace Tavrin.Fenwork.HouseAds;

/// <summary>What the network tells about one ad it loaded or showed.</summary>
public sealed class AdInfo
{
    /// <summary>The facts of one ad.</summary>
    public AdInfo(string adUnitIdentifier, string networkName, string networkPlacement, string? placement, string creativeIdentifier, double revenue)
    {
        AdUnitIdentifier = adUnitIdentifier;
        NetworkName = networkName;
        NetworkPlacement = networkPlacement;
        Placement = placement;
        CreativeIdentifier = creativeIdentifier;
        Revenue = revenue;
    }

    /// <summary>The ad unit's key.</summary>
    public string AdUnitIdentifier { get; }

    /// <summary>The network that filled the ad (always the house network here).</summary>
    public string NetworkName { get; }

    /// <summary>The network's own name for the slot the ad came from.</summary>
    public string NetworkPlacement { get; }

    /// <summary>The placement name the app gave the ad unit, if any.</summary>
    public string? Placement { get; }

    /// <summary>The creative's identifier.</summary>
    public string CreativeIdentifier { get; }

    /// <summary>What the impression earned, in <see cref="Currency"/>.</summary>
    public double Revenue { get; }

    /// <summary>
    /// The currency of every revenue this network reports: US dollars, as ISO 4217 names them (the revenues per
    /// impression of <see cref="HouseAdSettings"/> are dollars).
    /// </summary>
    public const string HouseCurrency = "USD";

    /// <summary>The currency of <see cref="Revenue"/> (ISO 4217).</summary>
    public string Currency => HouseCurrency;

    /// <summary>A short text of the value, for logs.</summary>
    public override string ToString() => $"{AdUnitIdentifier} / {CreativeIdentifier} ({Revenue:0.######})";
}

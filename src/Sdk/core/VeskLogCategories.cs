namespace Tavrin.Fenwork;

/// <summary>Which categorised SDK logs are written (release builds clear them all).</summary>
[Flags]
public enum VeskLogCategories
{
    /// <summary>The resource loader's logs.</summary>
    FWResourceLoad = 1,
    /// <summary>The web requests' logs.</summary>
    FWRequests = 2,
    /// <summary>The ad network's logs.</summary>
    AdMediation = 4,
}

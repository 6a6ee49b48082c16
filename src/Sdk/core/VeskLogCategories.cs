namespace Tavrin.Fenwork;

/// <summary>Which categorised SDK logs are written (release builds clear them all).</summary>
[Flags]
public enum VeskLogCategories
{
    FWResourceLoad = 1,
    FWRequests = 2,
    AdMediation = 4,
}

namespace Tavrin.Fenwork.HouseAds;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    /// <summary>Along the top.</summary>
    TopCenter,
    /// <summary>Along the bottom.</summary>
    BottomCenter,
}

using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace Tavrin.Fenwork;

/// <summary>
/// The ad manager's part of the root template: the manager and a canvas with its two images, the banner
/// background along the bottom and the overlay that covers the game while an interstitial is on its way.
/// </summary>
public static class AdsTemplate
{
    /// <summary>Under the ad network's own canvas, above the game's and the SDK panels'.</summary>
    public const int CanvasSortOrder = 29000;

    /// <summary>Height of the banner area in the 1080 x 1920 reference units the game's canvases use.</summary>
    public const float BannerHeight = HouseAds.HouseAdNetwork.BannerHeight;

    /// <summary>Name of the ads' canvas on the root.</summary>
    public const string CanvasName = "AdsCanvas";
    /// <summary>Name of the banner strip's background.</summary>
    public const string BannerBackgroundName = "BannerBackground";
    /// <summary>Name of the overlay shown while an interstitial starts.</summary>
    public const string InterstitialOverlayName = "InterstitialOverlay";

    /// <summary>Adds the ads' service and its canvas to the root's object.</summary>
    public static AdsManager AddTo(GameObject root)
    {
        var canvasObject = root.CreateChild(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.Mode = ScreenMatchMode.Expand;

        // The whole width of the window, the banner's height, on the bottom edge (y runs downward).
        var banner = canvasObject.CreateChild(BannerBackgroundName).AddComponent<RectTransform>();
        banner.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, BannerHeight));
        var bannerImage = banner.GameObject.AddComponent<Image>();
        bannerImage.Color = Color.White;

        var overlay = canvasObject.CreateChild(InterstitialOverlayName).AddComponent<RectTransform>();
        overlay.Stretch();
        var overlayImage = overlay.GameObject.AddComponent<Image>();
        overlayImage.Color = Color.FromBytes(0x08, 0x0C, 0x12, 0xD8);
        var caption = overlay.GameObject.CreateChild("Caption").AddComponent<RectTransform>();
        caption.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 100));
        var label = caption.GameObject.AddComponent<Label>();
        label.Text = "Advertisement";
        label.FontSize = 64;
        label.Color = Color.White.WithAlpha(0.85f);

        return root.AddComponent<AdsManager>(ads =>
        {
            ads.iBanner = bannerImage;
            ads.iInterstitial = overlayImage;
        });
    }
}

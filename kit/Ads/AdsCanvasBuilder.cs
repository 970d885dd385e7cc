using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>The ads manager's own images: the cover before a delayed interstitial and the banner's background.</summary>
internal static class AdsCanvasBuilder
{
    /// <summary>Above the settings panel, below the mediation's own ads.</summary>
    public const int SORTING_ORDER = 200;
    public const float BANNER_HEIGHT = 184f;

    public static AdsManager Build()
    {
        var canvas = KitStyle.PersistentCanvas("AdsManager", SORTING_ORDER);
        var ads = canvas.gameObject.AddComponent<AdsManager>();

        var banner = UIFactory.CreateImage("iBanner", canvas.transform, Color.white);
        banner.raycastTarget = false; // a swipe may start over the strip; only the banner itself is a button
        banner.rectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(Screen.referenceWidth, BANNER_HEIGHT));
        ads.iBanner = banner;

        var cover = UIFactory.CreateImage("iInterstitial", canvas.transform, new Color(0.07f, 0.09f, 0.15f, 0.92f));
        cover.rectTransform.Stretch();
        var label = KitStyle.Translated("tWait", cover.transform, "The ad starts in a moment\u2026", 64, Color.white, bold: true);
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 200f));
        ads.iInterstitial = cover;

        ads.mediation = AdMediation.factory();
        return ads;
    }
}

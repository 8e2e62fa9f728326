using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>The banner ad: icon, name, promo line and rating in a strip with a download button and its own close control.</summary>
public sealed class LumenAdsBanner : Behaviour
{
    public LumenAdData Components = new();
    public string appURL = "";
    public string appName = "";

    Action? openUrl;

    public void CreateAd(Texture adIcon, string name, string promo, string url)
    {
        appURL = url;
        appName = name;
        if (Components.Icon != null) Components.Icon.Texture = adIcon;
        if (Components.Name != null) Components.Name.Content = name;
        if (Components.PromoText != null) Components.PromoText.Content = promo;
        LumenAdsUi.BindOnly(Components.DownloadBtn, openUrl ??= OpenURL);
        SetAppRating();
        LumenAdsUi.Displayed(AdTypes.BANNER, appName);
    }

    public void SetAppRating() => LumenAdsUi.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);

    public void OpenURL() => LumenAdsUi.OpenStore(AdTypes.BANNER, appURL, appName);

    /// <summary>The banner's own close control removes it.</summary>
    public void CloseInterstitial() => SceneObject.Destroy(SceneObject);
}

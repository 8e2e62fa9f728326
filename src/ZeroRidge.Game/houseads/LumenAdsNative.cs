using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>The native ad: a card with the promo art, icon, name, promo line, rating and a download button, placed where the game asks.</summary>
public sealed class LumenAdsNative : Behaviour
{
    public LumenAdData Components = new();
    public UiRect? NativeObject;
    public LumenAds? _lumenAds;
    public string appURL = "";
    public string appName = "";

    Action? openUrl;

    public void CreateAd(LumenAds lumenAds, string name, string promo, string url)
    {
        _lumenAds = lumenAds;
        BuildAd(name, promo, url);
    }

    /// <summary>As <see cref="CreateAd"/>, with the card's centre at a window pixel (origin top-left).</summary>
    public void CreateAdWithPosition(LumenAds lumenAds, float PosX, float PosY, string name, string promo, string url)
    {
        _lumenAds = lumenAds;
        BuildAd(name, promo, url);
        LumenAdsUi.PlaceAt(NativeObject, PosX, PosY);
    }

    public void BuildAd(string name, string promo, string url)
    {
        appURL = url;
        appName = name;
        if (Components.Icon != null) Components.Icon.Texture = _lumenAds?.nativeIcon;
        LumenAdsUi.Contain(Components.AdImage, _lumenAds?.nativeAdImage);
        if (Components.Name != null) Components.Name.Content = name;
        if (Components.PromoText != null) Components.PromoText.Content = promo;
        SetAppRating();
        LumenAdsUi.BindOnly(Components.DownloadBtn, openUrl ??= OpenURL);
        LumenAdsUi.Displayed(AdTypes.NATIVE, appName);
    }

    public void SetAppRating() => LumenAdsUi.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);

    public void OpenURL() => LumenAdsUi.OpenStore(AdTypes.NATIVE, appURL, appName);
}

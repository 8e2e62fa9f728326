using System.Collections;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The full-screen house interstitial: the promo art, icon, name, promo line and rating, a download button, and a
/// close button that unlocks after 5 s of real time, so it also unlocks while the game is paused.
/// </summary>
public sealed class LumenAdsInterstitial : Behaviour
{
    public const float CloseDelay = 5f;

    public LumenAdData Components = new();
    public float Timer;
    public string appURL = "";
    public string appName = "";
    public LumenAds? _lumenAds;
    public bool adStarted;

    public void CreateAd(string name, string promo, string url, LumenAds lumenAds)
    {
        _lumenAds = lumenAds;
        appURL = url;
        appName = name;
        if (Components.Icon != null) Components.Icon.Texture = lumenAds.interstitialIcon;
        LumenAdsUi.Cover(Components.AdBG, lumenAds.interstitialAdImage);
        LumenAdsUi.Contain(Components.AdImage, lumenAds.interstitialAdImage);
        if (Components.Name != null) Components.Name.Content = name;
        if (Components.PromoText != null) Components.PromoText.Content = promo;
        if (Components.CloseBtn != null) Components.CloseBtn.Interactable = false;
        if (Components.CloseFill != null) Components.CloseFill.FillAmount = 0;
        Timer = 0;
        adStarted = true;
        SetAppRating();
        LumenAdsUi.BindOnly(Components.DownloadBtn, OpenURL);
        LumenAdsUi.BindOnly(Components.CloseBtn, CloseInterstitial);
        StartRoutine(StartTimer());
        LumenAdsUi.Displayed(AdTypes.INTERSTITIAL, appName);
    }

    public IEnumerator StartTimer()
    {
        while (adStarted)
        {
            yield return Wait.RealSeconds(1f);
            Timer += 1;
            if (Components.CloseFill != null) Components.CloseFill.FillAmount = Timer / CloseDelay;
            if (Timer >= CloseDelay)
            {
                if (Components.CloseFill != null) Components.CloseFill.FillAmount = 1;
                if (Components.CloseBtn != null) Components.CloseBtn.Interactable = true;
                adStarted = false;
            }
        }
    }

    public void SetAppRating() => LumenAdsUi.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);

    public void OpenURL() => LumenAdsUi.OpenStore(AdTypes.INTERSTITIAL, appURL, appName);

    /// <summary>Closing restarts the ad timer that network and house interstitials share, then removes the ad.</summary>
    public void CloseInterstitial()
    {
        Switchyard.Instance?.ResetAdTimer();
        if (_lumenAds != null) _lumenAds.DestroyAd(AdTypes.INTERSTITIAL);
        else SceneObject.Destroy(SceneObject);
    }
}

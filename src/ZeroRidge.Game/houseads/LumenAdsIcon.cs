using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>The icon ad: a promoted game's icon, name and rating with a download button, refreshed every 12 s of game time.</summary>
public sealed class LumenAdsIcon : Behaviour
{
    public IconData Components = new();
    public string appURL = "";
    public string appName = "";
    public float IconTime = 12f;
    public LumenAds? _lumenAds;

    Action? openUrl;

    public void CreateAd(LumenAds lumenAds, string name, string url)
    {
        _lumenAds = lumenAds;
        appURL = url;
        appName = name;
        if (Components.Icon != null) Components.Icon.Texture = lumenAds.icon;
        if (Components.Name != null) Components.Name.Content = name;
        SetAppRating();
        LumenAdsUi.BindOnly(Components.DownloadBtn, openUrl ??= OpenURL);
        // The refresh rebuilds this same ad, which starts the wait again; a countdown rather than a routine, so a
        // refresh allocates nothing.
        refreshIn = IconTime;
        LumenAdsUi.Displayed(AdTypes.ICON, appName);
    }

    float refreshIn = -1f;

    /// <summary>Every frame while shown: counts down game time to the next refresh.</summary>
    protected override void OnFrameStep()
    {
        if (refreshIn < 0f) return;
        refreshIn -= World.Time.FrameDeltaTime;
        if (refreshIn > 0f) return;
        refreshIn = -1f;
        _lumenAds?.ShowIconAd();
    }

    public void SetAppRating() => LumenAdsUi.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);

    public void OpenURL() => LumenAdsUi.OpenStore(AdTypes.ICON, appURL, appName);
}

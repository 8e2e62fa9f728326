/*
 * Fills a native card with a promoted game's details and plays its clip where the art would be.
 * CreateAd and CreateAdWithPosition keep the LumenAds instance and run BuildAd, which raises the
 * loader, points the player at the clip and starts preparing it; OnVideoLoaded then lowers the
 * loader and starts playback. OnCreated has to run before BuildAd, because the two player handlers
 * are null until then and a null handler subscribes nothing.
 */
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>The native video ad: the native card with the promoted game's clip playing in place of the art.</summary>
public sealed class LumenAdsNativeVideo : Behaviour
{
    public LumenAdData Components = new();
    public UiRect? NativeObject;
    public SceneObject? LoaderPanel;
    public LumenAds? _lumenAds;
    public VideoPlayer? player;
    public string appURL = "";
    public string appName = "";

    Action? openUrl;
    Action<VideoPlayer>? onLoaded, onEnded;

    /// <summary>Once, when its object first runs: finds the video player on its own object.</summary>
    protected override void OnCreated()
    {
        player ??= SceneObject.GetComponent<VideoPlayer>();
        onLoaded = OnVideoLoaded;
        onEnded = OnVideoEnded;
    }

    public void CreateAd(LumenAds lumenAds, string name, string promo, string videoURL, string url)
    {
        _lumenAds = lumenAds;
        BuildAd(name, promo, url, videoURL);
    }

    public void CreateAdWithPosition(LumenAds lumenAds, float PosX, float PosY, string name, string promo, string videoURL, string url)
    {
        _lumenAds = lumenAds;
        BuildAd(name, promo, url, videoURL);
        // Comes after the build and does nothing when NativeObject is null, so the card then stays
        // where its template put it.
        LumenAdsUi.PlaceAt(NativeObject, PosX, PosY);
    }

    public void BuildAd(string name, string promo, string url, string videoURL)
    {
        LoaderPanel?.SetActive(true);
        appURL = url;
        appName = name;
        player ??= SceneObject.GetComponent<VideoPlayer>();
        if (player != null)
        {
            player.Source = VideoSource.Url;
            player.Url = videoURL;
            player.PlayOnAwake = false;
        }
        if (Components.Icon != null) Components.Icon.Texture = _lumenAds?.nativeIcon;
        if (Components.Name != null) Components.Name.Content = name;
        if (Components.PromoText != null) Components.PromoText.Content = promo;
        if (player != null)
        {
            // Removing first keeps a single subscription when a rebuild comes before the earlier
            // clip has loaded. Subscribing ahead of Prepare means its completion cannot be missed.
            player.PrepareCompleted -= onLoaded;
            player.PrepareCompleted += onLoaded;
            player.Prepare();
        }
        SetAppRating();
        LumenAdsUi.BindOnly(Components.DownloadBtn, openUrl ??= OpenURL);
        // Reported as a native ad: analytics knows no native-video kind.
        LumenAdsUi.Displayed(AdTypes.NATIVE, appName);
    }

    public void OnVideoLoaded(VideoPlayer source)
    {
        LoaderPanel?.SetActive(false);
        if (player == null) return;
        // Cover crops rather than shrinks: a 16 by 9 texture in the template's landscape frame of
        // 424 by 247.5 shows about 0.964 of its width, losing 0.018 at either side.
        LumenAdsUi.Cover(Components.AdImage, player.TargetTexture ?? player.Texture);
        player.Play();
        player.LoopPointReached -= onEnded;
        player.LoopPointReached += onEnded;
        player.PrepareCompleted -= onLoaded;
    }

    public void OnVideoEnded(VideoPlayer source)
    {
        // Drops itself after the first end of the clip; repeating is left to the player's own
        // looping.
        if (player != null) player.LoopPointReached -= onEnded;
    }

    public void SetAppRating() => LumenAdsUi.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);

    public void OpenURL() => LumenAdsUi.OpenStore(AdTypes.NATIVE, appURL, appName);

    protected override void OnDestroyed()
    {
        if (player == null) return;
        player.PrepareCompleted -= onLoaded;
        player.LoopPointReached -= onEnded;
    }
}

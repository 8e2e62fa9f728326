using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The full-screen house video: the promoted game's clip with a countdown, a close button from 5 s after the
/// clip starts, the promo art as an end card with a replay button, and the icon, name, promo line and rating.
/// </summary>
public sealed class LumenAdsInterstitialVideo : Behaviour
{
    public const float CloseDelay = 5f;
    /// <summary>A clip that has not started by then gets a close button, so the player is never stuck.</summary>
    public const float LoadTimeout = 8f;

    public LumenAdData Components = new();
    public SceneObject? LoaderPanel;
    public SceneObject? ReplayButton;
    public Text? VideoTimer;
    /// <summary>The countdown's disc and ring, shown and hidden with its text.</summary>
    public SceneObject? TimerPanel;
    public LumenAds? _lumenAds;
    public VideoPlayer? player;
    public Texture? InterstitialVideoTex;
    public float CloseTimer;
    public double videoTimer;
    public double videoMaxTimer;
    public string videoURL = "";
    public string appURL = "";
    public string appName = "";
    public bool adStarted;

    Action<VideoPlayer>? onLoaded, onEnded;
    Action<VideoPlayer, string>? onError;
    Routine? countdown;

    /// <summary>Once, when its object first runs: finds the video player on its own object.</summary>
    protected override void OnCreated()
    {
        player ??= SceneObject.GetComponent<VideoPlayer>();
        onLoaded = OnVideoLoaded;
        onEnded = OnVideoEnded;
        onError = OnVideoFailed;
    }

    public void CreateAd(string name, string promo, string url, string videoURL, LumenAds lumenAds)
    {
        _lumenAds = lumenAds;
        player ??= SceneObject.GetComponent<VideoPlayer>();
        InterstitialVideoTex = Components.AdImage?.Texture ?? InterstitialVideoTex;
        LoaderPanel?.SetActive(true);
        ReplayButton?.SetActive(false);
        appURL = url;
        appName = name;
        if (Components.Icon != null) Components.Icon.Texture = lumenAds.interstitialIcon;
        CloseTimer = -1;
        if (player != null)
        {
            player.Source = VideoSource.Url;
            player.Url = videoURL;
            player.PlayOnAwake = false;
            player.PrepareCompleted -= onLoaded;
            player.PrepareCompleted += onLoaded;
            player.ErrorReceived -= onError;
            player.ErrorReceived += onError;
            player.Prepare();
        }
        if (Components.Name != null) Components.Name.Content = name;
        if (Components.PromoText != null) Components.PromoText.Content = promo;
        LumenAdsUi.SetActive(Components.CloseBtn, false);
        SetAppRating();
        LumenAdsUi.BindOnly(Components.DownloadBtn, OpenURL);
        LumenAdsUi.BindOnly(Components.CloseBtn, CloseInterstitial);
        StartRoutine(LoadWatch());
        LumenAdsUi.Displayed(AdTypes.INTERSTITIALVIDEO, appName);
    }

    public void OnVideoLoaded(VideoPlayer source)
    {
        LoaderPanel?.SetActive(false);
        if (player == null) return;
        player.Play();
        ReplayButton?.SetActive(false);
        player.LoopPointReached -= onEnded;
        player.LoopPointReached += onEnded;
        LumenAdsUi.Cover(Components.AdBG, InterstitialVideoTex);
        LumenAdsUi.Contain(Components.AdImage, InterstitialVideoTex);
        CloseTimer = 0;
        videoTimer = videoMaxTimer = player.Length;
        if (VideoTimer != null) VideoTimer.Content = Seconds(videoTimer);
        player.PrepareCompleted -= onLoaded;
        adStarted = true;
        RestartCountdown();
    }

    /// <summary>Every second of real time: the close button from 5 s on, and the seconds left of the clip.</summary>
    public IEnumerator StartTimer()
    {
        while (adStarted)
        {
            yield return Wait.RealSeconds(1f);
            CloseTimer += 1;
            if (CloseTimer >= CloseDelay) ShowClose();
            if (videoTimer > 0 && player != null)
            {
                videoTimer = videoMaxTimer - player.Time;
                if (Components.CloseFill != null) Components.CloseFill.FillAmount = videoMaxTimer > 0 ? (float)(videoTimer / videoMaxTimer) : 0;
                if (VideoTimer != null) VideoTimer.Content = Seconds(videoTimer);
            }
            else
            {
                videoTimer = 0;
                adStarted = false;
            }
        }
    }

    public void OnVideoEnded(VideoPlayer source)
    {
        if (player != null) player.LoopPointReached -= onEnded;
        ShowCountdown(false);
        // The promo art replaces the finished clip.
        ShowStill();
        ReplayButton?.SetActive(true);
    }

    /// <summary>The replay button: the clip again from the start, with its countdown; the close button stays as it was.</summary>
    public void ReplayVideo()
    {
        if (player == null || !player.IsPrepared) return;
        player.Stop();
        player.Play();
        CloseTimer = 0;
        videoTimer = videoMaxTimer = player.Length;
        ReplayButton?.SetActive(false);
        ShowCountdown(true);
        LumenAdsUi.Cover(Components.AdBG, InterstitialVideoTex);
        LumenAdsUi.Contain(Components.AdImage, InterstitialVideoTex);
        adStarted = true;
        RestartCountdown();
        player.LoopPointReached -= onEnded;
        player.LoopPointReached += onEnded;
    }

    void RestartCountdown()
    {
        StopRoutine(countdown);
        countdown = StartRoutine(StartTimer());
    }

    // A clip that cannot be played leaves the player a way out: the still and the close button.
    void OnVideoFailed(VideoPlayer source, string reason)
    {
        LoaderPanel?.SetActive(false);
        ShowCountdown(false);
        ShowStill();
        ShowClose();
    }

    IEnumerator LoadWatch()
    {
        yield return Wait.RealSeconds(LoadTimeout);
        if (CloseTimer < 0) ShowClose();
    }

    void ShowCountdown(bool shown)
    {
        VideoTimer?.SceneObject.SetActive(shown);
        TimerPanel?.SetActive(shown);
    }

    void ShowStill()
    {
        var still = _lumenAds?.interstitialAdImage;
        if (still == null) return;
        LumenAdsUi.Cover(Components.AdBG, still);
        LumenAdsUi.Contain(Components.AdImage, still);
    }

    void ShowClose()
    {
        if (Components.CloseBtn == null) return;
        Components.CloseBtn.SceneObject.SetActive(true);
        Components.CloseBtn.Interactable = true;
    }

    public void SetAppRating() => LumenAdsUi.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);

    public void OpenURL() => LumenAdsUi.OpenStore(AdTypes.INTERSTITIALVIDEO, appURL, appName);

    public void CloseInterstitial()
    {
        Switchyard.Instance?.ResetAdTimer();
        player?.ReleaseTarget();
        if (_lumenAds != null) _lumenAds.DestroyAd(AdTypes.INTERSTITIALVIDEO);
        else SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (player == null) return;
        player.PrepareCompleted -= onLoaded;
        player.LoopPointReached -= onEnded;
        player.ErrorReceived -= onError;
    }

    static readonly string[] seconds = new string[1000];

    /// <summary>Whole seconds, rounded; the texts are made once, so the countdown allocates nothing as it runs.</summary>
    public static string Seconds(double value)
    {
        int s = (int)Math.Round(Math.Max(0, value), MidpointRounding.AwayFromZero);
        if (s >= seconds.Length) return s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return seconds[s] ??= s.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

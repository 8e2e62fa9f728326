using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The video ad: a panel that plays the promoted games' clips one after another, with the game's name and a
/// download button. When a clip ends the core shows the next one of its rotation in this same panel.
/// </summary>
public sealed class LumenAdsVideo : Behaviour
{
    public Text? AppName;
    public VideoPlayer? player;
    public string appURL = "";
    public string appName = "";
    public UiRect? VideoObject;
    public bool withPosition;
    public Vector2 Pos;
    public LumenAds? _lumenAds;
    /// <summary>Where the clip is shown (the player's target).</summary>
    public RawImage? Screen;

    Action? openUrl;
    Action<VideoPlayer>? onComplete, onStarted;

    /// <summary>Once, when its object first runs: finds the video player on its own object.</summary>
    protected override void OnCreated()
    {
        player ??= SceneObject.GetComponent<VideoPlayer>();
        onComplete = OnVideoComplete;
        onStarted = OnStarted;
    }

    /// <summary>While enabled, the end of a clip asks for the next one.</summary>
    protected override void OnEnabled()
    {
        if (player == null) return;
        player.LoopPointReached -= onComplete;
        player.LoopPointReached += onComplete;
        player.Started -= onStarted;
        player.Started += onStarted;
    }

    /// <summary>When disabled or destroyed: no more clips are asked for.</summary>
    protected override void OnDisabled()
    {
        if (player == null) return;
        player.LoopPointReached -= onComplete;
        player.Started -= onStarted;
    }

    public void CreateAd(string videoUrl, string name, string appurl, LumenAds lumenAds)
    {
        _lumenAds = lumenAds;
        withPosition = false;
        BuildAd(videoUrl, name, appurl);
    }

    public void CreateAdWithPosition(float PosX, float PosY, string videoUrl, string name, string appurl, LumenAds lumenAds)
    {
        _lumenAds = lumenAds;
        withPosition = true;
        BuildAd(videoUrl, name, appurl);
        Pos = new Vector2(PosX, PosY);
        LumenAdsUi.PlaceAt(VideoObject, Pos.X, Pos.Y);
    }

    public void BuildAd(string videoUrl, string name, string appurl)
    {
        appName = name;
        appURL = appurl;
        if (player != null)
        {
            player.Source = VideoSource.Url;
            player.Url = videoUrl;
            player.Play();
        }
        if (AppName != null) AppName.Content = name;
        var button = SceneObject.GetComponentInChildren<Button>();
        LumenAdsUi.BindOnly(button, openUrl ??= OpenURL);
        LumenAdsUi.Displayed(AdTypes.VIDEO, appName);
    }

    void OnStarted(VideoPlayer source) => LumenAdsUi.Cover(Screen, source.TargetTexture ?? source.Texture);

    public void OnVideoComplete(VideoPlayer source)
    {
        if (_lumenAds == null) return;
        if (withPosition) _lumenAds.ShowVideoWithPosition(Pos.X, Pos.Y);
        else _lumenAds.ShowVideoAd();
    }

    public void OpenURL() => LumenAdsUi.OpenStore(AdTypes.VIDEO, appURL, appName);
}

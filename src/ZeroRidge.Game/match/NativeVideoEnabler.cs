using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Shows the cross-promotion video while its object is shown and hides it again when the object is hidden.
/// It also plays a clip on its own video surface: <see cref="ClipPath"/> when set, else the house-ad system's
/// current video, and the sample video shipped with the game until the house-ad system has one.
/// </summary>
public sealed class NativeVideoEnabler : Behaviour
{
    public const string SampleVideo = "Videos/sample.avi";

    /// <summary>The surface the clip plays into; made on this object when not set.</summary>
    public VideoPlayer? Player;
    /// <summary>The clip to play: a path under the content folder, or a file path. Empty plays the sample.</summary>
    public string ClipPath = "";
    /// <summary>Also ask the ad layer for its video ad (a panel's switch); a screen in the world only plays its own surface.</summary>
    public bool ShowHouseVideo = true;
    bool warned;

    /// <summary>Each time the object is shown: the cross-promotion video on, and the surface playing.</summary>
    protected override void OnEnabled()
    {
        if (ShowHouseVideo) AdsManager.ShowCrosspromoVideo();
        Player ??= GetComponent<VideoPlayer>();
        if (Player == null) return;
        string? house = ClipPath.Length > 0 ? null : LumenAds.CurrentCrossPromoVideoPath();
        // No house clip on the device yet: the sample plays until the house-ad system announces one.
        if (ClipPath.Length == 0 && house == null && LumenAds.Instance is { } ads && listening == null)
        {
            listening = ads;
            ads.OnVideoAdReady += OnHouseVideoReady;
        }
        Play(ClipPath.Length > 0 ? ClipPath : house ?? Path.Combine(World.Resources.ContentRoot, SampleVideo));
    }

    LumenAds? listening;

    /// <summary>The clip now on the surface; the sample's path until a house video arrives.</summary>
    public string? PlayingPath { get; private set; }

    void OnHouseVideoReady()
    {
        StopListening();
        if (!IsActiveAndEnabled || Player == null || ClipPath.Length > 0) return;
        if (LumenAds.CurrentCrossPromoVideoPath() is { } path) Play(path);
    }

    void Play(string path)
    {
        if (!File.Exists(path))
        {
            if (!warned) World.Log.Warning($"NativeVideoEnabler: video '{path}' not found; the screen stays dark.");
            warned = true;
            return;
        }
        PlayingPath = path;
        Player!.Source = VideoSource.Url;
        Player.Url = path;
        Player.IsLooping = true;
        Player.Play();
    }

    void StopListening()
    {
        if (listening != null) listening.OnVideoAdReady -= OnHouseVideoReady;
        listening = null;
    }

    /// <summary>Each time the object is hidden: the cross-promotion video off, the surface stopped.</summary>
    protected override void OnDisabled()
    {
        StopListening();
        if (ShowHouseVideo) AdsManager.HideCrosspromoVideo();
        if (Player != null && Player.IsPlaying) Player.Stop();
    }
}

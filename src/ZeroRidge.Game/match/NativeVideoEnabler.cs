using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Shows the cross-promotion video while its object is shown and hides it again when the object is hidden.
/// It also plays a clip on its own video surface: the house-ad system's current video once it hands one
/// over (<see cref="ClipPath"/>), until then the sample video shipped with the game.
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
        string path = ClipPath.Length > 0 ? ClipPath : Path.Combine(World.Resources.ContentRoot, SampleVideo);
        if (!File.Exists(path))
        {
            if (!warned) World.Log.Warning($"NativeVideoEnabler: video '{path}' not found; the screen stays dark.");
            warned = true;
            return;
        }
        Player.Source = VideoSource.Url;
        Player.Url = path;
        Player.IsLooping = true;
        Player.Play();
    }

    /// <summary>Each time the object is hidden: the cross-promotion video off, the surface stopped.</summary>
    protected override void OnDisabled()
    {
        if (ShowHouseVideo) AdsManager.HideCrosspromoVideo();
        if (Player != null && Player.IsPlaying) Player.Stop();
    }
}

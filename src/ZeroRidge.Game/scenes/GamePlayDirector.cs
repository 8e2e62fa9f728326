using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The gameplay scene's own keys and start-up: Escape or P pauses and resumes, a briefing nobody reads
/// (headless, autopilot) is closed at once, and under the autopilot the player is handed to the bots' brain
/// when the match starts.
/// </summary>
public sealed class GamePlayDirector : Behaviour
{
    public ARC_GameController? Flow;
    public ZR_GameController? Match;
    public PlayerStats? Player;
    public ZeroRidge.Platform.Fps.FpsHud? KitHud;
    public ZeroRidge.Platform.Radar.RadarDisplay? Radar;
    bool attached;
    bool hudHidden;

    /// <summary>
    /// Before the match starts: the kit's HUD (reticle, ammo) is this desktop game's on-screen controls layer and
    /// the radar its navigation layer, so the match hides them with its own layers. Their canvases exist only once
    /// the kit has built them, after the scene's creation hooks.
    /// </summary>
    protected override void OnStarted()
    {
        if (KitHud?.Canvas is { } hud)
        {
            var group = hud.SceneObject.GetComponent<CanvasGroup>() ?? hud.SceneObject.AddComponent<CanvasGroup>();
            if (Match != null) Match.mobileInputCanvas = group;
            if (Flow is { Players.Length: > 0 }) Flow.Players[0].PlayerControls = group;
        }
        if (Radar?.Canvas is { } radar && Match != null)
            Match.navigationCanvas = radar.SceneObject.GetComponent<CanvasGroup>() ?? radar.SceneObject.AddComponent<CanvasGroup>();
    }

    /// <summary>Hears the match start.</summary>
    protected override void OnCreated()
    {
        if (Match != null) Match.MatchStarted += OnMatchStarted;
    }

    void OnMatchStarted()
    {
        if (!MatchOptions.Current.Autoplay || attached || Player == null || Match == null) return;
        attached = true;
        var attach = PlayerAutopilot.Attach;
        if (attach == null)
        {
            World.Log.Warning("Autoplay: no autopilot brain is available; the player stands where it spawned.");
            return;
        }
        try { attach(Player, Match); }
        catch (Exception e) { World.Log.Error($"Autoplay: the autopilot could not take the player: {e.Message}"); }
    }

    /// <summary>The reticle and ammo stay off the briefing and pause screens, and come back as they close.</summary>
    void KeepReticleOffScreens(bool screenUp)
    {
        var hud = Match?.mobileInputCanvas;
        if (hud == null || hudHidden == screenUp) return;
        hudHidden = screenUp;
        // Dead or after the decision the match itself holds the layer hidden.
        if (!screenUp && (PlayerStats.isPlayerDead || Match!.stop)) return;
        hud.Alpha = screenUp ? 0f : 1f;
    }

    /// <summary>A network ad's page or a house interstitial covers the window.</summary>
    public static bool FullScreenAdShowing(World world)
    {
        if (world.GetModule<ZeroRidge.Platform.Ads.AdSurfaceRegistry>().FullScreenShowing) return true;
        return Switchyard.Instance?._LumenAds is LumenAds house
            && (house.interstitialAdInstance is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true }
                || house.interstitialVideoAdInstance is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true });
    }

    /// <summary>Every frame: closes an unread briefing, and pauses or resumes on the keys.</summary>
    protected override void OnFrameStep()
    {
        if (Flow == null) return;
        var brief = Flow.Interface.LevelBrief;
        if (brief is { ActiveSelf: true } && (MatchOptions.Current.SkipBriefing || MatchOptions.Current.Autoplay)) Flow.HideLevelBrief();
        if (FullScreenAdShowing(World)) Flow.HoldForFullScreenAd();
        else Flow.ReleaseFullScreenAdHold();
        var settings = Flow.Interface.SettingsScreen;
        KeepReticleOffScreens(brief is { ActiveSelf: true } || Flow.Interface.PauseScreen is { ActiveSelf: true } || settings is { ActiveSelf: true });
        var input = World.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetKeyDown(Key.P)) return;
        if (brief is { ActiveSelf: true } || Match is { stop: true }) return;
        // The settings panel reads its own keys (a rebind takes any of them); Escape there means back, as in the menus.
        if (settings is { ActiveSelf: true })
        {
            if (input.GetKeyDown(Key.Escape) && !MenuKeyboard.KeysHeld && settings.GetComponent<ARC_GameSettings>() is { } panel) panel.DiscardSettings();
            return;
        }
        if (Flow.Interface.PauseScreen is { ActiveSelf: true }) Flow.ResumeGame();
        else Flow.PauseGame();
    }
}

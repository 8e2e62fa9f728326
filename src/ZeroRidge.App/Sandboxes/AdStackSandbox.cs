using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.InGame;
using ZeroRidge.Platform.Ads.Network;
using ZeroRidge.Platform.DebugOverlay;

namespace ZeroRidge.App.Sandboxes;

/// <summary>What an ad-stack sandbox does by itself once the stack is up (keys work in every variant).</summary>
public enum AdStackSandboxMode { ConsentInEea, Outside, Pause, LevelComplete, Overlay, Return, Portrait }

/// <summary>
/// The game's own ad stack started as the boot sequence starts it, against the embedded backend, on a street
/// with a billboard. Each start is a first run (the stored consent is cleared); `adstack` asks from inside the
/// EEA, so the consent dialogue comes first. Keys: C privacy button (reopen the dialogue), B main menu (ads and
/// banner), N hide banner, P pause (placement and MREC), U resume, L level complete (placement and MREC),
/// K level failed, V rewarded video, A audio ad, O leave the window and come back (app-open ad), F3 the
/// stack's state. The PAUSE button over the billboard shows that a game button never clicks a world ad.
/// Variants: `adstack-outside` (no question; the app-open ad at first open, then the menu's banner),
/// `adstack-pause` (a pause once the ad timer allows an interstitial), `adstack-levelcomplete` (the MREC),
/// `adstack-return` (the first-open ad closed, then the window left and come back to), `adstack-overlay`
/// (F3 open from the start), `adstack-portrait` (the question in a portrait game; run it with --size 576x1024).
/// </summary>
public abstract class AdStackSandboxBase : ISandbox
{
    protected abstract AdStackSandboxMode Mode { get; }

    public void Build(World world, Scene scene)
    {
        var camObj = world.CreateObject("Player Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.55f, 0.68f, 0.82f);
        camObj.Transform.Position = new Vector3(0.5f, 2.6f, -3.5f);
        camObj.Transform.LookAt(new Vector3(1.2f, 2.9f, 7f));

        var ground = world.CreateObject("Street");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Color(0.3f, 0.31f, 0.33f));
        ground.Transform.LocalScale = new Vector3(3, 1, 3);
        var colors = new[] { new Color(0.62f, 0.38f, 0.3f), new Color(0.45f, 0.48f, 0.55f), new Color(0.7f, 0.62f, 0.45f), new Color(0.4f, 0.45f, 0.38f) };
        for (int i = 0; i < colors.Length; i++)
        {
            var b = world.CreateObject("Building " + i);
            b.AddComponent<MeshRenderer>().Set(Mesh.Box, colors[i]);
            float h = 5 + (i % 2) * 3;
            b.Transform.Position = new Vector3(-10.5f + i * 7f, h / 2, 13);
            b.Transform.LocalScale = new Vector3(6, h, 5);
        }
        var board = world.CreateObject("Billboard");
        board.Transform.Position = new Vector3(2.8f, 3.2f, 7f);
        board.Transform.LocalScale = new Vector3(4f, 2f, 1f);
        board.AddComponent<MeshRenderer>().Set(Mesh.Quad, new Color(0.9f, 0.9f, 0.9f));
        var placement = board.AddComponent<InWorldPlacement>();
        placement.PlacementId = "street-billboard";

        // The match's HUD: one game button, placed over the billboard's corner on purpose.
        var hud = Ui.CreateCanvas(world, "HUD", sortOrder: 10);
        hud.SceneObject.AddComponent<SY_GadsmeInteraction>();
        var pause = Ui.CreateButton("Pause Button", hud.Transform, "PAUSE", new Color(0.15f, 0.17f, 0.2f, 0.9f), 22);
        pause.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(210, 30), new Vector2(150, 56));

        var help = world.CreateObject("Help").AddComponent<Label>();
        help.Text = "Ad stack - C privacy  B menu  N hide banner  P pause  U resume  L level complete  K level failed  V rewarded  A audio  O leave+return  F3 state";
        help.FontSize = 16;
        help.Position = new Vector2(12, 8);
        help.Color = new Color(1, 1, 1, 0.85f);

        var driver = world.CreateObject("Ad Stack Sandbox").AddComponent<AdStackSandboxDriver>();
        driver.Mode = Mode;
        driver.Camera = cam;
        driver.Placement = placement;
        pause.OnClick.AddListener(driver.Pause);
        AdsDebugOverlay.Install(world, visible: Mode == AdStackSandboxMode.Overlay);
    }
}

[Sandbox("adstack")] public sealed class AdStackSandbox : AdStackSandboxBase { protected override AdStackSandboxMode Mode => AdStackSandboxMode.ConsentInEea; }
[Sandbox("adstack-outside")] public sealed class AdStackOutsideSandbox : AdStackSandboxBase { protected override AdStackSandboxMode Mode => AdStackSandboxMode.Outside; }
[Sandbox("adstack-pause")] public sealed class AdStackPauseSandbox : AdStackSandboxBase { protected override AdStackSandboxMode Mode => AdStackSandboxMode.Pause; }
[Sandbox("adstack-levelcomplete")] public sealed class AdStackLevelCompleteSandbox : AdStackSandboxBase { protected override AdStackSandboxMode Mode => AdStackSandboxMode.LevelComplete; }
[Sandbox("adstack-return")] public sealed class AdStackReturnSandbox : AdStackSandboxBase { protected override AdStackSandboxMode Mode => AdStackSandboxMode.Return; }
[Sandbox("adstack-portrait")] public sealed class AdStackPortraitSandbox : AdStackSandboxBase { protected override AdStackSandboxMode Mode => AdStackSandboxMode.Portrait; }
[Sandbox("adstack-overlay")] public sealed class AdStackOverlaySandbox : AdStackSandboxBase { protected override AdStackSandboxMode Mode => AdStackSandboxMode.Overlay; }

/// <summary>Starts the stack as boot does and plays the screens' calls to the facade on keys.</summary>
public sealed class AdStackSandboxDriver : Behaviour
{
    /// <summary>The sample backend's project whose region answer is "in the EEA", and Zero Ridge's own.</summary>
    const int EeaProject = 2, OwnProject = 1;

    public AdStackSandboxMode Mode { get; set; }
    public Camera? Camera { get; set; }
    public InWorldPlacement? Placement { get; set; }

    Switchyard? layer;
    bool cameraHandedOver, autoDone, menuShown, leaving, bannersRequested, firstAppOpenClosed;

    /// <summary>Once: a first run's consent, the save, the identity, then the mediation object and its start.</summary>
    protected override void OnStarted()
    {
        World.Prefs.DeleteKey(SY_PrivacyConsent.ConsentKey);
        ARCSettings.OverrideSharedData();
        if (Mode == AdStackSandboxMode.Portrait) SharedUtils.GameOrientation = Orientation.Portrait;
        ARC_SaveSystem.LoadProgress();
        if (!BackendRequests.IsOffline)
            SY_PrivacyConsent.RegionHost = BackendRequests.BaseURL.TrimEnd('/') + "/region/" + (Mode is AdStackSandboxMode.ConsentInEea or AdStackSandboxMode.Portrait ? EeaProject : OwnProject);
        layer = World.Find("Switchyard")?.GetComponent<Switchyard>() ?? World.CreateObject("Switchyard").AddComponent<Switchyard>();
        layer.Initialize();
    }

    /// <summary>The level flow's pause: the pause placement and the MREC.</summary>
    public void Pause()
    {
        AdsManager.ShowAds(PlacementNames.PauseScreen);
        AdsManager.ShowMRECBanner();
    }

    void LevelComplete()
    {
        AdsManager.LevelCompletedEvent((int)ZR_GameController.mode.TDM);
        AdsManager.ShowAds(PlacementNames.LevelComplete);
        AdsManager.ShowMRECBanner();
    }

    void MainMenu()
    {
        AdsManager.ShowAds(PlacementNames.MainMenu);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        menuShown = true;
    }

    /// <summary>Every frame: hands the camera over once the stack is up, plays the variant's moment, reads the keys.</summary>
    protected override void OnFrameStep()
    {
        if (layer == null) return;
        if (!cameraHandedOver && layer._Gadsme != null)
        {
            // What the level flow does when the match starts.
            cameraHandedOver = true;
            layer.InitializeGadsme(Camera);
            if (Placement != null) layer._Gadsme.SetPlacements(new[] { Placement });
        }
        if (layer.IsInitialized()) Auto();

        if (leaving)
        {
            leaving = false;
            World.Application.SetPaused(false);
        }
        var input = World.Input;
        if (input.GetKeyDown(Key.C)) layer.ShowConsentDialogue();
        if (input.GetKeyDown(Key.B)) MainMenu();
        if (input.GetKeyDown(Key.N)) AdsManager.HideBanner();
        if (input.GetKeyDown(Key.P)) Pause();
        if (input.GetKeyDown(Key.U)) AdsManager.HideMRECBanner();
        if (input.GetKeyDown(Key.L)) LevelComplete();
        if (input.GetKeyDown(Key.K))
        {
            AdsManager.LevelFailedEvent((int)ZR_GameController.mode.TDM);
            AdsManager.ShowAds(PlacementNames.LevelFailed);
        }
        if (input.GetKeyDown(Key.V)) AdsManager.ShowRewardedVideo();
        if (input.GetKeyDown(Key.A)) layer.ShowGadsmeSingleAudio();
        if (input.GetKeyDown(Key.O))
        {
            // The window losing focus and getting it back a frame later.
            World.Application.SetPaused(true);
            leaving = true;
        }
    }

    void Auto()
    {
        if (!bannersRequested && layer!._AdMob != null)
        {
            // In the game the first scene change after start-up loads these; the sandbox has no second scene.
            bannersRequested = true;
            layer._AdMob.RequestMRECBanner();
            layer.RequestBanner();
        }
        if (Mode is AdStackSandboxMode.Pause or AdStackSandboxMode.LevelComplete or AdStackSandboxMode.Return && !firstAppOpenClosed) firstAppOpenClosed = CloseAppOpen();
        if (autoDone) return;
        switch (Mode)
        {
            case AdStackSandboxMode.Outside:
            case AdStackSandboxMode.Overlay:
                if (!menuShown && !AdNetworkSdk.Instance.FullScreenShowing && layer!._AdMob!.openAdShownAtfirstStart) { MainMenu(); autoDone = true; }
                break;
            case AdStackSandboxMode.Pause:
                if (layer!.canShowAd && layer.isInterstitialLoaded) { Pause(); autoDone = true; }
                break;
            case AdStackSandboxMode.LevelComplete:
                if (layer!._AdMob!.mrecBannerView is { IsLoaded: true } && layer.IsBannerAvailable())
                {
                    // A match screen has no menu banner; the network shows a loaded one by itself, so take it down.
                    AdsManager.HideBanner();
                    LevelComplete();
                    autoDone = true;
                }
                break;
            case AdStackSandboxMode.Return:
                if (firstAppOpenClosed && layer!._AdMob!.IsAppOpenAdAvailable) { World.Application.SetPaused(true); leaving = true; autoDone = true; }
                break;
            default:
                autoDone = true;
                break;
        }
    }

    // The variants that show another format close the first-open ad as soon as the player could.
    static bool CloseAppOpen()
    {
        var ads = AdNetworkSdk.Instance.LoadedAds;
        for (int i = ads.Count - 1; i >= 0; i--)
            if (ads[i].Kind == FullScreenKind.AppOpen && ads[i].View is { CloseEnabled: true } view) return view.TryClose();
        return false;
    }
}

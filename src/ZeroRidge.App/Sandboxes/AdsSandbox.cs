/*
 * Builds the street once, then leaves the running to one behaviour. Each sandbox class supplies
 * just a mode; the shared Build lays out the scene and hands the mode, camera and label to
 * AdsSandboxDriver. When the driver starts, it sets up the mediation, network, in-world and
 * analytics SDKs, attaching its handlers before the matching start call. What a mode shows by
 * itself then comes from those callbacks, not from the start code, while OnFrameStep polls the
 * keys in all modes. Both paths share the rectangle list, the app-open ad and the banner flag, so
 * a key press continues from whatever the mode has already shown.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Ads.InGame;
using ZeroRidge.Platform.Ads.Mediation;
using ZeroRidge.Platform.Ads.Network;
using ZeroRidge.Platform.Analytics;
using ZeroRidge.Platform.DebugOverlay;

namespace ZeroRidge.App.Sandboxes;

/// <summary>What an ads sandbox shows by itself once the SDKs are up (keys still work in every variant).</summary>
public enum AdsSandboxMode { Banner, Interstitial, Rewarded, MrecCorners, MrecCentre, World, Overlay }

/// <summary>
/// A street with a billboard and the four ad SDKs running on test ads. Keys: B banner, I interstitial,
/// R rewarded video, M medium rectangles, O app-open ad, A audio ad, F3 debug overlay; a click on the billboard opens
/// its link. The variants start with one format on screen so a screenshot shows it.
/// </summary>
public abstract class AdsSandboxBase : ISandbox
{
    protected abstract AdsSandboxMode Mode { get; }

    public void Build(World world, Scene scene)
    {
        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.55f, 0.68f, 0.82f);
        // World mode stands about 6 units from the board, so that the in-world ad fills much of
        // the view; the other modes look from 16 units away and take in the street.
        bool closeUp = Mode == AdsSandboxMode.World;
        camObj.Transform.Position = closeUp ? new Vector3(-0.8f, 2.6f, 1.2f) : new Vector3(0, 2.4f, -9);
        camObj.Transform.LookAt(closeUp ? new Vector3(1.2f, 3.1f, 7f) : new Vector3(0, 2.2f, 4));

        var ground = world.CreateObject("Street");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Color(0.3f, 0.31f, 0.33f));
        ground.Transform.LocalScale = new Vector3(3, 1, 3);
        var walk = world.CreateObject("Pavement");
        walk.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.55f, 0.54f, 0.5f));
        walk.Transform.Position = new Vector3(0, 0.05f, 8);
        walk.Transform.LocalScale = new Vector3(30, 0.1f, 4);

        var colors = new[] { new Color(0.62f, 0.38f, 0.3f), new Color(0.45f, 0.48f, 0.55f), new Color(0.7f, 0.62f, 0.45f), new Color(0.4f, 0.45f, 0.38f) };
        for (int i = 0; i < 4; i++)
        {
            var b = world.CreateObject("Building " + i);
            b.AddComponent<MeshRenderer>().Set(Mesh.Box, colors[i]);
            // Heights alternate 5, 8, 5, 8. The centre sits at h / 2, which keeps each base on the
            // ground when the height changes.
            float h = 5 + (i % 2) * 3;
            b.Transform.Position = new Vector3(-10.5f + i * 7f, h / 2, 13);
            b.Transform.LocalScale = new Vector3(6, h, 5);
        }

        // The billboard: posts and a 4×2 quad that the in-world SDK fills.
        for (int side = -1; side <= 1; side += 2)
        {
            var post = world.CreateObject("Billboard post");
            post.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.2f, 0.2f, 0.22f));
            // The posts stand at x = -0.1 and 3.1, just behind the board's plane at z = 7. Their
            // tops at 2.4 overlap its lower edge at 2.2, so no gap shows.
            post.Transform.Position = new Vector3(1.5f + side * 1.6f, 1.2f, 7.05f);
            post.Transform.LocalScale = new Vector3(0.15f, 2.4f, 0.15f);
        }
        var board = world.CreateObject("Billboard");
        board.Transform.Position = new Vector3(1.5f, 3.2f, 7f);
        board.Transform.LocalScale = new Vector3(4f, 2f, 1f);
        board.AddComponent<MeshRenderer>().Set(Mesh.Quad, new Color(0.9f, 0.9f, 0.9f));
        var placement = board.AddComponent<InWorldPlacement>();
        placement.PlacementId = "street-billboard";

        var help = world.CreateObject("Help").AddComponent<Label>();
        help.Text = "Ads sandbox - B banner  I interstitial  R rewarded  M rectangles  O app-open  A audio  F3 overlay  click the billboard";
        help.FontSize = 16;
        help.Position = new Vector2(12, 8);
        help.Color = new Color(1, 1, 1, 0.85f);

        var driver = world.CreateObject("Ads Sandbox").AddComponent<AdsSandboxDriver>();
        // These are assigned after AddComponent returns, so the driver reads them from OnStarted
        // onwards; a hook that ran inside AddComponent would see the defaults.
        driver.Mode = Mode;
        driver.Camera = cam;
        driver.Help = help;
        // Installed in all modes and merely hidden at first outside Overlay mode. The driver has
        // no branch for F3.
        AdsDebugOverlay.Install(world, visible: Mode == AdsSandboxMode.Overlay);
    }
}

[Sandbox("ads")] public sealed class AdsSandbox : AdsSandboxBase { protected override AdsSandboxMode Mode => AdsSandboxMode.Banner; }
[Sandbox("ads-interstitial")] public sealed class AdsInterstitialSandbox : AdsSandboxBase { protected override AdsSandboxMode Mode => AdsSandboxMode.Interstitial; }
[Sandbox("ads-rewarded")] public sealed class AdsRewardedSandbox : AdsSandboxBase { protected override AdsSandboxMode Mode => AdsSandboxMode.Rewarded; }
[Sandbox("ads-mrec")] public sealed class AdsMrecSandbox : AdsSandboxBase { protected override AdsSandboxMode Mode => AdsSandboxMode.MrecCorners; }
[Sandbox("ads-mrec-centre")] public sealed class AdsMrecCentreSandbox : AdsSandboxBase { protected override AdsSandboxMode Mode => AdsSandboxMode.MrecCentre; }
[Sandbox("ads-world")] public sealed class AdsWorldSandbox : AdsSandboxBase { protected override AdsSandboxMode Mode => AdsSandboxMode.World; }
[Sandbox("ads-overlay")] public sealed class AdsOverlaySandbox : AdsSandboxBase { protected override AdsSandboxMode Mode => AdsSandboxMode.Overlay; }

/// <summary>Starts the SDKs on sample keys and plays the variant's format; keys drive the rest.</summary>
public sealed class AdsSandboxDriver : Behaviour
{
    const string MrecUnit = "ca-app-pub-3940256099942544/6300978111";
    const string AppOpenUnit = "ca-app-pub-3940256099942544/9257395921";
    const string OwnUnit = "zr-sandbox-unit/0002";

    public AdsSandboxMode Mode { get; set; }
    public Camera? Camera { get; set; }
    public Label? Help { get; set; }

    /// <summary>
    /// The rectangles now on screen. The M key takes an empty list to mean "off", so a slot shown
    /// without being added here could not be removed by it.
    /// </summary>
    readonly List<BannerSlot> mrecs = new();
    /// <summary>
    /// Null until a request delivers an ad, and again once that ad has closed.
    /// </summary>
    NetworkAppOpen? appOpen;
    /// <summary>
    /// The sandbox's own record of whether the banner is visible; ToggleBanner flips it to choose
    /// between display and hide.
    /// </summary>
    bool bannerShown;

    /// <summary>Once: configures and starts every SDK with short latencies so the screen fills quickly.</summary>
    protected override void OnStarted()
    {
        var med = MediationSdk.Instance;
        // Simulation values, consent and metadata are set ahead of Initialize, so they are in
        // place for the first loads.
        med.Simulation.StartLatency = 0.15f;
        med.Simulation.MinLoadLatency = 0.1f; med.Simulation.MaxLoadLatency = 0.25f;
        med.Simulation.RewardedVideoSeconds = 5f;
        med.SetConsent(true);
        med.SetMetaData("do_not_sell", "false");
        med.SetMetaData("is_child_directed", "false");
        med.InitializationCompleted += OnMediationReady;
        med.InterstitialReady += _ => { if (Mode == AdsSandboxMode.Interstitial && med.FullScreenView?.IsOpen != true) med.ShowInterstitial("Sandbox"); };
        med.RewardedAvailable += _ => { if (Mode == AdsSandboxMode.Rewarded && med.FullScreenView?.IsOpen != true) med.ShowRewardedVideo("Sandbox"); };
        med.RewardedGranted += (r, _) => World.Log.Info("Sandbox: rewarded " + r.Amount + " " + r.Name);
        med.ValidateIntegration();
        med.Initialize("zrsandbox01");

        var net = AdNetworkSdk.Instance;
        net.Simulation.StartLatency = 0.1f;
        net.Simulation.MinLoadLatency = 0.1f; net.Simulation.MaxLoadLatency = 0.25f;
        net.SetRequestSettings(new RequestSettings { ChildDirected = ChildDirectedTag.Unspecified });
        // Coming back to the foreground acts like the O key: it shows a loaded ad or requests one
        // for later.
        net.AppStateChanged += s => { if (s == AppState.Foreground) ShowAppOpen(); };
        net.Start(_ => OnNetworkReady());

        var world = InWorldAdSdk.Instance;
        world.Simulation.MinLoadLatency = 0.05f; world.Simulation.MaxLoadLatency = 0.1f;
        world.SetConsentDialogueEnabled(false);
        world.SetGdprApplies(false);
        world.SetCoppa(false);
        world.SetMainCamera(Camera);
        world.Start("zr-sandbox-in-world");

        var analytics = AnalyticsSdk.Instance;
        var s = analytics.Settings;
        // Clearing first makes Android the entry at index 0, the index the two key updates below
        // write to.
        s.ClearPlatforms();
        s.AddPlatform(AnalyticsPlatform.Android);
        s.UpdateGameKey(0, "sandboxgamekey000000000000000000");
        s.UpdateSecretKey(0, "sandboxsecretkey000000000000000000000000");
        s.UseAppVersionAsBuild = true;
        // Revenue is connected only if analytics reports a successful start.
        if (analytics.Initialize()) analytics.ConnectMediationRevenue(med);
        analytics.AddProgressionEvent(ProgressionStatus.Start, "Sandbox");
    }

    void OnMediationReady()
    {
        var med = MediationSdk.Instance;
        // No banner is loaded at this point, so the toggle takes its loading branch.
        if (Mode is AdsSandboxMode.Banner or AdsSandboxMode.Overlay) ToggleBanner();
        med.LoadInterstitial();
    }

    void OnNetworkReady()
    {
        if (Mode == AdsSandboxMode.MrecCorners) { AddMrec(SlotPosition.TopLeft); AddMrec(SlotPosition.BottomRight); }
        if (Mode == AdsSandboxMode.MrecCentre) AddMrec(SlotPosition.Center);
        if (Mode == AdsSandboxMode.Overlay) AddMrec(SlotPosition.TopRight);
        NetworkAppOpen.Request(AppOpenUnit, Query(), (ad, err) => appOpen = ad);
    }

    static AdQuery Query() => new AdQuery().AddExtra("npa", "0");

    void AddMrec(SlotPosition p)
    {
        // The unit follows the count before the slot is added: 0 gives MrecUnit, 1 gives OwnUnit.
        // A corner pair therefore tries both units, and a lone rectangle uses MrecUnit.
        var slot = new BannerSlot(mrecs.Count % 2 == 0 ? MrecUnit : OwnUnit, SlotSize.MediumRectangle, p);
        slot.Load(Query());
        mrecs.Add(slot);
    }

    void ToggleBanner()
    {
        var med = MediationSdk.Instance;
        // Until a banner is loaded, a call requests one and marks it as shown. After that, calls
        // alternate: the first hides it, the next displays it.
        if (!med.IsBannerLoaded) { med.LoadBanner(new BannerSize(BannerSizeKind.Smart) { Adaptive = true }, BannerPosition.Bottom, "Sandbox"); bannerShown = true; return; }
        bannerShown = !bannerShown;
        if (bannerShown) med.DisplayBanner(); else med.HideBanner();
    }

    void ShowAppOpen()
    {
        // Closing clears the field, so an ad is not shown twice. With nothing to show, the code
        // below just requests an ad and does not open it on arrival: after a close, one press of O
        // loads and a later one shows.
        if (appOpen != null && appOpen.CanShow()) { appOpen.Show(); appOpen.Closed += () => appOpen = null; return; }
        NetworkAppOpen.Request(AppOpenUnit, Query(), (ad, err) => appOpen = ad);
    }

    /// <summary>Every frame: the sandbox's keys.</summary>
    protected override void OnFrameStep()
    {
        var input = World.Input;
        var med = MediationSdk.Instance;
        if (input.GetKeyDown(Key.B)) ToggleBanner();
        // Outside Interstitial mode a press with nothing ready only loads, and a second press
        // shows the result.
        if (input.GetKeyDown(Key.I)) { if (med.IsInterstitialReady()) med.ShowInterstitial("Sandbox"); else med.LoadInterstitial(); }
        if (input.GetKeyDown(Key.R)) med.ShowRewardedVideo("Sandbox");
        if (input.GetKeyDown(Key.O)) ShowAppOpen();
        if (input.GetKeyDown(Key.A)) InWorldAdSdk.Instance.PlayAudioAd(() => World.Log.Info("Sandbox: audio ad started"), ok => World.Log.Info("Sandbox: audio ad finished " + ok));
        if (input.GetKeyDown(Key.M))
        {
            // Any rectangle counts as "on". In MrecCentre mode the first press removes the centred
            // one and the next brings up the two corners. Destroy comes before Clear, which merely
            // drops the references.
            if (mrecs.Count == 0) { AddMrec(SlotPosition.TopLeft); AddMrec(SlotPosition.BottomRight); }
            else { foreach (var m in mrecs) m.Destroy(); mrecs.Clear(); }
        }
    }
}

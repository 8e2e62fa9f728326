using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The seven house-ad formats over a plain backdrop, from the embedded backend's sample promos, downloaded into
/// the data folder's house-ad cache on the first run and read from it afterwards. Keys: 1 icon, 2 banner,
/// 3 interstitial, 4 interstitial video, 5 native, 6 native video, 7 video, 0 none, N the next project of the
/// shown format, P the native and video ads at the mouse. Clicks on INSTALL open the store link. Variants
/// `houseads-icon`, `-banner`, `-interstitial`, `-interstitialvideo`, `-native`, `-nativevideo` and `-video`
/// start on that format, and `houseads-portrait` shows the portrait templates (run it with --size 576x1024).
/// </summary>
public abstract class HouseAdsSandboxBase : ISandbox
{
    protected virtual AdTypes? StartFormat => null;
    protected virtual bool Portrait => false;

    public void Build(World world, Scene scene)
    {
        var canvas = Ui.CreateCanvas(world, "Backdrop", sortOrder: 0);
        var backdrop = Ui.CreateImage("Backdrop", canvas.Transform, new Color(0.16f, 0.2f, 0.27f));
        backdrop.Rect.Stretch();
        var band = Ui.CreateImage("Band", canvas.Transform, new Color(0.2f, 0.25f, 0.33f));
        band.Rect.Span(new Vector2(0, 0.3f), new Vector2(1, 0.7f), Vector2.Zero, Vector2.Zero);
        var title = Ui.CreateText("Title", canvas.Transform, "ZERO RIDGE", 64, TextAnchor.MiddleCenter, new Color(0.9f, 0.92f, 0.95f, 0.35f));
        title.Style = TextStyle.Bold;
        title.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 90));

        var help = world.CreateObject("Help").AddComponent<Label>();
        help.Text = "House ads - 1 icon  2 banner  3 interstitial  4 interstitial video  5 native  6 native video  7 video  0 none  N next project  P at mouse";
        help.FontSize = 16;
        help.Position = new Vector2(12, 8);
        help.Color = new Color(1, 1, 1, 0.85f);

        var driver = world.CreateObject("House Ads Sandbox").AddComponent<HouseAdsSandboxDriver>();
        driver.Format = StartFormat;
        driver.Portrait = Portrait;
    }
}

[Sandbox("houseads")] public sealed class HouseAdsSandbox : HouseAdsSandboxBase { }
[Sandbox("houseads-icon")] public sealed class HouseAdsIconSandbox : HouseAdsSandboxBase { protected override AdTypes? StartFormat => AdTypes.ICON; }
[Sandbox("houseads-banner")] public sealed class HouseAdsBannerSandbox : HouseAdsSandboxBase { protected override AdTypes? StartFormat => AdTypes.BANNER; }
[Sandbox("houseads-interstitial")] public sealed class HouseAdsInterstitialSandbox : HouseAdsSandboxBase { protected override AdTypes? StartFormat => AdTypes.INTERSTITIAL; }
[Sandbox("houseads-interstitialvideo")] public sealed class HouseAdsInterstitialVideoSandbox : HouseAdsSandboxBase { protected override AdTypes? StartFormat => AdTypes.INTERSTITIALVIDEO; }
[Sandbox("houseads-native")] public sealed class HouseAdsNativeSandbox : HouseAdsSandboxBase { protected override AdTypes? StartFormat => AdTypes.NATIVE; }
[Sandbox("houseads-nativevideo")] public sealed class HouseAdsNativeVideoSandbox : HouseAdsSandboxBase { protected override AdTypes? StartFormat => AdTypes.NATIVEVIDEO; }
[Sandbox("houseads-video")] public sealed class HouseAdsVideoSandbox : HouseAdsSandboxBase { protected override AdTypes? StartFormat => AdTypes.VIDEO; }
[Sandbox("houseads-portrait")] public sealed class HouseAdsPortraitSandbox : HouseAdsSandboxBase { protected override AdTypes? StartFormat => AdTypes.INTERSTITIAL; protected override bool Portrait => true; }

/// <summary>Starts the house-ad system on a mediation object as the layer does, and shows the chosen format once it is ready.</summary>
public sealed class HouseAdsSandboxDriver : Behaviour
{
    public AdTypes? Format { get; set; }
    /// <summary>The templates of a portrait game (run it with --size 576x1024).</summary>
    public bool Portrait { get; set; }

    Switchyard? layer;
    LumenAds? ads;
    AdTypes? shown;
    bool pending;

    /// <summary>Once: the identity, then a mediation object whose house-ad system starts at once.</summary>
    protected override void OnStarted()
    {
        ARCSettings.OverrideSharedData();
        if (Portrait) SharedUtils.GameOrientation = Orientation.Portrait;
        layer = World.CreateObject("Switchyard").AddComponent<Switchyard>();
        // The sandbox is about the formats: interstitials may show at once rather than after the run's first ad-timer wait.
        layer.canShowAd = true;
        ads = layer.SceneObject.AddComponent<LumenAds>();
        layer._LumenAds = ads;
        ads.OnAdsInitialized += () => layer.isCrosspromoInitialized = true;
        ads.Initialize();
        pending = Format != null;
    }

    /// <summary>Every frame: reads the keys and shows the chosen format as soon as its media are ready.</summary>
    protected override void OnFrameStep()
    {
        if (ads == null || layer == null) return;
        var input = World.Input;
        for (int i = 0; i <= 7; i++)
            if (input.GetKeyDown(Key.Alpha0 + i)) Choose(FormatOfKey(i));
        if (input.GetKeyDown(Key.N) && shown is { } current) { ads.SetNextAdCounter(current); pending = true; Format = current; Clear(); }
        if (input.GetKeyDown(Key.P))
        {
            var m = input.MousePosition;
            if (shown == AdTypes.NATIVE) ads.ShowNativeAdWithPosition(m.X, m.Y);
            if (shown == AdTypes.VIDEO) ads.ShowVideoWithPosition(m.X, m.Y);
        }
        if (pending && Format is { } f && Ready(f)) { pending = false; Show(f); }
    }

    static AdTypes? FormatOfKey(int key) => key switch
    {
        1 => AdTypes.ICON, 2 => AdTypes.BANNER, 3 => AdTypes.INTERSTITIAL, 4 => AdTypes.INTERSTITIALVIDEO,
        5 => AdTypes.NATIVE, 6 => AdTypes.NATIVEVIDEO, 7 => AdTypes.VIDEO, _ => null,
    };

    void Choose(AdTypes? format)
    {
        Clear();
        Format = format;
        pending = format != null;
    }

    bool Ready(AdTypes f) => ads!.isInitialized && f switch
    {
        AdTypes.ICON => ads.isIconAdReady,
        AdTypes.BANNER => ads.isBannerAdReady,
        AdTypes.INTERSTITIAL => ads.isInterstitialAdReady,
        AdTypes.INTERSTITIALVIDEO => ads.isInterstitialVideoAdReady,
        AdTypes.NATIVE => ads.isNativeAdReady,
        AdTypes.NATIVEVIDEO => ads.isNativeVideoAdReady,
        AdTypes.VIDEO => ads.isVideoAdReady,
        _ => false,
    };

    void Show(AdTypes f)
    {
        layer!.canShowAd = true;
        shown = f;
        switch (f)
        {
            case AdTypes.ICON: ads!.ShowIconAd(); break;
            case AdTypes.BANNER: ads!.ShowBannerAd(); break;
            case AdTypes.INTERSTITIAL: ads!.ShowInterstitialAd(); break;
            case AdTypes.INTERSTITIALVIDEO: ads!.ShowInterstitialVideoAd(); break;
            case AdTypes.NATIVE: ads!.ShowNativeAd(); break;
            case AdTypes.NATIVEVIDEO: ads!.ShowNativeVideoAd(); break;
            case AdTypes.VIDEO: ads!.ShowVideoAd(); break;
        }
    }

    void Clear()
    {
        if (shown is { } f) ads!.DestroyAd(f);
        shown = null;
    }
}

using System.Numerics;
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.Network;

namespace ZeroRidge.Game.Tests;

/// <summary>A headless run of the ad stack against the sample backend: the mediation object, consent, ids and SDKs.</summary>
internal sealed class AdStackRun : IDisposable
{
    public HeadlessHost Host { get; }
    public Switchyard Layer { get; private set; } = null!;
    public World World => Host.World;

    /// <summary>
    /// A world whose backend is <paramref name="server"/> (or none when <paramref name="server"/> is null), whose region
    /// service answers as the sample project <paramref name="regionProject"/>, and whose data folder may be kept
    /// between runs so the stored consent and save survive a restart.
    /// </summary>
    public AdStackRun(BackendServer? server, int regionProject = 1, string? dataPath = null)
    {
        // Each frame waits for the loopback replies, so a busy machine cannot run the simulated clock past them.
        Host = new HeadlessHost(dataPath: dataPath) { Lockstep = true };
        if (server == null) BackendRequests.SetOffline();
        else
        {
            BackendRequests.BaseURL = server.BaseUrl;
            SY_PrivacyConsent.RegionHost = server.BaseUrl + "/region/" + regionProject;
        }
        ARCSettings.OverrideSharedData();
        SYSettings.SetPlatform(SharedUtils.Platform);
        ARC_SaveSystem.LoadProgress();
    }

    /// <summary>Creates the mediation object, as the game manager does, and starts the stack as the boot sequence does.</summary>
    public AdStackRun Start(bool initialize = true)
    {
        var o = new SceneObject(World, "Switchyard");
        Layer = o.AddComponent<Switchyard>();
        if (initialize) Layer.Initialize();
        return this;
    }

    public bool RunUntil(Func<bool> condition, float seconds = 30f) => Host.RunUntil(condition, limitSeconds: seconds, realLimitSeconds: 30f);

    /// <summary>Runs until the SDK reported that it is up.</summary>
    public AdStackRun UntilInitialized()
    {
        Assert.True(RunUntil(() => Layer.IsInitialized()), "the ad stack did not initialise:\n" + string.Join("\n", Lines()));
        return this;
    }

    /// <summary>Runs past the first ad-timer wait so interstitials are allowed.</summary>
    public AdStackRun UntilAdTimerEnds()
    {
        Assert.True(RunUntil(() => Layer.canShowAd, 60f), "the ad timer never ended");
        return this;
    }

    /// <summary>Closes the app-open ad that the first open shows, as the player would.</summary>
    public AdStackRun DismissFirstAppOpen()
    {
        Assert.True(RunUntil(() => AdNetworkSdk.Instance.LoadedAds.Any(a => a.View is { CloseEnabled: true })), "no app-open ad to close");
        Host.Input.Press(Key.Escape);
        Host.Step();
        Host.Input.Release(Key.Escape);
        Assert.True(RunUntil(() => !AdNetworkSdk.Instance.FullScreenShowing));
        return this;
    }

    public List<string> Lines(string prefix = "") => Host.Log.LinesStartingWith(prefix);

    public int IndexOf(string line)
    {
        var all = Host.Log.Lines.Select(l => l.Message).ToList();
        return all.FindIndex(l => l.StartsWith(line, StringComparison.Ordinal));
    }

    /// <summary>A press and release of the left button at a window pixel, a frame each.</summary>
    public void Click(Vector2 pixel)
    {
        Host.Input.SetMousePosition(pixel);
        Host.Step();
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    /// <summary>The window pixel at the centre of a UI element.</summary>
    public static Vector2 CentreOf(UiRect rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        return (corners[0] + corners[2]) / 2;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A house-ad system for the mediation layer's tests: always ready, it records what it was asked to show.
/// The real one plugs into the same interface.
/// </summary>
internal sealed class RecordingCrossPromo : ICrossPromoAds
{
    public event Action? OnAdsInitialized;
    public event Action? OnVideoAdReady;
    public readonly List<string> Shown = new();
    public bool isInterstitialAdReady { get; set; } = true;
    public bool isInterstitialVideoAdReady { get; set; } = true;
    public bool isNativeAdReady { get; set; } = true;
    public bool isNativeVideoAdReady { get; set; } = true;

    public void Initialize() => OnAdsInitialized?.Invoke();
    public void RaiseVideoReady() => OnVideoAdReady?.Invoke();
    public void ShowIconAd() => Shown.Add("icon");
    public void ShowBannerAd() => Shown.Add("banner");
    public void ShowInterstitialAd() => Shown.Add("interstitial");
    public void ShowInterstitialVideoAd() => Shown.Add("interstitial video");
    public void ShowVideoAd() => Shown.Add("video");
    public void ShowVideoWithPosition(float posX, float posY) => Shown.Add("video at");
    public void ShowNativeAd() => Shown.Add("native");
    public void ShowNativeAdWithPosition(float posX, float posY) => Shown.Add("native at");
    public void ShowNativeVideoAd() => Shown.Add("native video");
    public void DestroyAd(AdTypes adType) => Shown.Add("destroy " + adType);
}

using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>
/// A headless world with the house-ad system on a mediation object, as the layer starts it, against the sample
/// backend (or none). The layer itself is not started, so no consent or network SDK gets in the way; its ad timer
/// is open unless a test closes it, and its analytics sink is there so displays and clicks reach it.
/// </summary>
internal sealed class HouseAdsRun : IDisposable
{
    public HeadlessHost Host { get; }
    public Switchyard Layer { get; }
    public LumenAds Ads { get; }
    public World World => Host.World;
    public int Initialized;

    public HouseAdsRun(BackendServer? server, string? dataPath = null, bool start = true)
    {
        // Each frame waits for the loopback replies and media jobs, so a busy machine cannot run the simulated clock past them.
        Host = new HeadlessHost(dataPath: dataPath) { Lockstep = true };
        if (server == null) BackendRequests.SetOffline();
        else BackendRequests.BaseURL = server.BaseUrl;
        ARCSettings.OverrideSharedData();
        var o = new SceneObject(World, "Switchyard");
        Layer = o.AddComponent<Switchyard>();
        Layer.canShowAd = true;
        Layer._GameAnalytics = o.AddComponent<SY_GameAnalytics>();
        Ads = o.AddComponent<LumenAds>();
        Layer._LumenAds = Ads;
        Ads.OnAdsInitialized += () => { Initialized++; Layer.isCrosspromoInitialized = true; };
        if (start) Ads.Initialize();
    }

    public bool RunUntil(Func<bool> condition, float seconds = 60f) => Host.RunUntil(condition, limitSeconds: seconds, realLimitSeconds: 60f);

    /// <summary>Runs until the configuration arrived and every format has its first media.</summary>
    public HouseAdsRun UntilAllReady()
    {
        Assert.True(RunUntil(() => AllReady), "the house ads did not get ready:\n" + string.Join("\n", Lines()));
        return this;
    }

    public bool AllReady => Ads.isInitialized && Ads.isIconAdReady && Ads.isBannerAdReady && Ads.isInterstitialAdReady && Ads.isInterstitialVideoAdReady
        && Ads.isVideoAdReady && Ads.isNativeAdReady && Ads.isNativeVideoAdReady && !Ads.InitRequest;

    /// <summary>Lets a request in flight finish: the frames run until nothing is outstanding off the loop.</summary>
    public void Settle()
    {
        // A routine may start the next job a frame after the last one ended, so quiet must last a while.
        int quietFrames = 0;
        bool settled = Host.RunUntil(() => (quietFrames = World.OutsideJobs == 0 && !World.HasPostedWork ? quietFrames + 1 : 0) >= 10,
            limitSeconds: 60f, realLimitSeconds: 60f);
        Xunit.Assert.True(settled, "house-ad media work still running");
    }

    public List<string> Lines(string prefix = "") => Host.Log.LinesStartingWith(prefix);

    public string CacheRoot => Ads.Cache.Root;

    /// <summary>Every file under the data folder, relative to it.</summary>
    public List<string> DataFiles() => Directory.EnumerateFiles(Host.DataPath, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Host.DataPath, f)).OrderBy(f => f, StringComparer.Ordinal).ToList();

    public void Dispose() => Host.Dispose();
}

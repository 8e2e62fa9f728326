/*
 * Runs the ad stack headless against the sample backend and checks when app-open ads, the MREC and
 * the banner are requested, shown, hidden and replaced. Each test builds its own AdStackRun,
 * brings the layer up, then drives scenes, pauses and simulated time through it. Results are read
 * from the adapter's fields, the ad network and mediation SDK instances, and the log lines. Scene
 * and settings changes that should affect start-up have to come before Start, because the adapter
 * begins loading while the stack comes up.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.Network;

namespace ZeroRidge.Game.Tests;

/// <summary>The banner and app-open adapter: test units, the app-open ad's first open, foreground and expiry, the MREC.</summary>
public sealed class AdMobAdapterTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    static AdStackRun Ready(SampleBackend backend) => new AdStackRun(backend.Server).Start().UntilInitialized();

    /// <summary>
    /// Also used for later app-open ads: the helper waits for a loaded ad whose close control is
    /// enabled, presses Escape, and runs until no full-screen ad is showing.
    /// </summary>
    static void CloseFullScreen(AdStackRun run) => run.DismissFirstAppOpen();

    /// <summary>
    /// Pauses and resumes the application, with three frames after each change so that both are
    /// processed before the caller checks anything.
    /// </summary>
    static void LeaveAndComeBack(AdStackRun run)
    {
        run.World.Application.SetPaused(true);
        run.Host.Step(3);
        run.World.Application.SetPaused(false);
        run.Host.Step(3);
    }

    [Fact]
    public void The_app_open_ad_shows_once_at_first_open_then_on_each_return_until_it_is_four_hours_old()
    {
        using var run = Ready(backend);
        var admob = run.Layer._AdMob!;
        // It loads before any scene change, so the first open shows it at once, on the public test unit.
        Assert.True(run.RunUntil(() => AdNetworkSdk.Instance.FullScreenShowing), string.Join("\n", run.Lines("Tollgate: AdMob")));
        Assert.Single(run.Lines("Tollgate: AdMob: Showing App Open ad at first open"));
        Assert.Equal(SY_AdMob.TestAppOpen_Google, admob.appOpenAd!.UnitId);
        Assert.True(admob.openAdShownAtfirstStart);
        CloseFullScreen(run);

        // Closing loads the next one, which waits for the player to come back.
        Assert.True(run.RunUntil(() => admob.IsAppOpenAdAvailable));
        // The ad is already available here, so two quiet seconds show that it is waiting for a
        // return and not merely still loading.
        run.Host.RunFor(2);
        Assert.False(AdNetworkSdk.Instance.FullScreenShowing);
        LeaveAndComeBack(run);
        Assert.Contains("Tollgate: AdMob: App State is Foreground", run.Lines("Tollgate: "));
        Assert.True(run.RunUntil(() => AdNetworkSdk.Instance.FullScreenShowing, 2f));
        CloseFullScreen(run);

        // Four hours after it loaded, a return asks for a fresh ad instead of showing the old one.
        Assert.True(run.RunUntil(() => admob.IsAppOpenAdAvailable));
        var stale = admob.appOpenAd!;
        // The load time is worked back from the expiry. An ad loaded at 10:00 gets a clock fixed
        // at 14:00, and the next check expects it to be unavailable at exactly that age.
        var loadedAt = admob.appOpenExpireTime - SY_AdMob.APPOPEN_TIMEOUT;
        AdNetworkSdk.Instance.Clock = () => loadedAt + TimeSpan.FromHours(4);
        Assert.False(admob.IsAppOpenAdAvailable);
        // Earlier loads have logged this line already, so the count is taken before the return and
        // must grow by exactly one.
        int requests = run.Lines("Tollgate: AdMob: Requesting App Open ad.").Count;
        LeaveAndComeBack(run);
        Assert.False(AdNetworkSdk.Instance.FullScreenShowing);
        Assert.False(stale.IsShowing);
        Assert.Equal(requests + 1, run.Lines("Tollgate: AdMob: Requesting App Open ad.").Count);
        // The field may be null while the replacement loads, so the wait needs an ad that is both
        // present and different from the stale one.
        Assert.True(run.RunUntil(() => admob.appOpenAd != null && admob.appOpenAd != stale));
        Assert.False(AdNetworkSdk.Instance.FullScreenShowing);
    }

    [Fact]
    public void A_game_started_straight_into_a_match_shows_no_first_open_ad_over_it_but_a_return_still_does()
    {
        var run = new AdStackRun(backend.Server);
        using var _ = run;
        // The match scene is loaded before Start, so the stack comes up with it already active.
        run.World.Scenes.Register(nameof(Scenes.GamePlay), 3, _ => { });
        run.World.Scenes.LoadImmediately(nameof(Scenes.GamePlay));
        run.Start().UntilInitialized();
        var admob = run.Layer._AdMob!;
        // Waiting for a loaded ad first gives the next checks their meaning: an ad could be shown,
        // and still none is.
        Assert.True(run.RunUntil(() => admob.IsAppOpenAdAvailable));
        run.Host.RunFor(2);
        Assert.False(AdNetworkSdk.Instance.FullScreenShowing);
        Assert.Empty(run.Lines("Tollgate: AdMob: Showing App Open ad at first open"));

        LeaveAndComeBack(run);
        Assert.True(run.RunUntil(() => AdNetworkSdk.Instance.FullScreenShowing, 2f));
    }

    [Fact]
    public void A_banner_on_the_MRECs_edge_steps_aside_while_it_shows_and_comes_back_only_if_it_was_up()
    {
        using var run = Ready(backend);
        var admob = run.Layer._AdMob!;
        run.World.Scenes.Register("MainMenu", 2, _ => { });
        // The scene change triggers the MREC and banner requests, so nothing can be awaited before
        // it.
        run.World.Scenes.Load("MainMenu");
        run.Host.Step(2);
        var mediation = ZeroRidge.Platform.Ads.Mediation.MediationSdk.Instance;
        Assert.True(run.RunUntil(() => admob.mrecBannerView!.IsLoaded && run.Layer.IsBannerAvailable()));
        Assert.Equal(SlotPosition.BottomLeft, admob.mrecBannerView!.Position);
        // Precondition for the rest: if the two ads did not share an edge, the banner would have
        // no reason to step aside.
        Assert.NotEqual(1, SYSettings.GetBannerPosition()); // the banner is at the bottom too

        run.Layer.ShowBanner();
        Assert.True(mediation.IsBannerVisible);
        run.Layer.ShowMRECBanner();
        Assert.True(admob.mrecBannerView.IsVisible);
        Assert.False(mediation.IsBannerVisible);
        // A screen asking for the banner meanwhile is served once the MREC has gone.
        run.Layer.ShowBanner();
        // The request is accepted without effect for now; hiding the MREC below is what brings the
        // banner up.
        Assert.False(mediation.IsBannerVisible);
        run.Layer.HideMRECBanner();
        Assert.True(mediation.IsBannerVisible);

        // A banner that was hidden stays hidden after the MREC.
        run.Layer.HideBanner(true);
        run.Layer.ShowMRECBanner();
        run.Layer.HideMRECBanner();
        Assert.False(mediation.IsBannerVisible);
    }

    /// <summary>
    /// Follows one MREC from its hidden load through showing, hiding and destruction to its
    /// replacement, then repeats the scene change to check that requests are not doubled.
    /// </summary>
    [Fact]
    public void The_first_scene_change_loads_the_MREC_hidden_and_the_network_banner()
    {
        using var run = Ready(backend);
        var admob = run.Layer._AdMob!;
        run.World.Scenes.Register("MainMenu", 2, _ => { });
        run.World.Scenes.Load("MainMenu");
        run.Host.Step(2);
        Assert.True(admob.openAdShownAtfirstStart);
        Assert.Contains("Tollgate: Requesting Banner.", run.Lines("Tollgate: "));
        var mrec = admob.mrecBannerView!;
        Assert.Equal(SY_AdMob.TestMrec_Google, mrec.UnitId);
        Assert.Equal(SlotPosition.BottomLeft, mrec.Position);
        Assert.True(run.RunUntil(() => mrec.IsLoaded));
        Assert.False(mrec.IsVisible);

        // Goes through the static facade here and through the layer further down; both must reach
        // the view the adapter holds.
        AdsManager.ShowMRECBanner();
        Assert.True(mrec.IsVisible);
        AdsManager.HideMRECBanner();
        Assert.False(mrec.IsVisible);

        // A request while one is loading keeps it on screen once it arrives.
        admob.DestroyMRECBanner();
        // Read straight after the destroy call, so the new view has to be in the field at once,
        // before its ad has loaded.
        var next = admob.mrecBannerView!;
        Assert.NotSame(mrec, next);
        Assert.True(mrec.IsDestroyed);
        run.Layer.ShowMRECBanner();
        Assert.True(run.RunUntil(() => next.IsLoaded));
        Assert.True(next.IsVisible);
        // A later scene change does not request again.
        int requests = run.Lines("Tollgate: AdMob: Requesting MREC Banner Ad").Count;
        run.World.Scenes.Load("MainMenu");
        run.Host.Step(2);
        Assert.Equal(requests, run.Lines("Tollgate: AdMob: Requesting MREC Banner Ad").Count);
    }

    [Fact]
    public void With_ads_switched_off_nothing_is_requested()
    {
        using var run = new AdStackRun(backend.Server);
        // Set between construction and Start: the constructor applies the shared settings, and the
        // stack must already find ads off when it starts.
        ARCSettings.Instance.EnableAdvertisements = false;
        run.Start().UntilInitialized();
        run.Host.RunFor(2);
        var admob = run.Layer._AdMob!;
        // Calling the adapter directly shows that it refuses by itself, not just because the
        // start-up sequence skipped the requests.
        admob.RequestMRECBanner();
        admob.ShowAppOpenAd();
        Assert.Null(admob.mrecBannerView);
        Assert.Null(admob.appOpenAd);
        // This prefix covers both the app-open and the MREC request lines.
        Assert.Empty(run.Lines("Tollgate: AdMob: Requesting"));
    }
}

/*
 * Exercises the ad network SDK against its built-in simulation: start-up, banners, interstitial,
 * rewarded and app-open ads, expiry, load failures and application state changes. Most tests begin
 * with Started, request an ad, step the kit until the callback has delivered it, then show, click
 * or destroy it. AdTestKit.Record keeps the callbacks in order and notes any that ran off the
 * frame thread, so the lists compared at the end prove order and count together. Loads and events
 * need frames to arrive, which is why steps stand between an action and its assertion.
 */
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Ads.Network;

namespace ZeroRidge.Platform.Tests.Ads;

/// <summary>
/// Expected lists are compared with the whole of kit.Calls, so one extra, missing or reordered
/// callback fails a test. A handler that is added to a test must be reflected in its list if it
/// records anything.
/// </summary>
public sealed class AdNetworkSdkTests
{
    /// <summary>
    /// Responses for this unit and AppOpenUnit are expected to report TestUnit as true, and those
    /// for OwnUnit as false.
    /// </summary>
    const string MrecUnit = "ca-app-pub-3940256099942544/6300978111";
    const string AppOpenUnit = "ca-app-pub-3940256099942544/9257395921";
    const string OwnUnit = "zr-live-unit/0001";

    /// <summary>
    /// The kit is created first because its constructor makes its world current before the SDK
    /// instance is read. The start callback records the adapter count, so full call lists in tests
    /// that use this helper begin with "started 3". The caller must dispose the kit.
    /// </summary>
    static (AdTestKit Kit, AdNetworkSdk Sdk) Started()
    {
        var kit = new AdTestKit();
        var sdk = AdNetworkSdk.Instance;
        // With no delay on the close button, tests can click CloseRect soon after an ad is shown.
        sdk.InterstitialCloseDelay = 0f;
        sdk.SetRequestSettings(new RequestSettings { ChildDirected = ChildDirectedTag.Unspecified });
        sdk.Start(s => kit.Record("started " + s.Adapters.Count));
        Assert.True(kit.RunUntil(() => sdk.IsStarted, 5f));
        return (kit, sdk);
    }

    [Fact]
    public void Start_completes_on_the_frame_loop_and_requests_before_it_fail()
    {
        using var kit = new AdTestKit();
        var sdk = AdNetworkSdk.Instance;
        AdError? early = null;
        // Requested before Start, so it must fail with ErrorNotStarted instead of waiting for the
        // SDK, and its callback must come ahead of the start callback.
        NetworkInterstitial.Request(OwnUnit, null, (ad, e) => { early = e; kit.Record("early"); });
        sdk.SetRequestSettings(new RequestSettings { ChildDirected = ChildDirectedTag.ChildDirected });
        sdk.Start(s => kit.Record("started"));
        Assert.True(kit.RunUntil(() => sdk.IsStarted, 5f));
        Assert.Equal(new[] { "early", "started" }, kit.Calls);
        Assert.Equal(AdNetworkSdk.ErrorNotStarted, early!.Code);
        Assert.Equal(ChildDirectedTag.ChildDirected, sdk.RequestSettings.ChildDirected);
        Assert.Empty(kit.OffThread);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void The_npa_extra_reaches_the_request_and_the_response(string npa, bool nonPersonalised)
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        var slot = new BannerSlot(MrecUnit, SlotSize.MediumRectangle, SlotPosition.Center);
        slot.Load(new AdQuery().AddExtra("npa", npa));
        Assert.True(kit.RunUntil(() => slot.IsLoaded, 5f));
        // The SDK keeps the last query under its unit id, which lets the test compare what was
        // sent with what the response made of it.
        Assert.Equal(npa, sdk.LastQueries[MrecUnit].Extras["npa"]);
        Assert.Equal(nonPersonalised, slot.Response!.NonPersonalised);
        Assert.True(slot.Response.TestUnit);
    }

    /// <summary>
    /// The expected origins follow from a 1280 by 720 window and a 600 by 500 slot, with y growing
    /// downwards. Right is 1280 - 600 = 680, bottom is 720 - 500 = 220, and the centre is half of
    /// each, 340 and 110.
    /// </summary>
    [Theory]
    [InlineData(SlotPosition.Top, 340, 0)]
    [InlineData(SlotPosition.Bottom, 340, 220)]
    [InlineData(SlotPosition.TopLeft, 0, 0)]
    [InlineData(SlotPosition.TopRight, 680, 0)]
    [InlineData(SlotPosition.BottomLeft, 0, 220)]
    [InlineData(SlotPosition.BottomRight, 680, 220)]
    [InlineData(SlotPosition.Center, 340, 110)]
    public void A_medium_rectangle_sits_at_each_of_the_seven_positions(SlotPosition position, int x, int y)
    {
        var (kit, _) = Started();
        using var __ = kit;
        var slot = new BannerSlot(MrecUnit, SlotSize.MediumRectangle, position);
        slot.Load(new AdQuery());
        Assert.True(kit.RunUntil(() => slot.IsLoaded, 5f));
        Assert.Equal(new ScreenRect(x, y, 600, 500), slot.Rect);
    }

    [Fact]
    public void A_banner_loads_shows_pays_hides_and_is_destroyed()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        var size = SlotSize.AnchoredAdaptive(SlotSize.StandardBannerWidth);
        Assert.Equal((320, 50), (size.Width, size.Height));
        var slot = new BannerSlot(OwnUnit, size, SlotPosition.Bottom);
        PaidValue? paid = null;
        slot.Loaded += () => kit.Record("loaded");
        slot.Impression += () => kit.Record("impression");
        slot.Paid += v => { paid = v; kit.Record("paid"); };
        slot.Load(new AdQuery());
        Assert.True(kit.RunUntil(() => slot.IsLoaded, 5f));
        // Nothing calls Show before this point: loading alone makes the banner visible and brings
        // its impression and payment.
        Assert.Equal(new[] { "started 3", "loaded", "impression", "paid" }, kit.Calls);
        Assert.Equal("USD", paid!.CurrencyCode);
        Assert.True(paid.ValueMicros > 0);
        Assert.True(slot.IsVisible);
        Assert.False(slot.Response!.TestUnit);
        slot.Hide();
        Assert.False(slot.IsVisible);
        slot.Show();
        Assert.True(slot.IsVisible);
        // Still the four calls from before, so hiding and showing again counts no second
        // impression and no second payment.
        Assert.Equal(4, kit.Calls.Count);
        slot.Destroy();
        Assert.DoesNotContain(slot, sdk.Banners);
        Assert.False(slot.IsLoaded);
    }

    [Fact]
    public void Interstitial_loads_shows_once_and_raises_its_events_in_order()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        NetworkInterstitial? ad = null;
        // Handlers are attached after the load callback has delivered the ad, so "loaded" is
        // recorded here and not by an event of the ad.
        NetworkInterstitial.Request(OwnUnit, new AdQuery().AddExtra("npa", "1"), (a, e) => { ad = a; kit.Record(e == null ? "loaded" : "error"); });
        Assert.True(kit.RunUntil(() => ad != null, 5f));
        ad!.Opened += () => kit.Record("opened");
        ad.Impression += () => kit.Record("impression");
        ad.Paid += v => kit.Record("paid");
        ad.Clicked += () => kit.Record("clicked");
        ad.Closed += () => kit.Record("closed");
        ad.ShowFailed += e => kit.Record("failed " + e.Code);
        Assert.True(ad.CanShow());
        Assert.True(ad.Show());
        // An ad is used up as soon as Show succeeds, even while it is still on screen.
        Assert.False(ad.CanShow());
        // This point lies on the ad but off its close button, so it counts as a click on the ad
        // and leaves it open.
        kit.Click(new System.Numerics.Vector2(640, 400));
        kit.Step();
        kit.Click(AdTestKit.Center(ad.View!.CloseRect));
        // The ad has closed by now, so this second Show is refused with ErrorAlreadyShown. The two
        // steps that follow give ShowFailed time to arrive, which puts it after "closed" in the
        // list.
        Assert.False(ad.Show());
        kit.Step(2);
        Assert.Equal(new[] { "started 3", "loaded", "opened", "impression", "paid", "clicked", "closed", "failed " + AdNetworkSdk.ErrorAlreadyShown }, kit.Calls);
        Assert.Empty(kit.OffThread);
    }

    [Fact]
    public void Rewarded_pays_its_amount_and_type_when_the_video_ends_before_closing()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        sdk.Simulation.RewardedVideoSeconds = 1f;
        NetworkRewarded? ad = null;
        NetworkRewarded.Request(OwnUnit, null, (a, e) => ad = a);
        Assert.True(kit.RunUntil(() => ad != null, 5f));
        NetworkReward? got = null;
        ad!.Closed += () => kit.Record("closed");
        ad.Show(r => { got = r; kit.Record("reward"); });
        // Runs past the one-second video set above, so the reward is earned while the ad is still
        // open. The close click comes only afterwards, which fixes the order of reward and closed.
        kit.RunFor(1.2f);
        Assert.Equal(new NetworkReward("coins", 10), got);
        kit.Click(AdTestKit.Center(ad.View!.CloseRect));
        Assert.Equal(new[] { "started 3", "reward", "closed" }, kit.Calls);
    }

    [Fact]
    public void App_open_can_show_until_it_expires()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable and not its value, so each later assignment to now
        // moves the SDK's clock.
        sdk.Clock = () => now;
        NetworkAppOpen? ad = null;
        NetworkAppOpen.Request(AppOpenUnit, null, (a, e) => ad = a);
        Assert.True(kit.RunUntil(() => ad != null, 5f));
        Assert.True(ad!.Response.TestUnit);
        Assert.Equal(now.AddHours(4), ad.ExpiresAt);
        now = now.AddHours(3.9);
        Assert.True(ad.CanShow());
        // 3.9 + 0.2 hours is 4.1 hours after loading, just past the four-hour expiry, while the
        // check before it was just inside.
        now = now.AddHours(0.2);
        Assert.False(ad.CanShow());
        AdError? failed = null;
        ad.ShowFailed += e => failed = e;
        Assert.False(ad.Show());
        kit.Step();
        Assert.Equal(AdNetworkSdk.ErrorExpired, failed!.Code);
    }

    [Fact]
    public void Window_focus_changes_arrive_as_background_and_foreground_on_the_next_frame()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        sdk.AppStateChanged += s => kit.Record(s.ToString());
        kit.World.Application.SetPaused(true);
        // The change is held until the next frame, so nothing may be recorded between SetPaused
        // and Step.
        Assert.DoesNotContain("Background", kit.Calls);
        kit.Step();
        kit.World.Application.SetPaused(false);
        kit.Step();
        Assert.Equal(new[] { "started 3", "Background", "Foreground" }, kit.Calls);
        Assert.Equal(AppState.Foreground, sdk.AppState);
        Assert.Empty(kit.OffThread);
    }

    [Theory]
    [InlineData(LoadOutcome.NoFill, AdNetworkSdk.ErrorNoFill)]
    [InlineData(LoadOutcome.Error, AdNetworkSdk.ErrorServer)]
    public void A_load_failure_reaches_the_callback_with_its_code(LoadOutcome outcome, int code)
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        // Outcomes are scripted per ad kind, so the banner's failure is set under MediumRectangle.
        // The two ads report by different routes: the app-open request passes a null ad with the
        // error to its callback, while the slot raises LoadFailed.
        sdk.Simulation.Script(AdKind.AppOpen, outcome);
        sdk.Simulation.Script(AdKind.MediumRectangle, outcome);
        AdError? appOpenError = null, mrecError = null;
        NetworkAppOpen.Request(AppOpenUnit, null, (a, e) => { Assert.Null(a); appOpenError = e; });
        var slot = new BannerSlot(MrecUnit, SlotSize.MediumRectangle, SlotPosition.BottomLeft);
        slot.LoadFailed += e => mrecError = e;
        // A null query is accepted, and the load still runs to its scripted outcome.
        slot.Load(null);
        Assert.True(kit.RunUntil(() => appOpenError != null && mrecError != null, 5f));
        Assert.Equal(code, appOpenError!.Code);
        Assert.Equal(code, mrecError!.Code);
        Assert.False(slot.IsLoaded);
    }

    [Fact]
    public void Coming_back_to_the_foreground_shows_a_loaded_app_open_ad()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        NetworkAppOpen? ad = null;
        NetworkAppOpen.Request(AppOpenUnit, new AdQuery().AddExtra("npa", "1"), (a, e) => ad = a);
        Assert.True(kit.RunUntil(() => ad != null, 5f));
        ad!.Opened += () => kit.Record("opened");
        // What the game's adapter does with the notifier.
        sdk.AppStateChanged += s => { kit.Record(s.ToString()); if (s == AppState.Foreground && ad.CanShow()) ad.Show(); };
        kit.World.Application.SetPaused(true);
        kit.Step();
        Assert.False(ad.IsShowing);
        kit.World.Application.SetPaused(false);
        kit.Step();
        Assert.True(ad.IsShowing);
        Assert.Equal(new[] { "started 3", "Background", "Foreground", "opened" }, kit.Calls);
        Assert.True(sdk.LastQueries[AppOpenUnit].NonPersonalised);
    }

    [Fact]
    public void An_ad_shown_from_its_load_callback_reports_opening_to_handlers_attached_after_show()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        NetworkAppOpen? ad = null;
        // The game's order: show the fresh ad at once, then attach its handlers.
        NetworkAppOpen.Request(AppOpenUnit, null, (a, e) =>
        {
            ad = a;
            // Show succeeds here before any handler exists. The events can reach the handlers
            // below only because their delivery waits until this callback has returned.
            kit.Record(a!.Show() ? "shown" : "not shown");
            a.Opened += () => kit.Record("opened");
            a.Impression += () => kit.Record("impression");
            a.Paid += v => kit.Record("paid " + v.CurrencyCode);
            a.Closed += () => kit.Record("closed");
        });
        // The payment is the last of the opening events, so waiting for it ensures that the
        // earlier ones have been recorded too.
        Assert.True(kit.RunUntil(() => kit.Calls.Contains("paid USD"), 5f));
        Assert.True(ad!.IsShowing);
        kit.Click(AdTestKit.Center(ad.View!.CloseRect));
        kit.Step();
        Assert.Equal(new[] { "started 3", "shown", "opened", "impression", "paid USD", "closed" }, kit.Calls);
    }

    [Fact]
    public void An_ad_destroyed_before_its_opening_is_reported_stays_silent()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        NetworkInterstitial? ad = null;
        NetworkInterstitial.Request(OwnUnit, null, (a, e) => ad = a);
        Assert.True(kit.RunUntil(() => ad != null, 5f));
        ad!.Opened += () => kit.Record("opened");
        Assert.True(ad.Show());
        // No frame runs between Show and Destroy, so the pending opening must be dropped. Destroy
        // must also release the full-screen state, or FullScreenShowing would stay true.
        ad.Destroy();
        kit.Step(3);
        Assert.Equal(new[] { "started 3" }, kit.Calls);
        Assert.False(sdk.FullScreenShowing);
    }

    [Fact]
    public void A_request_made_on_a_worker_thread_is_answered_on_the_frame_loop()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        NetworkInterstitial? ad = null;
        var world = kit.World;
        var worker = new Thread(() =>
        {
            // The worker makes the world current on its own thread before it uses the static
            // Request.
            world.MakeCurrent();
            NetworkInterstitial.Request(OwnUnit, null, (a, e) => { ad = a; kit.Record("loaded"); });
        });
        worker.Start();
        // Join blocks the thread that steps the world, so no frame runs while the worker is alive.
        // The answer then has to come from RunUntil, and Record would list it in OffThread if it
        // ran on the worker.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(kit.RunUntil(() => ad != null, 5f));
        Assert.Equal(new[] { "started 3", "loaded" }, kit.Calls);
        Assert.Empty(kit.OffThread);
    }
}

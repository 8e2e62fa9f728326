/*
 * Runs the mediation SDK's start-up, interstitials, rewarded videos and banners on simulated
 * frames, and checks which events arrive and in what order. Most tests begin with Started, which
 * hands back a running SDK after applying optional settings, and then let the kit advance time
 * until an ad is ready. Handlers write short words into kit.Calls or a local list, and comparing
 * the whole list catches extra, missing and misplaced events alike. Session replays a longer run
 * from a seed, so that two runs can be compared line by line.
 */
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Ads.Mediation;

namespace ZeroRidge.Platform.Tests.Ads;

public sealed class MediationSdkTests
{
    /// <summary>
    /// Inside this class the plain name Key means this string, so the keyboard key further down has
    /// to be written with its full namespace.
    /// </summary>
    const string Key = "a1b2c3d4e5";

    /// <summary>
    /// setup runs after the default close delay is set, so it can override it, and before
    /// Initialize, so simulation settings already hold for ads that load on their own. The "init"
    /// handler is also attached before the start, which makes "init" the first entry in kit.Calls.
    /// The caller disposes the kit.
    /// </summary>
    static (AdTestKit Kit, MediationSdk Sdk) Started(Action<MediationSdk>? setup = null)
    {
        var kit = new AdTestKit();
        var sdk = MediationSdk.Instance;
        sdk.InterstitialCloseDelay = 0.5f;
        setup?.Invoke(sdk);
        sdk.InitializationCompleted += () => kit.Record("init");
        sdk.Initialize(Key);
        Assert.True(kit.RunUntil(() => sdk.IsInitialized, 5f));
        return (kit, sdk);
    }

    [Fact]
    public void Initialises_after_the_start_latency_on_the_frame_loop()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        Assert.Equal(new[] { "init" }, kit.Calls);
        Assert.Empty(kit.OffThread);
        Assert.Equal(MediationState.Initialized, sdk.State);
        // Being ready may not come before the start latency has passed; 0.02 seconds of slack are
        // allowed.
        Assert.True(kit.World.Time.UnscaledTime >= sdk.Simulation.StartLatency - 0.02);
        Assert.DoesNotContain(kit.Host.Log.Messages, m => m.Contains(Key));
    }

    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("abc", "malformed")]
    [InlineData("bad key with spaces", "malformed")]
    [InlineData("key;drop", "malformed")]
    public void A_bad_app_key_fails_initialisation_with_an_error(string? key, string why)
    {
        using var kit = new AdTestKit();
        var sdk = MediationSdk.Instance;
        AdError? error = null;
        // Listening for success as well lets the exact list below prove that only the failure was
        // reported, and only once.
        sdk.InitializationCompleted += () => kit.Record("init");
        sdk.InitializationFailed += e => { error = e; kit.Record("failed"); };
        sdk.Initialize(key);
        kit.RunFor(1f);
        Assert.Equal(new[] { "failed" }, kit.Calls);
        Assert.Equal(MediationState.Failed, sdk.State);
        Assert.Equal(MediationSdk.ErrorInvalidKey, error!.Code);
        // A key of nothing but spaces counts as empty, not as malformed.
        Assert.Contains(why, error.Message);
        Assert.True(kit.Host.Log.Contains("Initialisation failed"));
        // Nothing serves before a good start.
        sdk.LoadInterstitial();
        kit.RunFor(1f);
        Assert.False(sdk.IsInterstitialReady());
    }

    [Fact]
    public void Consent_meta_data_and_the_integration_report_are_kept_and_readable()
    {
        var (kit, sdk) = Started(s =>
        {
            s.SetConsent(false);
            s.SetMetaData("do_not_sell", "true");
            s.SetMetaData("is_child_directed", "false");
            // Sets the same key a second time: the later value replaces "true", and MetaDataKeys
            // still lists the key once.
            s.SetMetaData("do_not_sell", "false");
        });
        using var _ = kit;
        Assert.False(sdk.Consent);
        Assert.Equal("false", sdk.GetMetaData("do_not_sell"));
        Assert.Equal(new[] { "do_not_sell", "is_child_directed" }, sdk.MetaDataKeys);
        sdk.ValidateIntegration();
        Assert.True(kit.Host.Log.Contains("Integration report"));
        Assert.True(kit.Host.Log.Contains("do_not_sell=false"));
        Assert.True(kit.Host.Log.Contains("Consent: not given"));
        // The integration report goes to the log, so this also checks that the report does not
        // print the app key.
        Assert.DoesNotContain(kit.Host.Log.Messages, m => m.Contains(Key));
    }

    [Fact]
    public void Interstitial_goes_load_ready_show_open_close_in_order()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        MediationAdInfo? opened = null;
        ImpressionData? impression = null;
        sdk.InterstitialReady += i => kit.Record("ready");
        sdk.InterstitialOpened += i => { opened = i; kit.Record("opened"); };
        // Impression data for all ad units comes through this one event, so the handler keeps only
        // the interstitial's.
        sdk.ImpressionDataReceived += d => { if (d.AdUnit == MediationSdk.InterstitialUnit) { impression = d; kit.Record("impression"); } };
        sdk.InterstitialClosed += i => kit.Record("closed");
        sdk.LoadInterstitial();
        // A load finishes on a later frame, never inside the call.
        Assert.False(sdk.IsInterstitialReady());
        Assert.True(kit.RunUntil(sdk.IsInterstitialReady, 5f));

        sdk.ShowInterstitial("LevelComplete");
        var view = sdk.FullScreenView!;
        Assert.True(view.IsOpen);
        // Showing uses the ad up at once, while it is still on screen; another load is needed
        // before the next show.
        Assert.False(sdk.IsInterstitialReady());
        // The close button does nothing until the close delay is over.
        kit.Click(AdTestKit.Center(view.CloseRect));
        Assert.True(view.IsOpen);
        // Goes just past the 0.5 second close delay that Started sets.
        kit.RunFor(0.6f);
        kit.Click(AdTestKit.Center(view.CloseRect));
        Assert.False(view.IsOpen);

        Assert.Equal(new[] { "init", "ready", "opened", "impression", "closed" }, kit.Calls);
        Assert.Empty(kit.OffThread);
        Assert.Equal("LevelComplete", opened!.Placement);
        Assert.Equal("ZZ", opened.Country);
        Assert.Contains(opened.NetworkName, sdk.TestNetworks);
        Assert.False(string.IsNullOrEmpty(opened.EncryptedCpm));
        // With the trailing padding cut off, no decimal point may be left, so the price cannot
        // appear as a plain number such as 1.25.
        Assert.DoesNotContain(".", opened.EncryptedCpm.TrimEnd('='));
        Assert.True(impression!.Revenue > 0);
        // The auction id is what ties the impression record to the ad that was opened.
        Assert.Equal(opened.AuctionId, impression.AuctionId);
    }

    [Fact]
    public void Rewarded_video_closes_only_after_its_countdown_and_then_rewards()
    {
        // The length is set before start-up because the first rewarded video loads without being
        // asked for.
        var (kit, sdk) = Started(s => s.Simulation.RewardedVideoSeconds = 2f);
        using var _ = kit;
        MediationReward? reward = null;
        sdk.RewardedAvailable += i => kit.Record("available");
        sdk.RewardedUnavailable += () => kit.Record("unavailable");
        sdk.RewardedOpened += i => kit.Record("opened");
        sdk.RewardedGranted += (r, i) => { reward = r; kit.Record("rewarded"); };
        sdk.RewardedClosed += i => kit.Record("closed");
        // Rewarded videos load by themselves after start-up.
        Assert.True(kit.RunUntil(sdk.IsRewardedVideoAvailable, 5f));
        sdk.ShowRewardedVideo("Store");
        var view = sdk.FullScreenView!;
        // Halfway through the 2 second video, so neither the close button nor Escape may close it
        // yet.
        kit.RunFor(1f);
        kit.Click(AdTestKit.Center(view.CloseRect));
        // The key stays down for one whole frame and is released for another, so the frame loop
        // gets to see both states.
        kit.Host.Input.Press(ZeroRidge.Engine.Key.Escape); kit.Step(); kit.Host.Input.Release(ZeroRidge.Engine.Key.Escape); kit.Step();
        Assert.True(view.IsOpen);
        Assert.False(view.CloseEnabled);
        // Together with the first second this makes 2.2 seconds, past the end of the video.
        kit.RunFor(1.2f);
        Assert.True(view.VideoFinished);
        kit.Click(AdTestKit.Center(view.CloseRect));
        Assert.False(view.IsOpen);
        // "unavailable" follows "opened" because the only loaded video is now in use. The reward
        // comes before "closed", so a game can pay it out before it resumes.
        Assert.Equal(new[] { "init", "available", "opened", "unavailable", "rewarded", "closed" }, kit.Calls);
        Assert.Equal(new MediationReward("Coins", 1, "Store"), reward);
        // The next video loads by itself.
        Assert.True(kit.RunUntil(sdk.IsRewardedVideoAvailable, 5f));
        Assert.Empty(kit.OffThread);
    }

    [Fact]
    public void Pausing_the_app_holds_the_video_countdown()
    {
        var (kit, sdk) = Started(s => s.Simulation.RewardedVideoSeconds = 1f);
        using var _ = kit;
        Assert.True(kit.RunUntil(sdk.IsRewardedVideoAvailable, 5f));
        sdk.ShowRewardedVideo();
        // Tells the SDK directly and leaves the world running, so the 3 seconds that follow would
        // finish the 1 second video three times over if the pause were ignored.
        sdk.OnApplicationPause(true);
        kit.RunFor(3f);
        Assert.False(sdk.FullScreenView!.VideoFinished);
        sdk.OnApplicationPause(false);
        // Hardly any of the countdown ran before the pause, so the whole second has to pass now.
        kit.RunFor(1.1f);
        Assert.True(sdk.FullScreenView!.VideoFinished);
    }

    /// <summary>
    /// Sizes are in pixels of a 1280 by 720 window with two pixels to the unit, so a standard
    /// banner of 320 by 50 units gives 640 by 100. Smart fills the width only when Adaptive is set;
    /// otherwise it has the standard size here.
    /// </summary>
    [Theory]
    [InlineData(BannerSizeKind.Standard, false, BannerPosition.Bottom, 640, 100)]
    [InlineData(BannerSizeKind.Large, false, BannerPosition.Top, 640, 180)]
    [InlineData(BannerSizeKind.Rectangle, false, BannerPosition.Bottom, 600, 500)]
    [InlineData(BannerSizeKind.Smart, true, BannerPosition.Bottom, 1280, 108)] // 15% of a 360-unit-high window
    [InlineData(BannerSizeKind.Smart, false, BannerPosition.Top, 640, 100)]
    public void Banner_loads_presents_hides_and_destroys_at_its_size_and_position(BannerSizeKind kind, bool adaptive, BannerPosition pos, int w, int h)
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        sdk.BannerLoaded += i => kit.Record("loaded");
        sdk.BannerPresented += i => kit.Record("presented");
        sdk.ImpressionDataReceived += d => kit.Record("impression " + d.AdUnit);
        sdk.LoadBanner(new BannerSize(kind) { Adaptive = adaptive }, pos);
        Assert.True(kit.RunUntil(() => sdk.IsBannerLoaded, 5f));
        Assert.Equal(new[] { "init", "loaded", "presented", "impression banner" }, kit.Calls);
        var r = sdk.BannerView!.Rect;
        Assert.Equal((w, h), ((int)r.Width, (int)r.Height));
        // Y counts down from the top: a standard banner at the bottom starts at 720 - 100 = 620.
        // Horizontally it is centred, at (1280 - 640) / 2 = 320.
        Assert.Equal(pos == BannerPosition.Top ? 0 : 720 - h, (int)r.Y);
        Assert.Equal((1280 - w) / 2, (int)r.X);
        sdk.HideBanner();
        // Hiding keeps the loaded banner, so DisplayBanner can bring it back without a new load.
        Assert.False(sdk.IsBannerVisible);
        sdk.DisplayBanner();
        Assert.True(sdk.IsBannerVisible);
        kit.Step();
        Assert.Equal(4, kit.Calls.Count); // presented once per loaded banner
        sdk.DestroyBanner();
        Assert.Null(sdk.BannerView);
        Assert.False(sdk.IsBannerLoaded);
    }

    [Fact]
    public void A_banner_loaded_while_hidden_arrives_hidden_and_presents_on_display()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        sdk.BannerPresented += i => kit.Record("presented");
        // No banner exists yet; the SDK remembers the wish and applies it to the one that loads
        // next.
        sdk.HideBanner();
        sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        Assert.True(kit.RunUntil(() => sdk.IsBannerLoaded, 5f));
        Assert.False(sdk.IsBannerVisible);
        Assert.DoesNotContain("presented", kit.Calls);
        sdk.DisplayBanner();
        Assert.True(sdk.IsBannerVisible);
        Assert.Contains("presented", kit.Calls);
    }

    [Fact]
    public void Load_failures_and_shows_without_an_ad_report_errors()
    {
        // The scripted NoFill covers a single load: the first load fails with it and the second
        // one succeeds.
        var (kit, sdk) = Started(s => s.Simulation.Script(AdKind.Interstitial, LoadOutcome.NoFill));
        using var _ = kit;
        var errors = new List<string>();
        sdk.InterstitialLoadFailed += e => errors.Add("load " + e.Code);
        sdk.InterstitialShowFailed += (e, i) => errors.Add("show " + e.Code);
        sdk.InterstitialReady += i => errors.Add("ready");
        // Nothing has been loaded, so this gives the "not ready" error that heads the expected
        // list.
        sdk.ShowInterstitial();
        sdk.LoadInterstitial();
        kit.RunFor(1.5f);
        sdk.LoadInterstitial();
        kit.RunFor(1.5f);
        Assert.Equal(new[] { "show " + MediationSdk.ErrorNotReady, "load " + MediationSdk.ErrorNoFill, "ready" }, errors);
        sdk.Simulation.FailShows = true;
        sdk.ShowInterstitial();
        kit.Step(2);
        Assert.Equal("show " + MediationSdk.ErrorShowFailed, errors[^1]);
        // A failed show uses up the loaded ad too, so a caller has to load again before retrying.
        Assert.False(sdk.IsInterstitialReady());
    }

    [Fact]
    public void A_click_on_the_banner_reports_clicked_and_left_application_without_opening_anything()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        sdk.BannerClicked += i => kit.Record("clicked");
        sdk.BannerLeftApplication += i => kit.Record("left");
        sdk.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        Assert.True(kit.RunUntil(() => sdk.IsBannerLoaded, 5f));
        kit.Click(AdTestKit.Center(sdk.BannerView!.Rect));
        Assert.Equal(new[] { "init", "clicked", "left" }, kit.Calls);
        // "left" is only reported; the simulated click opens no link.
        Assert.Empty(kit.Host.Urls.Opened);
    }

    /// <summary>
    /// Plays a fixed script of loads, shows and closes, and returns one line per load result. Each
    /// line starts with the frame number, so a result that is the same but comes a frame later
    /// still makes two runs differ.
    /// </summary>
    static List<string> Session(int seed)
    {
        using var kit = new AdTestKit(seed);
        var sdk = MediationSdk.Instance;
        var seen = new List<string>();
        // Below 1, so that some loads fail and the log holds both outcomes.
        sdk.Simulation.FillRate = 0.6f;
        sdk.InterstitialReady += i => seen.Add(kit.World.Time.FrameCount + " ready " + i.NetworkName + " " + i.AuctionId + " " + i.EncryptedCpm);
        sdk.InterstitialLoadFailed += e => seen.Add(kit.World.Time.FrameCount + " failed " + e.Code);
        sdk.InitializationCompleted += () => sdk.LoadInterstitial();
        sdk.Initialize(Key);
        for (int i = 0; i < 8; i++)
        {
            // Each pass gives the pending load 1.5 seconds, shows and closes the ad if one came,
            // then asks for the next. The load requested in the last pass gets no more frames.
            kit.RunFor(1.5f);
            if (sdk.IsInterstitialReady()) { sdk.ShowInterstitial(); kit.RunFor(1.1f); kit.Click(AdTestKit.Center(sdk.FullScreenView!.CloseRect)); }
            sdk.LoadInterstitial();
        }
        return seen;
    }

    [Fact]
    public void A_seeded_run_serves_the_same_ads_on_the_same_frames()
    {
        var a = Session(99);
        Assert.Equal(a, Session(99));
        // Guards the comparison itself: equal logs would prove little if seed 99 gave only fills
        // or only failures. A change in how random numbers are drawn may call for another seed.
        Assert.Contains(a, l => l.Contains("failed"));
        Assert.Contains(a, l => l.Contains("ready"));
        Assert.NotEqual(a, Session(100));
    }
}

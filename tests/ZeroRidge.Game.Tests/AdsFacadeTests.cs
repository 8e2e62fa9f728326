/*
 * Calls the ad entry points in AdsManager and on the live ad layer, and judges each outcome from
 * log lines, from a recorder standing in for the house ads, and from the counter kept in the save
 * data. Ready brings most tests to a common starting state: a layer that is initialized and whose
 * first ad timer has run out, so that a refusal comes from the rule under test. The settings, the
 * save data and the house-ad factory are reached through statics, so a test changes them only
 * after its run exists, and the run must be disposed at the end.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.Mediation;

namespace ZeroRidge.Game.Tests;

/// <summary>The facade's placement rules, its 1-in-6 rotation, its refusal before start-up, and the one ad timer.</summary>
public sealed class AdsFacadeTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    /// <summary>
    /// Used in two ways: alone as a filter that finds network requests for whatever placement, and
    /// with a placement name appended as one complete expected line.
    /// </summary>
    const string Network = "ArcFrame: Show Advertisement Called ----------> Placement Name : ";
    const string House = "ArcFrame: House interstitial video shown ----------> Placement Name : ";

    /// <summary>
    /// The caller owns the returned run and must dispose it. With no data path given, the test does
    /// not care where the save file lives; the rotation test passes one so that a second run can
    /// open the same file.
    /// </summary>
    static (AdStackRun Run, RecordingCrossPromo House) Ready(SampleBackend backend, string? dataPath = null)
    {
        var run = new AdStackRun(backend.Server, dataPath: dataPath);
        var house = new RecordingCrossPromo();
        // Set before Start so that the layer gets this recorder when it asks for its house ads;
        // house.Shown is then the record of what was displayed.
        Switchyard.CrossPromoFactory = _ => house;
        run.Start().UntilInitialized().UntilAdTimerEnds();
        return (run, house);
    }

    /// <summary>
    /// The columns are a label, the placement row, the project-wide ad switch, the house-ad switch,
    /// the expected return value, the expected log line (empty for no check) and what is shown. The
    /// return value does not mean that an ad appeared: only a missing row gives false, while "ads
    /// off" and "row off" return true and show nothing.
    /// </summary>
    public static TheoryData<string, AdPlacements?, bool, bool, bool, string, string> Rules => new()
    {
        { "no row", null, true, true, false, "ArcFrame: Placement not defined for LevelFailed in ARCSettings !", "none" },
        { "ads off", new(true, PlacementNames.LevelFailed, PlacementTypes.CrossPromo), false, true, true, "ArcFrame: Ads are turned off for this Project !", "none" },
        { "row off", new(false, PlacementNames.LevelFailed, PlacementTypes.Network), true, true, true, "ArcFrame: Ads are turned off for this Placement !", "none" },
        { "house ads off, house placement", new(true, PlacementNames.LevelFailed, PlacementTypes.CrossPromo), true, false, true, "", "none" },
        { "house ads off, rotation", new(true, PlacementNames.LevelFailed, PlacementTypes.Both), true, false, true, Network + "LevelFailed", "network" },
        { "house placement", new(true, PlacementNames.LevelFailed, PlacementTypes.CrossPromo), true, true, true, House + "LevelFailed", "house" },
        { "network placement", new(true, PlacementNames.LevelFailed, PlacementTypes.Network), true, true, true, Network + "LevelFailed", "network" },
    };

    /// <summary>
    /// Runs one ShowAds call per row on a fresh run. The layer is ready and its timer has ended, so
    /// only the table row and the two switches differ between cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_placement_rule_decides_what_is_shown(string kind, AdPlacements? row, bool ads, bool crossPromo, bool result, string line, string shown)
    {
        var (run, house) = Ready(backend);
        // The underscore is a real variable here, not a discard, so the run is disposed when the
        // test ends, even after a failed assertion.
        using var _ = run;
        // A null row becomes an empty table, which is how LevelFailed ends up with no definition
        // at all.
        ARCSettings.OverridePlacements(row == null ? Array.Empty<AdPlacements>() : new[] { row });
        ARCSettings.Instance.EnableAdvertisements = ads;
        ARCSettings.Instance.EnableCrossPromo = crossPromo;
        int counter = SaveData.Instance!.LumenAdsConditionalCounter;

        Assert.Equal(result, AdsManager.ShowAds(PlacementNames.LevelFailed));

        // Compares whole lines, not parts of them, so the placement name at the end has to match
        // too.
        if (line.Length > 0) Assert.Contains(line, run.Lines("ArcFrame: "));
        bool network = run.Lines(Network).Count > 0, houseShown = house.Shown.Count > 0;
        var actual = houseShown ? "house" : network ? "network" : "none";
        // Uses Assert.True with a message so that a failure names the row by its label.
        Assert.True(actual == shown, kind + ": " + actual);
        if (shown == "network") Assert.Contains("Tollgate: Showing Interstitial.", run.Lines("Tollgate: "));
        // Only a rotation with house ads on moves the counter.
        Assert.Equal(counter, SaveData.Instance!.LumenAdsConditionalCounter);
    }

    [Fact]
    public void A_house_placement_with_no_house_ad_ready_falls_back_to_the_network()
    {
        var (run, house) = Ready(backend);
        using var _ = run;
        // Both flags have to be off: with either kind of house ad ready, the placement would not
        // need the network.
        house.isInterstitialVideoAdReady = false;
        house.isInterstitialAdReady = false;
        Assert.True(AdsManager.ShowAds(PlacementNames.PauseScreen));
        Assert.Empty(house.Shown);
        Assert.Single(run.Lines(Network + "PauseScreen"));
        // A static house interstitial comes before the fallback when no video is ready.
        house.isInterstitialAdReady = true;
        // An opened network interstitial closes this gate, and house ads are refused while it is
        // closed, so it is opened by hand to leave readiness as the one thing that decides.
        run.Layer.canShowAd = true;
        AdsManager.ShowHouseAdvertisement(PlacementNames.PauseScreen);
        Assert.Equal(new[] { "interstitial" }, house.Shown);
    }

    [Fact]
    public void The_rotation_shows_one_house_ad_in_six_and_its_counter_survives_a_restart()
    {
        // A folder with a unique name guarantees that no earlier save exists, so the counter
        // starts at 0.
        var dir = Path.Combine(Path.GetTempPath(), "zr-rotation-" + Guid.NewGuid().ToString("N"));
        try
        {
            var choices = new List<string>();
            var (run, house) = Ready(backend, dir);
            // The first run is disposed before the second one opens the same folder.
            using (run)
            {
                Assert.Equal(0, SaveData.Instance!.LumenAdsConditionalCounter);
                for (int i = 0; i < 7; i++)
                {
                    // Both counts only grow during the run, so each choice is found by comparing
                    // them before and after the call. Over seven calls the house ad comes first
                    // and sixth, the network takes the other five, and the saved counter stands at
                    // 1.
                    int houseBefore = house.Shown.Count, networkBefore = run.Lines(Network).Count;
                    Assert.True(AdsManager.ShowAds(PlacementNames.MainMenu));
                    choices.Add(house.Shown.Count > houseBefore ? "house" : run.Lines(Network).Count > networkBefore ? "network" : "none");
                }
                Assert.Equal(new[] { "house", "network", "network", "network", "network", "house", "network" }, choices);
                Assert.Equal(1, SaveData.Instance!.LumenAdsConditionalCounter);
            }

            // A new run reads the counter back from the save file.
            using var again = new AdStackRun(backend.Server, dataPath: dir);
            Assert.Equal(1, SaveData.Instance!.LumenAdsConditionalCounter);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Covers two stages: first no layer exists, then a layer exists but is not initialized. Each
    /// has its own log line, and ShowAds returns true in both although nothing is shown.
    /// </summary>
    [Fact]
    public void Before_the_layer_is_up_every_request_is_refused_and_the_layer_is_nudged_to_start()
    {
        using var run = new AdStackRun(null);
        Assert.True(AdsManager.ShowAds(PlacementNames.PlayerSelection));
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.Contains("ArcFrame: Switchyard Instance Not Available !", run.Lines("ArcFrame: "));

        run.Start(initialize: false);
        Assert.False(run.Layer.isStarted);
        Assert.True(AdsManager.ShowAds(PlacementNames.PlayerSelection));
        AdsManager.ShowMRECBanner();
        AdsManager.LevelCompletedEvent(3);
        // One line each for ShowAds, ShowMRECBanner and LevelCompletedEvent, so analytics calls
        // are held back just as ads are.
        Assert.Equal(3, run.Lines("ArcFrame: Switchyard Instance Not Initialized !").Count);
        Assert.True(run.Layer.isStarted);
        // Three refused calls each reach the start-up path, yet only one consent component may be
        // added.
        Assert.Single(run.Layer.SceneObject.GetComponents<SY_PrivacyConsent>());
        Assert.Empty(run.Lines(Network));
        Assert.Empty(run.Lines("ArcFrame: Show MREC Banner Called"));
    }

    [Fact]
    public void The_ad_timer_runs_on_real_time_and_gates_network_and_house_interstitials_alike()
    {
        var (run, house) = Ready(backend);
        using var _ = run;
        // The end of the ad timer says nothing about loading, so the test waits for an
        // interstitial as well.
        Assert.True(run.RunUntil(() => run.Layer.isInterstitialLoaded));
        // Real time is not negative, so -1 can mean "not opened yet".
        double openedAt = -1;
        // Kept in a variable so that the same delegate can be removed from the static event, which
        // outlives this test.
        OnInterstitialAdOpen opened = () => openedAt = run.World.Time.RealtimeSinceStartup;
        Switchyard.OnInterstitialAdOpenEvent += opened;
        try
        {
            // The game is held still: the timer must not care.
            run.World.Time.TimeScale = 0f;
            Assert.True(run.Layer.ShowInterstitial(false));
            Assert.True(run.RunUntil(() => openedAt >= 0, 5f));
            Assert.Equal(1, run.Layer.ImpressionCount);
            Assert.False(run.Layer.canShowAd);
            double gameTime = run.World.Time.GameTime;

            Assert.False(run.Layer.ShowInterstitial(false));
            Assert.Contains("Tollgate: Cannot show interstitial before 20 seconds !", run.Lines("Tollgate: "));
            Assert.False(run.Layer.ShowCrosspromoInterstitial());
            Assert.False(run.Layer.ShowCrosspromoInterstitialVideo());
            Assert.Empty(house.Shown);

            Assert.True(run.RunUntil(() => run.Layer.canShowAd, 30f));
            // Measured from the open event, not from the ShowInterstitial call, with 0.1 s either
            // way because the gate is only looked at between steps.
            double waited = run.World.Time.RealtimeSinceStartup - openedAt;
            Assert.InRange(waited, 19.9, 20.1);
            Assert.Equal(gameTime, run.World.Time.GameTime);
            Assert.True(run.Layer.ShowCrosspromoInterstitialVideo());
            Assert.Equal(new[] { "interstitial video" }, house.Shown);
        }
        finally { Switchyard.OnInterstitialAdOpenEvent -= opened; }
    }

    /// <summary>
    /// With the timer on, the gate goes closed, open after 21 s, then closed again by the reset.
    /// With it off, the gate is open at all three checks.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_the_timer_switched_off_a_reset_leaves_interstitials_allowed(bool timerOn, bool allowedAfterReset)
    {
        using var run = new AdStackRun(null);
        // Set before Start, because the gate's first state is checked right after it.
        SYSettings.Instance.EnableTimer = timerOn;
        run.Start(initialize: false);
        Assert.Equal(!timerOn, run.Layer.canShowAd);
        run.Host.RunFor(21);
        Assert.True(run.Layer.canShowAd);
        run.Layer.ResetAdTimer();
        Assert.Equal(allowedAfterReset, run.Layer.canShowAd);
    }

    [Fact]
    public void A_banner_shown_before_one_loaded_is_only_requested_and_displays_on_a_later_call()
    {
        var (run, _) = Ready(backend);
        using var __ = run;
        // With display on load turned off, only a ShowBanner call can put the banner on screen, so
        // the second call is what the last assertions test.
        MediationSdk.Instance.DisplayBannerOnLoad = false;
        run.Layer.isBannerLoaded = false;
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.Contains("Tollgate: Requesting Banner.", run.Lines("Tollgate: "));
        Assert.DoesNotContain("Tollgate: Showing Banner.", run.Lines("Tollgate: "));
        Assert.True(run.RunUntil(() => run.Layer.IsBannerAvailable()));
        Assert.Contains(run.Lines("Tollgate: Banner Ad Loaded: Network '("), l => l.EndsWith(")'", StringComparison.Ordinal));
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.Contains("Tollgate: Showing Banner.", run.Lines("Tollgate: "));
        Assert.True(MediationSdk.Instance.IsBannerVisible);
    }
}

/*
 * Checks how the ad stack starts: region and consent first, then the ids from the backend, then
 * adapters, mediation SDK and analytics. Tests start an AdStackRun fully, or with initialize set
 * to false so that one step can be called by hand, and judge the order by the position of log
 * lines. Failure cases put faults on the backend's region and ids paths. That server is shared by
 * the tests of this class, so each fault must be removed again in a finally block, or it would
 * leak into the next test.
 */
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.InGame;
using ZeroRidge.Platform.Ads.Mediation;
using ZeroRidge.Platform.Ads.Network;
using ZeroRidge.Platform.Analytics;

namespace ZeroRidge.Game.Tests;

/// <summary>The ad stack's start-up order, with the backend up, down, and answering garbage.</summary>
public sealed class AdStackStartupTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    [Fact]
    public void With_the_backend_up_consent_comes_first_then_the_ids_then_the_SDK_then_the_adapters()
    {
        using var run = new AdStackRun(backend.Server).Start().UntilInitialized();

        // Outside the EEA the decision is stored without a dialogue and read as consent.
        Assert.Equal(1, run.World.Prefs.GetInt("ConsentGiven"));
        // The stored value and the layer's own flag are checked separately, since the flag is what
        // the layer reads back from the decision.
        Assert.True(run.Layer.ConsentGiven);
        Assert.False(run.Layer._Privacy!.IsDialogueShowing);

        int region = run.IndexOf("Tollgate: Region Status : NotInEEA");
        int fetch = run.IndexOf("Tollgate: Fetching mediation data from server !");
        int fetched = run.IndexOf("Tollgate: Mediation data fetched from server !");
        int adapters = run.IndexOf("Tollgate: Initializing Additional Networks !");
        int sdk = run.IndexOf(MediationSdk.LogPrefix + "Initialising with app key");
        int analytics = run.IndexOf("Tollgate: Initializing Analytics !");
        int up = run.IndexOf("Tollgate: SDK initialization successful !");
        // IndexOf gives -1 for a line that was never logged. Requiring region to be at least 0 and
        // each later index to be greater than the one before also proves that all seven lines
        // exist. With region at 5 and no fetch line, for instance, -1 > 5 fails. The chain expects
        // the adapters' line before the SDK's app key line.
        Assert.True(region >= 0 && fetch > region && fetched > fetch && adapters > fetched && sdk > adapters && analytics > sdk && up > analytics,
            string.Join("\n", run.Lines()));

        // The SDK got the backend's key and the consent before it started.
        var mediation = MediationSdk.Instance;
        Assert.Equal(MediationState.Initialized, mediation.State);
        Assert.True(mediation.Consent);
        Assert.Equal("false", mediation.GetMetaData("do_not_sell"));
        Assert.StartsWith("zr1-", mediation.MaskedAppKey);
        // Every adapter sits on the mediation object.
        var o = run.Layer.SceneObject;
        Assert.NotNull(o.GetComponent<SY_PrivacyConsent>());
        Assert.NotNull(o.GetComponent<SY_AdMob>());
        Assert.NotNull(o.GetComponent<SY_Gadsme>());
        Assert.NotNull(o.GetComponent<SY_GameAnalytics>());
        Assert.True(AnalyticsSdk.Instance.IsInitialized);
        Assert.True(InWorldAdSdk.Instance.IsStarted);
        Assert.True(o.IsPersistent);
        // The house-ad system is the layer's last sub-component.
        Assert.NotNull(o.GetComponent<LumenAds>());
        Assert.Same(o.GetComponent<LumenAds>(), run.Layer._LumenAds);
        Assert.Empty(run.Lines("Tollgate: House ads are not part of this build"));
    }

    /// <summary>
    /// The layer is created without initialising, so the time scale can be set just before
    /// InitializeMediation runs. Only a scale equal to HoldTimeScale goes back to 1; 0.01 stays
    /// 0.01 although it is nearly stopped too. HoldTimeScale therefore has to differ from the
    /// scales the game uses for its own pauses.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.01f)] // a match paused before the ids came in stays paused
    [InlineData(0.5f, 0.5f)]
    [InlineData(SY_PrivacyConsent.HoldTimeScale, 1f)] // the consent dialogue's hold is lifted
    public void The_stack_coming_up_late_lifts_only_the_consent_hold(float before, float after)
    {
        using var run = new AdStackRun(backend.Server).Start(initialize: false);
        run.World.Time.TimeScale = before;
        run.Layer.InitializeMediation();
        Assert.Equal(after, run.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(0.01f, 0.01f)] // a briefing opened before the region reply came in stays paused
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Consent_settled_without_a_dialogue_leaves_the_time_scale_alone(float before, float after)
    {
        using var run = new AdStackRun(backend.Server).Start(initialize: false);
        run.World.Time.TimeScale = before;
        // Initialize has not run, so the consent component is added and assigned to the layer by
        // hand.
        var privacy = run.Layer._Privacy = run.Layer.SceneObject.AddComponent<SY_PrivacyConsent>();
        privacy.InitializeConsent(); // the region is not known: consent is stored without asking
        Assert.False(privacy.IsDialogueShowing);
        Assert.Equal(1, run.World.Prefs.GetInt("ConsentGiven"));
        Assert.Equal(after, run.World.Time.TimeScale);
    }

    /// <summary>
    /// Each row holds a label, the region fault, the ids fault and the expected start of the first
    /// region line. A null region fault means the run gets no backend at all, so a row that needs a
    /// working server must supply one. Two rows end their expected text at "error: " because only
    /// the prefix is compared.
    /// </summary>
    public static TheoryData<string, FaultSpec?, FaultSpec?, string> Failures => new()
    {
        { "backend down", null, null, "Tollgate: Region Status : Validate EEA region status via Google service error: " },
        { "garbage", new FaultSpec { ReplaceWith = "<html>rate limited</html>" }, new FaultSpec { ReplaceWith = "{\"Data\":[]}\nnot json" },
          "Tollgate: Region Status : Validate EEA region status via Google service error: the reply is not a region answer" },
        { "error status", new FaultSpec { Status = 500 }, new FaultSpec { ReplaceWith = "Invalid Signature" },
          "Tollgate: Region Status : Validate EEA region status via Google service error: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_usable_replies_consent_is_assumed_nothing_starts_and_the_facade_refuses(string kind, FaultSpec? regionFault, FaultSpec? idsFault, string regionLine)
    {
        bool offline = regionFault == null;
        // Faults go in before the run is created, because Start sends the region request.
        if (regionFault != null) backend.Server.Faults.Set("/region/*", regionFault);
        if (idsFault != null) backend.Server.Faults.Set(SYSettings.IdsPath, idsFault);
        try
        {
            using var run = new AdStackRun(offline ? null : backend.Server).Start();
            Assert.True(run.RunUntil(() => run.IndexOf("Tollgate: Fetching mediation data from server !") >= 0), kind);
            // The line awaited above marks only the start of the fetch; three more seconds give it
            // time to fail and any wrongly started SDK time to show up.
            run.Host.RunFor(3);

            // The error has to be the first region line; the Unknown status may come anywhere
            // among them.
            Assert.StartsWith(regionLine, run.Lines("Tollgate: Region Status : ")[0]);
            Assert.Contains("Tollgate: Region Status : Unknown", run.Lines("Tollgate: Region Status : "));
            // An unknown region is stored as consent, without a dialogue, and the fetch still runs.
            Assert.Equal(1, run.World.Prefs.GetInt("ConsentGiven"));
            Assert.False(run.Layer._Privacy!.IsDialogueShowing);
            Assert.Equal(1f, run.World.Time.TimeScale);

            // The failed fetch starts no SDK and no adapter.
            Assert.False(run.Layer.IsInitialized());
            Assert.Equal(-1, run.IndexOf("Tollgate: Initializing Additional Networks !"));
            Assert.Null(run.Layer.SceneObject.GetComponent<SY_AdMob>());
            // Existing may be null, and that passes as well: the SDK was either never created or
            // never initialised.
            Assert.True(MediationSdk.Existing is null || MediationSdk.Existing.State == MediationState.NotInitialized, kind);
            Assert.Null(AdNetworkSdk.Existing);

            int before = run.Lines("ArcFrame: Show Advertisement Called").Count;
            // ShowAds returns true even here, so the refusal is read from the log: the "Not
            // Initialized" line appears and the count of "Show Advertisement Called" lines does
            // not move.
            Assert.True(AdsManager.ShowAds(PlacementNames.PlayerSelection));
            Assert.Contains("ArcFrame: Switchyard Instance Not Initialized !", run.Lines("ArcFrame: "));
            Assert.Equal(before, run.Lines("ArcFrame: Show Advertisement Called").Count);
            // Failed replies must not surface as errors; lines that begin with "[" are left out of
            // the count.
            Assert.Equal(0, run.Host.Log.Lines.Count(l => l.Level >= LogLevel.Error && !l.Message.StartsWith("[", StringComparison.Ordinal)));
        }
        finally
        {
            backend.Server.Faults.Remove("/region/*");
            backend.Server.Faults.Remove(SYSettings.IdsPath);
        }
    }

    /// <summary>
    /// Covers a fetch that succeeds but brings no mediation key, which ends differently from a
    /// failed fetch: there no adapter is created at all.
    /// </summary>
    [Fact]
    public void An_empty_mediation_key_still_starts_the_adapters_but_the_layer_stays_uninitialised()
    {
        // The reply is two JSON objects on separate lines, settings first and then the network
        // keys. The only key listed is for FPGameId, so the mediation key stays empty.
        backend.Server.Faults.Set(SYSettings.IdsPath, new FaultSpec
        {
            ReplaceWith = "{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":4,\"BannerPosition\":2,\"AdTimer\":20}]}\n" +
                          "{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"FPGameId\",\"AdKey\":\"zr1-ingame-key\"}]}",
        });
        try
        {
            using var run = new AdStackRun(backend.Server).Start();
            // UntilInitialized would time out here, so the wait is for the analytics line, which
            // comes after the adapters' line in a normal start. The extra two seconds would reveal
            // a late initialisation.
            Assert.True(run.RunUntil(() => run.IndexOf("Tollgate: Initializing Analytics !") >= 0));
            run.Host.RunFor(2);
            Assert.Contains("Tollgate: Mediation key is empty. Aborting initialization to fetch ids first !", run.Lines("Tollgate: "));
            Assert.False(run.Layer.IsInitialized());
            Assert.NotNull(run.Layer._AdMob);
            Assert.NotNull(run.Layer._Gadsme);
            Assert.NotNull(run.Layer._GameAnalytics);
            Assert.True(MediationSdk.Existing is null || MediationSdk.Existing.State == MediationState.NotInitialized);
        }
        finally { backend.Server.Faults.Remove(SYSettings.IdsPath); }
    }

    [Fact]
    public void Pausing_the_app_pauses_the_mediation_SDK_once_it_is_up()
    {
        using var run = new AdStackRun(backend.Server).Start();
        // Paused straight after Start, before waiting for initialisation. A missing SDK counts as
        // not paused in the check below.
        run.World.Application.SetPaused(true);
        run.Host.Step();
        Assert.False(MediationSdk.Existing?.Paused ?? false); // not started yet: nothing to hold
        // Resumed before the wait, so that the next pause is a fresh change that the running SDK
        // has to receive.
        run.World.Application.SetPaused(false);
        run.UntilInitialized();
        run.World.Application.SetPaused(true);
        run.Host.Step();
        Assert.True(MediationSdk.Instance.Paused);
        run.World.Application.SetPaused(false);
        run.Host.Step();
        Assert.False(MediationSdk.Instance.Paused);
    }

    /// <summary>
    /// Start with initialize set to false is enough, because the duplicate is settled when the
    /// component is added and a frame has run, with no backend involved.
    /// </summary>
    [Fact]
    public void A_second_mediation_object_removes_itself_and_the_first_stays_the_instance()
    {
        using var run = new AdStackRun(null).Start(initialize: false);
        var second = new SceneObject(run.World, "Switchyard").AddComponent<Switchyard>();
        run.Host.Step();
        Assert.Same(run.Layer, Switchyard.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }
}

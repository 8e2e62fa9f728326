/*
 * Runs the ad stack against the fixture's backend server and checks what the consent dialogue
 * holds back, what each answer stores and what the SDKs are then told. Most tests get a run from
 * StartInEea with the dialogue already open, click a button found by ButtonOf, wait for
 * initialization and compare the SDKs through AssertEverySdkHears. The SDKs are read through their
 * static Instance properties rather than through the run. The last two tests need no running
 * stack: one feeds reply texts to the region reader, the other applies the flags straight to
 * mediation.
 */
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.InGame;
using ZeroRidge.Platform.Ads.Mediation;
using ZeroRidge.Platform.Ads.Network;

namespace ZeroRidge.Game.Tests;

/// <summary>The region question, the consent dialogue's answers, and how every SDK hears them.</summary>
public sealed class ConsentTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    /// <summary>
    /// With this project number the region check logs InEEA, which is what brings the dialogue up.
    /// </summary>
    const int EeaProject = 2;

    /// <summary>
    /// Call this only once the dialogue exists, since both the privacy component and its dialogue
    /// are taken as non-null. Single throws if no button or more than one carries the name, so a
    /// renamed or duplicated button fails here and not as a click that misses.
    /// </summary>
    static Button ButtonOf(AdStackRun run, string name)
        => run.Layer._Privacy!.ConsentDialogue!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.SceneObject.Name == name);

    /// <summary>
    /// Returns only when the dialogue is showing, and puts the run's whole log into the failure
    /// message otherwise. Passing the same dataPath to two runs lets the second find what the first
    /// stored. The caller disposes the run.
    /// </summary>
    static AdStackRun StartInEea(BackendServer server, string? dataPath = null)
    {
        var run = new AdStackRun(server, EeaProject, dataPath).Start();
        Assert.True(run.RunUntil(() => run.Layer._Privacy!.IsDialogueShowing), "the dialogue never showed:\n" + string.Join("\n", run.Lines()));
        return run;
    }

    // Every SDK's view of the decision: mediation consent and do-not-sell, the banner network's npa extra, the in-world SDK.
    static void AssertEverySdkHears(AdStackRun run, bool consent)
    {
        Assert.Equal(consent, run.Layer.ConsentGiven);
        Assert.Equal(consent, MediationSdk.Instance.Consent);
        // Do-not-sell and the npa extra below both run opposite to consent: consent true gives
        // "false" and "0", consent false gives "true" and "1".
        Assert.Equal(consent ? "false" : "true", MediationSdk.Instance.GetMetaData("do_not_sell"));
        Assert.Equal(consent ? "0" : "1", run.Layer._AdMob!.CreateAdRequest().Extras["npa"]);
        // The wait must come before the check on the queries, because Assert.All passes on an
        // empty collection and would prove nothing if the network had not been asked yet.
        Assert.True(run.RunUntil(() => AdNetworkSdk.Instance.LastQueries.Count > 0), "the banner network was never asked");
        Assert.All(AdNetworkSdk.Instance.LastQueries.Values, q => Assert.Equal(!consent, q.NonPersonalised));
        Assert.Equal(consent, InWorldAdSdk.Instance.Personalised);
    }

    [Fact]
    public void Inside_the_EEA_the_dialogue_holds_the_stack_until_the_player_answers()
    {
        using var run = StartInEea(backend.Server);
        Assert.Contains("Tollgate: Region Status : InEEA", run.Lines("Tollgate: "));
        // While the question is open the stored value already reads 2, the same number a Decline
        // leaves, so an unanswered player counts as one who has not consented.
        Assert.Equal(2, run.World.Prefs.GetInt("ConsentGiven"));
        Assert.True(run.Layer.IsConsentRequired());
        Assert.Equal(SY_PrivacyConsent.HoldTimeScale, run.World.Time.TimeScale);
        Assert.Equal(SY_PrivacyConsent.LandscapeDialogue, run.Layer._Privacy!.ConsentDialogue!.Name);

        // Five seconds give a start-up that ignored the dialogue time to show itself in the log.
        // IndexOf answers -1 when the line is absent.
        run.Host.RunFor(5);
        // Nothing was fetched or started while the question is open.
        Assert.Equal(-1, run.IndexOf("Tollgate: Fetching mediation data from server !"));
        Assert.False(run.Layer.IsInitialized());
        // The brand's links arrived meanwhile.
        Assert.Equal("https://www.example.org/amberline/privacy", run.Layer._Privacy.privacyURL);
        Assert.Equal("https://www.example.org/amberline/terms", run.Layer._Privacy.tosURL);
        // Following the policy link opens exactly one address and leaves the dialogue up, so
        // reading the policy is not taken as an answer.
        run.Click(AdStackRun.CentreOf(ButtonOf(run, "Privacy Policy").Rect));
        Assert.Equal("https://www.example.org/amberline/privacy", Assert.Single(run.Host.Urls.Opened).ToString());
        Assert.True(run.Layer._Privacy.IsDialogueShowing);
    }

    [Theory]
    [InlineData("Accept", true, 1)]
    [InlineData("Decline", false, 2)]
    public void Each_answer_is_stored_and_reaches_every_SDK(string button, bool consent, int stored)
    {
        using var run = StartInEea(backend.Server);
        run.Click(AdStackRun.CentreOf(ButtonOf(run, button).Rect));
        // The stored value reads 2 even before a click, so in the Decline case it is the closed
        // dialogue and the restored time scale that show the click was taken.
        Assert.False(run.Layer._Privacy!.IsDialogueShowing);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.Equal(stored, run.World.Prefs.GetInt("ConsentGiven"));
        run.UntilInitialized();
        AssertEverySdkHears(run, consent);
        // Where the rules apply, the in-world SDK is told so, with the player's answer.
        Assert.True(InWorldAdSdk.Instance.GdprApplies);
        Assert.Equal(consent, InWorldAdSdk.Instance.GdprConsent);
        Assert.False(InWorldAdSdk.Instance.ConsentDialogueShowing);
    }

    [Theory]
    [InlineData("Accept", true)]
    [InlineData("Decline", false)]
    public void A_second_run_asks_no_question_and_keeps_the_stored_answer(string firstAnswer, bool consent)
    {
        // Each case gets a folder of its own, so an answer stored by one row cannot be found by
        // the other.
        var dir = Path.Combine(Path.GetTempPath(), "zr-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first run before the second one opens the same folder.
            using (var first = StartInEea(backend.Server, dir))
            {
                first.Click(AdStackRun.CentreOf(ButtonOf(first, firstAnswer).Rect));
                first.UntilInitialized();
            }
            using var second = new AdStackRun(backend.Server, EeaProject, dir).Start().UntilInitialized();
            // A stored answer skips the region check altogether: this line is logged in its place
            // and no Region Status line appears.
            Assert.Contains("Tollgate: Region detection not required.", second.Lines("Tollgate: "));
            Assert.Empty(second.Lines("Tollgate: Region Status"));
            Assert.False(second.Layer._Privacy!.IsDialogueShowing);
            Assert.False(second.Layer.IsConsentRequired());
            Assert.Equal(consent ? 1 : 2, second.World.Prefs.GetInt("ConsentGiven"));
            AssertEverySdkHears(second, consent);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Withdrawing_from_the_menu_gives_non_personalised_ads_from_then_on()
    {
        using var run = StartInEea(backend.Server);
        run.Click(AdStackRun.CentreOf(ButtonOf(run, "Accept").Rect));
        run.UntilInitialized();
        AssertEverySdkHears(run, consent: true);

        run.Layer.ShowConsentDialogue();
        Assert.True(run.Layer._Privacy!.IsDialogueShowing);
        // Taken before the click, because answering is what sets off the next fetch. The count
        // must then rise by exactly one.
        int fetches = run.Lines("Tollgate: Fetching mediation data from server !").Count;
        run.Click(AdStackRun.CentreOf(ButtonOf(run, "Decline").Rect));
        Assert.Equal(2, run.World.Prefs.GetInt("ConsentGiven"));
        // Closing the dialogue runs the start-up again with the new answer.
        Assert.True(run.RunUntil(() => run.Lines("Tollgate: Initialization delegates subscribed.").Count >= 2));
        Assert.Equal(fetches + 1, run.Lines("Tollgate: Fetching mediation data from server !").Count);
        // The repeated start-up must not add a second banner component to the layer's object.
        Assert.Single(run.Layer.SceneObject.GetComponents<SY_AdMob>());

        run.Layer._AdMob!.RequestMRECBanner();
        // Query stays null until the banner's request has been made, so its flag can only be read
        // after this wait.
        Assert.True(run.RunUntil(() => run.Layer._AdMob.mrecBannerView!.Query != null));
        Assert.True(run.Layer._AdMob.mrecBannerView!.Query!.NonPersonalised);
        Assert.False(MediationSdk.Instance.Consent);
        Assert.Equal("true", MediationSdk.Instance.GetMetaData("do_not_sell"));
        Assert.False(InWorldAdSdk.Instance.Personalised);
    }

    [Theory]
    [InlineData("<html>maintenance</html>", "Tollgate: Brand urls reply cannot be read")]
    // An error reply used to end the fetch without a word.
    [InlineData("Invalid Signature", "Tollgate: Brand urls were refused by the server: Invalid Signature")]
    public void Unreadable_brand_links_are_logged_and_the_link_buttons_open_nothing(string reply, string line)
    {
        // The server is shared by the tests of this class, so the fault has to be removed in the
        // finally block or later runs would get the bad reply too. The run is declared inside the
        // try and is therefore disposed before the fault goes.
        backend.Server.Faults.Set(SY_PrivacyConsent.BrandLinksPath, new FaultSpec { ReplaceWith = reply });
        try
        {
            using var run = StartInEea(backend.Server);
            Assert.True(run.RunUntil(() => run.Lines(line).Count > 0));
            Assert.Null(run.Layer._Privacy!.privacyURL);
            run.Click(AdStackRun.CentreOf(ButtonOf(run, "Terms of Service").Rect));
            // With no link received, the click opens nothing and leaves a single log line instead.
            Assert.Empty(run.Host.Urls.Opened);
            Assert.Single(run.Lines("Tollgate: The terms of service link has not been received from the server."));
            // The dialogue still answers.
            run.Click(AdStackRun.CentreOf(ButtonOf(run, "Accept").Rect));
            run.UntilInitialized();
        }
        finally { backend.Server.Faults.Remove(SY_PrivacyConsent.BrandLinksPath); }
    }

    [Fact]
    public void A_portrait_game_gets_the_portrait_dialogue()
    {
        using var run = new AdStackRun(backend.Server, EeaProject);
        // Set between construction and Start, so the orientation is in place by the time the
        // dialogue is picked.
        SharedUtils.GameOrientation = Orientation.Portrait;
        run.Start();
        Assert.True(run.RunUntil(() => run.Layer._Privacy!.IsDialogueShowing));
        Assert.Equal(SY_PrivacyConsent.PortraitDialogue, run.Layer._Privacy!.ConsentDialogue!.Name);
        run.Click(AdStackRun.CentreOf(ButtonOf(run, "Accept").Rect));
        Assert.Equal(1, run.World.Prefs.GetInt("ConsentGiven"));
    }

    /// <summary>
    /// Only a JSON boolean under the expected key decides the region, and extra fields do no harm.
    /// The text "yes", a null, an array and an empty reply each come out as Unknown.
    /// </summary>
    public static TheoryData<string?, SY_PrivacyConsent.EEARegionStatus> RegionReplies => new()
    {
        { "{\"is_request_in_eea_or_unknown\":true}", SY_PrivacyConsent.EEARegionStatus.InEEA },
        { "{\"is_request_in_eea_or_unknown\":false,\"extra\":1}", SY_PrivacyConsent.EEARegionStatus.NotInEEA },
        { "null", SY_PrivacyConsent.EEARegionStatus.Unknown },
        { "{\"is_request_in_eea_or_unknown\":\"yes\"}", SY_PrivacyConsent.EEARegionStatus.Unknown },
        { "[1,2]", SY_PrivacyConsent.EEARegionStatus.Unknown },
        { "", SY_PrivacyConsent.EEARegionStatus.Unknown },
    };

    [Theory]
    [MemberData(nameof(RegionReplies))]
    public void Region_replies_are_read_strictly_and_anything_else_is_unknown(string? reply, SY_PrivacyConsent.EEARegionStatus expected)
        => Assert.Equal(expected, SY_PrivacyConsent.ReadRegion(reply, out _));

    [Theory]
    [InlineData(true, "1", "MAX_AD_CONTENT_RATING_G", "true")]
    [InlineData(false, "0", "MAX_AD_CONTENT_RATING_T", "false")]
    public void The_child_directed_setting_picks_every_networks_flag(bool childDirected, string pangle, string rating, string v)
    {
        using var host = TestHosts.Shipped();
        SYSettings.Instance.ChildDirected = childDirected;
        // The component sits on a bare object with no ad stack around it, so the values read below
        // come from the one ApplyToMediation call.
        var privacy = new SceneObject(host.World, "privacy").AddComponent<SY_PrivacyConsent>();
        var sdk = MediationSdk.Instance;
        privacy.ApplyToMediation(sdk, consentGiven: false);
        Assert.Equal(pangle, sdk.GetMetaData("Pangle_COPPA"));
        Assert.Equal(rating, sdk.GetMetaData("AdMob_MaxContentRating"));
        // This value and the cache flag are the same in both rows: do_not_sell follows
        // consentGiven, which is false here, and not the child setting.
        Assert.Equal("true", sdk.GetMetaData("do_not_sell"));
        Assert.Equal("ALL", sdk.GetMetaData("Facebook_IS_CacheFlag"));
        foreach (var key in new[] { "is_deviceid_optout", "is_child_directed", "Google_Family_Self_Certified_SDKS", "AdColony_COPPA", "AdColony_APP_Child_Directed",
                     "AppLovin_AgeRestrictedUser", "AdMob_TFCD", "AdMob_TFUA", "Meta_Mixed_Audience", "Vungle_coppa", "Mintegral_COPPA", SY_PrivacyConsent.EngineNetworkCoppaKey })
            Assert.Equal(v, sdk.GetMetaData(key));
        Assert.False(sdk.Consent);
    }
}

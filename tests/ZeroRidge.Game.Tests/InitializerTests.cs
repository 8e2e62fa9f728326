/*
 * Runs ARC_Initializer in a headless host and checks what it makes of the backend's two replies:
 * the project record, which sets the switches, and then the ad placements, which replace the
 * placement table. Most of the tests go through StartInitializer, wait for a project-data attempt
 * to end, and compare ARCSettings, the log and the server's recorded requests with what the case
 * expects. Faults and recorded requests live on a server shared by the class, so requests are
 * cleared before a start and faults after the body. Hosts are disposed inside that body, while the
 * faults still stand.
 */
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>
/// The initializer against the sample backend on loopback, its replies bent by the backend's fault switches: every
/// case keeps the game going with either the authored settings or the backend's values, and transfer errors
/// repeat every 30 seconds.
/// </summary>
public sealed class InitializerTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    BackendServer Server => backend.Server;

    // Differs from the authored asset in every switch, so it shows whether the backend's values were taken.
    const string OtherSwitches = "{\"TestAds\":false,\"ShowAds\":false,\"ShowCrossPromo\":false,\"EnableLog\":true,\"CampaignType\":2,\"CampaignOverride\":1}";

    /// <summary>
    /// Takes the switches as one tuple, so a single comparison covers all five and a half-applied
    /// record cannot pass. EnableLog is in the backend's reply but not in the tuple, so these
    /// comparisons do not cover it.
    /// </summary>
    static (bool TestAds, bool Ads, bool CrossPromo, CampaignType Campaign, CampaignType Override) Switches()
    {
        var s = ARCSettings.Instance;
        return (s.EnableTestAds, s.EnableAdvertisements, s.EnableCrossPromo, s.CampaignType, s.ReceiveUniversalAds);
    }

    /// <summary>
    /// What the settings hold when nothing from the backend was applied. It must follow the
    /// authored asset when that changes.
    /// </summary>
    static readonly (bool, bool, bool, CampaignType, CampaignType) Authored = (true, true, true, CampaignType.LocalCampaign, CampaignType.UniversalCampaign);
    /// <summary>
    /// What OtherSwitches turns into: CampaignType 2 reads as CategoryCampaign, and
    /// CampaignOverride 1 lands in ReceiveUniversalAds as BrandCampaign. Change the two together.
    /// </summary>
    static readonly (bool, bool, bool, CampaignType, CampaignType) FromBackend = (false, false, false, CampaignType.CategoryCampaign, CampaignType.BrandCampaign);

    /// <summary>
    /// Writes each row as name:type:use in table order, for example "LevelFailed:Both:True". The
    /// result is an array of finished strings, so a table taken before a reply stays as it was when
    /// the settings change later.
    /// </summary>
    static string[] Table() => ARCSettings.Instance.AdPlacement.Select(p => $"{p.PlacementName}:{p.PlacementType}:{p.Use}").ToArray();

    /// <summary>
    /// Clears the recorded requests first, so a later check that a path was not asked, or was asked
    /// once, counts this start alone. The caller owns the host and disposes it.
    /// </summary>
    HeadlessHost StartInitializer(bool offline = false)
    {
        Server.ClearRequests();
        var host = BootHarness.Prepare(offline ? null : Server.BaseUrl);
        host.World.CreateObject("ARC_Initializer").AddComponent<ARC_Initializer>();
        return host;
    }

    /// <summary>
    /// The count goes up when an attempt ends, not when it is sent, so reaching it means that the
    /// reply or the error has been dealt with. Attempts already made count too, and the wait then
    /// ends at once. A caller that waits for a repeat passes a limit above the 30 seconds between
    /// attempts.
    /// </summary>
    static void RunUntilAttempts(HeadlessHost host, int attempts, float seconds = 5f)
        => Assert.True(host.RunUntil(() => ARC_Initializer.Instance!.ProjectDataAttempts >= attempts, limitSeconds: seconds, realLimitSeconds: 30), "no project-data attempt ended");

    // A host disposed with a transfer in flight cuts it off, and the backend records the cut-off form after the next
    // test has cleared its list: tests that end before the placements reply let their transfers finish first.
    static void Settle(HeadlessHost host)
        => Assert.True(host.RunUntil(() => host.World.OutsideJobs == 0, limitSeconds: 10, realLimitSeconds: 30), "transfers still running");

    /// <summary>
    /// The faults stand before the body starts its host, and they are cleared even when an
    /// assertion throws. Clear drops the faults of all paths, so a call nested in another would
    /// take away the outer one's faults as well.
    /// </summary>
    void WithFaults(Action body, params (string Path, FaultSpec Fault)[] faults)
    {
        foreach (var (p, f) in faults) Server.Faults.Set(p, f);
        try { body(); }
        finally { Server.Faults.Clear(); }
    }

    [Fact]
    public void A_reachable_backend_overrides_the_switches_then_the_placement_table_in_the_replys_order()
    {
        // The rows carry a Note field that the table has no place for, which must not make the
        // reply unreadable. Use 1 and 0 become True and False.
        const string rows = "{\"Data\":[{\"Placement\":\"LevelFailed\",\"PlacementType\":\"Both\",\"Use\":1},{\"Placement\":\"MainMenu\",\"PlacementType\":\"Network\",\"Use\":0,\"Note\":\"failed once, fine now\"}]}";
        WithFaults(() =>
        {
            using var host = StartInitializer();
            RunUntilAttempts(host, 1);
            // The placements are asked for only after the project record is accepted, so the end
            // of the attempt does not yet mean a new table. The log line does.
            Assert.True(host.RunUntil(() => host.Log.Contains("Project ad placements fetched"), limitSeconds: 5, realLimitSeconds: 30));
            Assert.Equal(FromBackend, Switches());
            // A placements reply with the word "failed" in it is still a table.
            Assert.Equal(new[] { "LevelFailed:Both:True", "MainMenu:Network:False" }, Table());

            var project = Server.LastRequestTo(ARC_Initializer.ProjectPath)!;
            // The server's record shows the signature masked, so the whole form can be compared as
            // one string, field order included.
            Assert.Equal("ProjectId=1 Signature=*** Version=" + host.World.Application.Version + " Platform=Google", string.Join(' ', project.Fields.Select(f => f.Key + "=" + f.Value)));
            var placements = Server.LastRequestTo(ARC_Initializer.PlacementsPath)!;
            // Unlike the project request, this one sends no Version.
            Assert.Equal("ProjectId=1 Signature=*** Platform=Google", string.Join(' ', placements.Fields.Select(f => f.Key + "=" + f.Value)));
            Assert.Single(host.Log.LinesStartingWith("ArcFrame: Project record fetched from server for Project ID: 1 - Platform: Google | Data: " + OtherSwitches));
            // The signature never reaches the log.
            Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains(ARCSettings.GetSignature(), StringComparison.Ordinal));
        }, (ARC_Initializer.ProjectPath, new FaultSpec { ReplaceWith = OtherSwitches }), (ARC_Initializer.PlacementsPath, new FaultSpec { ReplaceWith = rows }));
    }

    /// <summary>
    /// Replies fall into two groups. Sorry in any letter case, an invalid signature or an empty
    /// body count as a refusal and log "not synced"; anything else that does not fit the record
    /// logs "cannot be read". Campaign 9 belongs to the second group: a number without a campaign
    /// spoils the whole record instead of being taken as it is. The last column is compared as the
    /// start of the line.
    /// </summary>
    public static TheoryData<string, FaultSpec, string> RefusedProjectData => new()
    {
        { "sorry in any case", new FaultSpec { ReplaceWith = "sOrRy, no such project" }, "ArcFrame: Project record not synced to server for Project ID: 1 - Platform: Google" },
        { "invalid signature", new FaultSpec { ReplaceWith = "Invalid Signature" }, "ArcFrame: Project record not synced to server for Project ID: 1 - Platform: Google" },
        { "empty reply", new FaultSpec { ReplaceWith = "" }, "ArcFrame: Project record not synced to server for Project ID: 1 - Platform: Google" },
        { "malformed", new FaultSpec { ReplaceWith = "{\"TestAds\": tru" }, "ArcFrame: Project record from server cannot be read" },
        { "wrong shape", new FaultSpec { ReplaceWith = "{\"TestAds\":\"no\"}" }, "ArcFrame: Project record from server cannot be read" },
        { "unknown campaign", new FaultSpec { ReplaceWith = "{\"CampaignType\":9}" }, "ArcFrame: Project record from server cannot be read" },
        { "an array", new FaultSpec { ReplaceWith = "[1,2,3]" }, "ArcFrame: Project record from server cannot be read" },
    };

    [Theory]
    [MemberData(nameof(RefusedProjectData))]
    public void A_refused_or_unreadable_project_record_keeps_the_authored_settings_and_asks_for_no_placements(string kind, FaultSpec fault, string logged)
    {
        WithFaults(() =>
        {
            using var host = StartInitializer();
            // Read before the attempt is waited for, so it is the authored table that the later
            // one is compared with.
            var authoredTable = Table();
            RunUntilAttempts(host, 1);
            // A placements request would follow the project reply, so it gets a second to show up
            // before its absence is checked.
            host.RunFor(1f);
            Assert.Equal(Authored, Switches());
            Assert.Equal(authoredTable, Table());
            Assert.Null(Server.LastRequestTo(ARC_Initializer.PlacementsPath));
            var errors = host.Log.LinesStartingWith("ArcFrame: Project record");
            Assert.True(errors.Count == 1, kind);
            Assert.StartsWith(logged, errors[0]);
            // No retry for an answer: the backend was reached.
            host.RunFor(31f);
            Assert.Equal(1, ARC_Initializer.Instance!.ProjectDataAttempts);
            // The 31 seconds just run are longer than the 30-second repeat, so a retry would show
            // up here as a second request.
            Assert.Equal(1, Server.RecentRequests.Count(r => r.Path == ARC_Initializer.ProjectPath));
        }, (ARC_Initializer.ProjectPath, fault));
    }

    /// <summary>
    /// A null fault stands for no backend address at all. The cut connection promises a record that
    /// would turn test ads and ads off but delivers only its first 5 characters, so finding the
    /// authored switches afterwards shows that nothing of a partial reply was applied.
    /// </summary>
    public static TheoryData<string, FaultSpec?> TransferErrors => new()
    {
        { "offline", null },
        { "error status", new FaultSpec { Status = 503 } },
        { "cut connection", new FaultSpec { ReplaceWith = "{\"TestAds\":false,\"ShowAds\":false}", TruncateTo = 5, CutConnection = true } },
    };

    [Theory]
    [MemberData(nameof(TransferErrors))]
    public void A_transfer_error_is_one_line_per_attempt_and_the_attempt_repeats_every_thirty_real_seconds(string kind, FaultSpec? fault)
    {
        void Body()
        {
            using var host = StartInitializer(offline: fault == null);
            RunUntilAttempts(host, 1);
            var line = Assert.Single(host.Log.LinesStartingWith("ArcFrame: "));
            // Playing offline is said as such, not as a broken address.
            if (fault == null) Assert.Equal("ArcFrame: " + WebRequest.OfflineError, line);
            // Paused or not, the repeat waits on real time.
            host.World.Time.TimeScale = 0f;
            // One second short of the repeat: the count must still be 1. The next wait allows 2
            // seconds, so the second attempt has to end between 29 and 31 seconds after the first,
            // and the third gets a full interval of its own.
            host.RunFor(29f);
            Assert.Equal(1, ARC_Initializer.Instance!.ProjectDataAttempts);
            RunUntilAttempts(host, 2, seconds: 2f);
            RunUntilAttempts(host, 3, seconds: 31f);
            // Three attempts, three lines: a transfer error logs nothing besides its own line.
            Assert.Equal(3, host.Log.LinesStartingWith("ArcFrame: ").Count);
            Assert.Equal(Authored, Switches());
            Assert.Null(Server.LastRequestTo(ARC_Initializer.PlacementsPath));
            // The initializer's object must outlive scene changes, or the repeats would end with
            // the scene that created it.
            Assert.True(ARC_Initializer.Instance.SceneObject.IsPersistent, kind);
        }
        // The offline case never reaches the server, so it needs no fault; the others hold theirs
        // through all three attempts.
        if (fault == null) Body(); else WithFaults(Body, (ARC_Initializer.ProjectPath, fault));
    }

    [Fact]
    public void After_a_transfer_error_a_later_attempt_that_gets_through_applies_the_backends_values()
    {
        using var host = StartInitializer();
        Server.Faults.Set(ARC_Initializer.ProjectPath, new FaultSpec { Status = 500 });
        // The host does not step between clearing this fault and setting the next, so no attempt
        // can meet the sample backend's plain reply in between.
        try { RunUntilAttempts(host, 1); }
        finally { Server.Faults.Clear(); }
        Server.Faults.Set(ARC_Initializer.ProjectPath, new FaultSpec { ReplaceWith = OtherSwitches });
        try
        {
            // The repeat comes 30 seconds after the failed attempt, so 31 leave room for it and
            // its reply.
            RunUntilAttempts(host, 2, seconds: 31f);
            Assert.True(host.RunUntil(() => host.Log.Contains("Project ad placements fetched"), limitSeconds: 5, realLimitSeconds: 30));
            Assert.Equal(FromBackend, Switches());
        }
        finally { Server.Faults.Clear(); }
    }

    /// <summary>
    /// In the unknown placement case the first row is good and the second is not, and the test
    /// still expects the authored table: one bad row refuses the whole reply. Names must match in
    /// letter case, and a type given as "2" is refused although it is a number in text form. For
    /// the error status only the prefix is given, so the wording of a transfer error is left open.
    /// </summary>
    public static TheoryData<string, FaultSpec, string> BadPlacements => new()
    {
        { "sorry", new FaultSpec { ReplaceWith = "Sorry, no placements" }, "ArcFrame: Project ad placements were not synced to server for Project ID: 1 - Platform: Google" },
        { "unknown placement", new FaultSpec { ReplaceWith = "{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Both\",\"Use\":1},{\"Placement\":\"Shop\",\"PlacementType\":\"Both\",\"Use\":1}]}" }, "ArcFrame: Project ad placements from server cannot be read" },
        { "wrong case", new FaultSpec { ReplaceWith = "{\"Data\":[{\"Placement\":\"mainmenu\",\"PlacementType\":\"Both\",\"Use\":1}]}" }, "ArcFrame: Project ad placements from server cannot be read" },
        { "number for a type", new FaultSpec { ReplaceWith = "{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"2\",\"Use\":1}]}" }, "ArcFrame: Project ad placements from server cannot be read" },
        { "malformed", new FaultSpec { ReplaceWith = "{\"Data\":[{\"Placement\":" }, "ArcFrame: Project ad placements from server cannot be read" },
        { "error status", new FaultSpec { Status = 502 }, "ArcFrame: " },
    };

    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void A_bad_placements_reply_is_logged_and_the_authored_table_stays_whole(string kind, FaultSpec fault, string logged)
    {
        WithFaults(() =>
        {
            using var host = StartInitializer();
            var authored = Table();
            // This sees the request arrive at the server, not the reply reach the game; the second
            // that follows is for the reply to be read and logged.
            Assert.True(host.RunUntil(() => Server.LastRequestTo(ARC_Initializer.PlacementsPath) != null, limitSeconds: 5, realLimitSeconds: 30), kind);
            host.RunFor(1f);
            Assert.Equal(authored, Table());
            var lines = host.Log.LinesStartingWith("ArcFrame: ");
            // The project record is answered normally here, so its "fetched" line comes first and
            // the placements error must be the only other one.
            Assert.Equal(2, lines.Count);
            Assert.StartsWith("ArcFrame: Project record fetched", lines[0]);
            Assert.StartsWith(logged, lines[1]);
            // Only the project record is asked for again later, and only after transfer errors: none here.
            host.RunFor(31f);
            Assert.Equal(1, Server.RecentRequests.Count(r => r.Path == ARC_Initializer.PlacementsPath));
        }, (ARC_Initializer.PlacementsPath, fault));
    }

    [Fact]
    public void An_unregistered_project_logs_once_and_asks_the_backend_nothing()
    {
        using var host = BootHarness.Prepare(Server.BaseUrl);
        Server.ClearRequests();
        // The id has to change after the host is prepared and before the component is added, which
        // is why this test does not use StartInitializer.
        ARCSettings.Instance.ProjectID = -1;
        host.World.CreateObject("ARC_Initializer").AddComponent<ARC_Initializer>();
        // Longer than the 30-second repeat, so it also shows that a missing id is not treated like
        // a transfer error and tried again.
        host.RunFor(40f);
        Assert.Equal(new[] { "ArcFrame: " + ARC_Initializer.NotAssignedMessage }, host.Log.LinesStartingWith("ArcFrame: "));
        Assert.Equal(0, Server.RequestCount);
    }

    [Fact]
    public void A_slow_backend_does_not_hold_the_splash_and_its_late_answer_is_still_taken()
    {
        WithFaults(() =>
        {
            using var online = BootHarness.Start(Server.BaseUrl);
            int frames = 0;
            // The limit of 600 frames makes a splash that never ends fail the test instead of
            // hanging it.
            while (!online.InMainMenu() && frames < 600) { online.Step(); frames++; }
            Assert.True(online.InMainMenu());
            // The reply is held back for 4000 ms, so no attempt has ended yet. This must be read
            // before the offline host starts, because the static instance belongs to the current
            // world.
            Assert.Equal(0, ARC_Initializer.Instance!.ProjectDataAttempts);

            using var offline = BootHarness.Start(backendUrl: null);
            int offlineFrames = 0;
            while (!offline.InMainMenu() && offlineFrames < 600) { offline.Step(); offlineFrames++; }
            // The menu comes on the same frame with the backend slow or unreachable.
            Assert.Equal(offlineFrames, frames);

            // Starting the offline host made its world the current one. Without switching back,
            // the checks below would look at the offline game's initializer and settings.
            online.World.MakeCurrent();
            // The late answer is waited for frame by frame, so a busy machine cannot run the clock past it.
            online.Lockstep = true;
            RunUntilAttempts(online, 1, seconds: 10f);
            Assert.Equal(FromBackend, Switches());
            // The accepted project record has set off the placements request, which must end
            // before the host is disposed.
            Settle(online);
        }, (ARC_Initializer.ProjectPath, new FaultSpec { DelayMs = 4000, ReplaceWith = OtherSwitches }));
    }

    [Fact]
    public void Loading_the_splash_scene_again_keeps_one_initializer_and_one_request()
    {
        using var host = BootHarness.Start(Server.BaseUrl);
        RunUntilAttempts(host, 1);
        var first = ARC_Initializer.Instance;
        host.World.Scenes.Load(nameof(Scenes.SplashScreen));
        // Gives the scene's second set of objects time to wake up and give way to the first. The
        // counts below include inactive objects, so a duplicate that was only switched off would
        // still be found.
        host.RunFor(1f);
        Assert.Same(first, ARC_Initializer.Instance);
        Assert.Single(host.World.FindObjectsOfType<ARC_Initializer>(includeInactive: true));
        Assert.Single(host.World.FindObjectsOfType<ARC_SFXController>(includeInactive: true));
        Assert.Single(host.World.FindObjectsOfType<ARC_NotificationManager>(includeInactive: true));
        Assert.Equal(1, ARC_Initializer.Instance!.ProjectDataAttempts);
        Settle(host);
    }

    /// <summary>
    /// The last column is how the line that ends the attempt begins. Offline, refused and fetched
    /// are the three ways an attempt can end, and each must be followed by the mediation start.
    /// </summary>
    public static TheoryData<string, FaultSpec?, string> Attempts => new()
    {
        { "offline", null, "ArcFrame: " },
        { "refused", new FaultSpec { ReplaceWith = "Sorry" }, "ArcFrame: Project record not synced" },
        { "fetched", new FaultSpec { ReplaceWith = OtherSwitches }, "ArcFrame: Project record fetched" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void Every_project_data_attempt_ends_by_starting_the_mediation_layer(string kind, FaultSpec? fault, string attemptLine)
    {
        const string started = "Tollgate: Starting SY initialization !";
        void Body()
        {
            using var host = StartInitializer(offline: fault == null);
            // The session brings the mediation layer along.
            _ = GameManager.Instance;
            var layer = Switchyard.Instance!;
            Assert.Equal("Switchyard", layer.Name);
            // Creating the layer must not start it; that is left to the end of the project-data
            // attempt.
            Assert.False(layer.isStarted);
            RunUntilAttempts(host, 1);
            Assert.True(layer.isStarted, kind);
            var lines = host.Log.Messages.ToList();
            int attempt = lines.FindIndex(l => l.StartsWith(attemptLine, StringComparison.Ordinal));
            int start = lines.IndexOf(started);
            // FindIndex and IndexOf give -1 for a missing line. The attempt must be found and the
            // start must come later, so a missing start fails here too.
            Assert.True(attempt >= 0 && start > attempt, $"{kind}: mediation started at line {start}, the attempt ended at line {attempt}");
            Assert.Single(host.World.FindObjectsOfType<Switchyard>(includeInactive: true));
            // An answered attempt is not repeated, so only the offline case goes on to the second
            // one.
            if (fault != null) { Settle(host); return; }
            // A retry starts it again after its own attempt; the layer itself starts only once.
            RunUntilAttempts(host, 2, seconds: 31f);
            // The start line appears once per attempt, two in all, while the single consent object
            // shows that the second call did not build the layer's parts again.
            Assert.Equal(2, host.Log.Count(started));
            Assert.Single(host.World.FindObjectsOfType<SY_PrivacyConsent>(includeInactive: true));
        }
        if (fault == null) Body(); else WithFaults(Body, (ARC_Initializer.ProjectPath, fault));
    }

    [Fact]
    public void A_scene_that_carries_its_own_mediation_layer_keeps_it_and_gets_no_second()
    {
        using var host = BootHarness.Prepare(backendUrl: null);
        // The scene's layer must exist before GameManager.Instance is read, since that read is
        // what brings a layer along when there is none. Its object is called "Ads", so it has to
        // be recognised by its component and not by the object's name.
        var own = host.World.CreateObject("Ads").AddComponent<Switchyard>();
        _ = GameManager.Instance;
        // One frame, so that a second layer created by the session would be there to be counted.
        host.Step();
        Assert.Same(own, Switchyard.Instance);
        Assert.Single(host.World.FindObjectsOfType<Switchyard>(includeInactive: true));
    }
}

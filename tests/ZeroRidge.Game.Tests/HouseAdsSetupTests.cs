/*
 * Drives the house ads' start-up against the sample backend: the media base address, the promoted
 * projects, the media links, and then the media files that land in a disk cache. A test builds a
 * HouseAdsRun, which starts the ads as it is constructed, steps it until they are ready or the
 * failure has settled, and then reads the ads, the log lines and the server's recorded requests.
 * The server is shared by the tests of the class, so a fault is set before the run is built and
 * removed in a finally block; a fault left behind would bend the next test's replies.
 */
using ZeroRidge.Backend;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>The house ads' three set-up requests against the sample backend, in every way a reply can go.</summary>
public sealed class HouseAdsSetupTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    BackendServer Server => backend.Server;

    [Fact]
    public void The_three_requests_build_the_rotation_and_every_format_gets_its_media_into_the_cache()
    {
        using var run = new HouseAdsRun(Server).UntilAllReady();
        var ads = run.Ads;

        // The fields go out in the order the backend expects, with the shared identity.
        Assert.Equal(new[] { "Signature", "UrlType" }, Server.LastRequestTo(LumenAds.BaseUrlPath)!.FieldNames);
        Assert.Equal(new[] { "ProjectId", "Signature", "Platform", "Brand", "Category" }, Server.LastRequestTo(LumenAds.ProjectPath)!.FieldNames);
        var media = Server.LastRequestTo(LumenAds.MediaPath)!;
        Assert.Equal(new[] { "ProjectId1", "ProjectId2", "ProjectId3", "Signature", "Platform", "Count" }, media.FieldNames);
        // Count goes with the numbered ProjectId fields: three promoted projects give ProjectId1
        // to ProjectId3 and a Count of 3.
        Assert.Equal("3", media.Field("Count"));

        Assert.Equal(1, run.Initialized);
        Assert.Equal(new[] { 101, 102, 103 }, ads.projects);
        Assert.Equal(new[] { "Turbo Tortoise", "Orchard Blast", "Castle Clatter" }, ads.adData.Select(d => d.name));
        Assert.All(ads.adData, d => Assert.Equal(2, d.promoMessage!.Length));
        // Each format's list must hold 0, 1 and 2 once each, one entry per project. The lists are
        // sorted before the comparison, so the order in which they were filled is left free.
        foreach (var list in new[] { ads.IconAds, ads.BannerAds, ads.InterstitialAds, ads.InterstitialVideoAds, ads.VideoAds, ads.NativeAds })
            Assert.Equal(new[] { 0, 1, 2 }, list.OrderBy(i => i));
        // The two names must give the very same list object, not just equal contents.
        Assert.Same(ads.VideoAds, ads.NativeVideoAds);
        Assert.StartsWith(Server.BaseUrl, LumenURLs.AD_BASE);

        // Everything landed in the cache's own folder, under the project's id, with names the cache chose.
        var files = run.DataFiles().Where(f => f.StartsWith(LumenCache.FolderName + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(files);
        // The folder under the cache is the project's id, here 101 to 103, and the file name is 24
        // lowercase hex digits. The pattern takes both path separators, so it holds on Windows and
        // elsewhere.
        Assert.All(files, f => Assert.Matches(@"^LumenAds[/\\]10[123][/\\][0-9a-f]{24}\.(img|avi)$", f));
        Assert.DoesNotContain(run.DataFiles(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Contains("Tollgate: Ads download Complete.", run.Lines());
    }

    /// <summary>
    /// A bad base address reply still lets the ads come up as long as the backend answers, while a
    /// bad projects or media reply stops them. A null line means that no particular log line is
    /// checked. The slow reply of 1500 ms is no fault to the ads: they come up, only later.
    /// </summary>
    public static TheoryData<string, string, FaultSpec?, string?, bool> Replies => new()
    {
        // case, path, fault (null: backend unreachable), the line that must be logged, whether house ads come up
        { "backend down", LumenAds.BaseUrlPath, null, "Tollgate: Failed to fetch URL: ", false },
        { "base address is an error text", "/" + LumenAds.BaseUrlPath, new FaultSpec { ReplaceWith = "Sorry, no such address." }, "Tollgate: The media base address reply is not an address", true },
        { "base address not a link", "/" + LumenAds.BaseUrlPath, new FaultSpec { ReplaceWith = "ftp://files/" }, "Tollgate: The media base address reply is not an address", true },
        { "base address server error", "/" + LumenAds.BaseUrlPath, new FaultSpec { Status = 500 }, "Tollgate: The media base address reply is not an address (HTTP/1.1 500", true },
        { "projects: error word", LumenAds.ProjectPath, new FaultSpec { ReplaceWith = "Invalid Signature" }, null, false },
        { "projects: none synced", LumenAds.ProjectPath, new FaultSpec { ReplaceWith = "No Promo Message Synced" }, null, false },
        { "projects: one line", LumenAds.ProjectPath, new FaultSpec { ReplaceWith = "{\"Data\":[{\"Id\":101}]}" }, "Tollgate: The promoted projects reply is not two lists", false },
        { "projects: malformed", LumenAds.ProjectPath, new FaultSpec { ReplaceWith = "{\"Data\":[{\"Id\":\n<html>" }, "Tollgate: The promoted projects reply cannot be read", false },
        { "projects: no projects", LumenAds.ProjectPath, new FaultSpec { ReplaceWith = "{\"Data\":[]}\n{\"Data\":[]}" }, "Tollgate: No Ids Fetched. Please check the server", false },
        { "projects: server error", LumenAds.ProjectPath, new FaultSpec { Status = 503 }, "Tollgate: HTTP/1.1 503", false },
        { "projects: cut transfer", LumenAds.ProjectPath, new FaultSpec { TruncateTo = 10, CutConnection = true }, "Tollgate: ", false },
        { "projects: slow reply", LumenAds.ProjectPath, new FaultSpec { DelayMs = 1500 }, null, true },
        { "media: error text", LumenAds.MediaPath, new FaultSpec { ReplaceWith = "Sorry, none of these projects is promoted." }, "Tollgate: Sorry, none of these projects is promoted.", false },
        { "media: malformed", LumenAds.MediaPath, new FaultSpec { ReplaceWith = "{\"Data\":[{\"Name\":" }, "Tollgate: The media links reply cannot be read", false },
        { "media: wrong shape", LumenAds.MediaPath, new FaultSpec { ReplaceWith = "{\"Data\":[{\"Project\":\"x\"}]}" }, "Tollgate: The media links reply cannot be read", false },
        { "media: not found", LumenAds.MediaPath, new FaultSpec { Status = 404 }, "Tollgate: HTTP/1.1 404", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Every_reply_is_logged_as_it_should_be_and_leaves_the_game_usable(string kind, string path, FaultSpec? fault, string? line, bool comesUp)
    {
        // The case name is there to label the row in the test results; the body has no use for it.
        _ = kind;
        if (fault != null) Server.Faults.Set(path, fault);
        try
        {
            // A null server is how the run gets an unreachable backend, so the row without a fault
            // installs nothing on the shared server.
            using var run = new HouseAdsRun(fault == null ? null : Server);
            if (comesUp) run.UntilAllReady();
            else
            {
                // A failed start has no ready state to wait for, so the run settles and then gets
                // two more seconds in which anything started by mistake would show.
                run.Settle();
                run.Host.RunFor(2f);
            }
            // For a start that comes up, both parts must hold, with the initialized event counted
            // exactly once. For a failed one a single false part would satisfy this line, which is
            // why the count is checked again below.
            Assert.Equal(comesUp, run.Ads.isInitialized && run.Initialized == 1);
            if (line != null) Assert.Contains(run.Lines("Tollgate: "), l => l.StartsWith(line, StringComparison.Ordinal));
            if (!comesUp)
            {
                // Nothing half-built: no rotation, no media, and every request of the layer is a quiet no.
                Assert.Equal(0, run.Initialized);
                Assert.False(run.Layer.IsCrossPromoInitialized());
                Assert.False(run.Layer.ShowCrosspromoInterstitial());
                Assert.False(run.Ads.ShowInterstitialAd());
                run.Ads.ShowVideoAd();
                run.Ads.RequestIconAd();
                // The two calls above return nothing that is checked here; these frames give
                // whatever they might have started time to reach the cache folder.
                run.Host.Step(5);
                // A missing cache folder passes, and so does one that holds no file at any depth.
                Assert.False(Directory.Exists(run.CacheRoot) && Directory.EnumerateFiles(run.CacheRoot, "*", SearchOption.AllDirectories).Any());
            }
            // An error reply never gets into the log with the signature in it.
            Assert.DoesNotContain(run.Lines(), l => SharedUtils.Signature.Length > 0 && l.Contains(SharedUtils.Signature, StringComparison.Ordinal));
        }
        finally { Server.Faults.Remove(path); }
    }

    /// <summary>
    /// The first line of the reply lists ids 5 and 9, the second has a promo message for 9 alone.
    /// Project 5 must still be kept and come first, so the media request carries ProjectId1=5,
    /// ProjectId2=9 and Count=2.
    /// </summary>
    [Fact]
    public void The_first_line_names_ids_which_become_the_projects_in_their_order()
    {
        Server.Faults.Set(LumenAds.ProjectPath, new FaultSpec { ReplaceWith = "{\"Data\":[{\"Id\":5},{\"Id\":9}]}\n{\"Data\":[{\"Project\":9,\"PromoMessage\":\"Nine\"}]}" });
        try
        {
            using var run = new HouseAdsRun(Server);
            // Waiting for any media request would not do: the shared server may still hold one
            // from another test, whose second id is 102. Asking for 9 picks out the request of
            // this run.
            Assert.True(run.RunUntil(() => run.Ads.projects != null && Server.LastRequestTo(LumenAds.MediaPath) is { } r && r.Field("ProjectId2") == "9"));
            Assert.Equal(new[] { 5, 9 }, run.Ads.projects);
            var media = Server.LastRequestTo(LumenAds.MediaPath)!;
            Assert.Equal("5", media.Field("ProjectId1"));
            Assert.Equal("2", media.Field("Count"));
        }
        finally { Server.Faults.Remove(LumenAds.ProjectPath); }
    }

    [Fact]
    public void A_failed_start_is_not_retried_during_the_run()
    {
        using var run = new HouseAdsRun(null);
        // The first attempt has to end before the ads are asked again, or the second call would
        // meet a start still under way. The single failure line at the end then shows that neither
        // Initialize nor an ad request went back to the backend.
        run.Settle();
        run.Ads.Initialize();
        run.Ads.RequestInterstitialAd();
        run.Settle();
        Assert.Single(run.Lines("Tollgate: Failed to fetch URL: "));
    }
}

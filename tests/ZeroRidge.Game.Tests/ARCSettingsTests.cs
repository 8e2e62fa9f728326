/*
 * Checks the build settings that ARCSettings reads from a resource: the shipped values, the
 * defaults used when the asset cannot be read, the lookups by platform, and the operations that
 * change or reset them. ARCSettings is static and works on one shared Instance, loaded from the
 * resources of the current host. A test that uses it therefore creates a Shipped or Bare host
 * first, registers any replacement asset next, and only then reads Instance. Changes are made
 * directly on that object, and the static getters are expected to show them; a new host brings
 * back the authored values.
 */
using System.Text.Json;
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

public class ARCSettingsTests
{
    /// <summary>
    /// Ties the asset to two other sources, the backend's sample project file and the SYSettings
    /// asset, so changing the project ID or signature in one place alone fails here.
    /// </summary>
    [Fact]
    public void The_shipped_asset_carries_this_games_identity_and_tables()
    {
        using var host = TestHosts.Shipped();
        var s = ARCSettings.Instance;
        // Counted after Instance has been read, because loading is what writes the log lines.
        Assert.Equal(0, host.Log.WarningsAndErrors());

        // The identity is the backend's sample project ZR-0001.
        using var projects = JsonDocument.Parse(File.ReadAllText(Path.Combine(BackendServer.SampleDataDir, "projects.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // Single throws when no project carries the code and also when two do, so the record
        // compared below is unambiguous.
        var record = projects.RootElement.GetProperty("Projects").EnumerateArray().Single(p => p.GetProperty("Code").GetString() == "ZR-0001");
        Assert.Equal(record.GetProperty("ProjectId").GetInt32(), ARCSettings.GetProjectID());
        // Assert.True with its own message keeps the signatures out of the failure output, where
        // Assert.Equal would print both values.
        Assert.True(record.GetProperty("Signature").GetString() == ARCSettings.GetSignature(), "the asset's signature is not the sample project's");
        Assert.True(ARCSettings.GetSignature() == SYSettings.GetSignature(), "the two assets carry different signatures");
        Assert.True(ARCSettings.ValidateSignature(ARCSettings.GetSignature(), out _));

        Assert.Equal(4, ARCSettings.GetPlayableLevels());
        Assert.Equal(Stage.TESTING, ARCSettings.GetProjectStage());
        // Both sides are sorted, so row order in the asset is free, but each placement name must
        // appear exactly once: a missing or a repeated row fails.
        Assert.Equal(Enum.GetValues<PlacementNames>().Order(), s.AdPlacement.Select(p => p.PlacementName).Order());
        Assert.Equal(PlacementTypes.Both, ARCSettings.GetPlacementByName(PlacementNames.LevelComplete)!.PlacementType);
        Assert.False(ARCSettings.GetPlacementByName(PlacementNames.LoadingScreen)!.Use);
        Assert.Equal((true, ""), ARCSettings.BuildPrechecks());
        Assert.Equal(Brands.Amberline, ARCSettings.GetBrand());
        Assert.Equal("Amberline", ARCSettings.GetBrandLogo()?.Name);
        // These getters follow the build platform, so only the links of the platform chosen in the
        // shipped asset are checked for being openable.
        foreach (var link in new[] { ARCSettings.GetRateUsURL(), ARCSettings.GetMoreGamesURL(), ARCSettings.GetFacebookURL(), ARCSettings.GetInstagramURL(), ARCSettings.GetYoutubeURL() })
            Assert.True(ApplicationServices.IsOpenable(link, out _), $"'{link}' is not an openable link");
        Assert.Contains("Not", s.SocialMedia_Amazon!.Instagram);
    }

    /// <summary>
    /// Each action prepares the resources before the settings are first read. "missing" registers
    /// nothing, "not JSON" stops after a comma, "wrong member" is well-formed JSON with a Platform
    /// value the settings do not accept, and "another type" puts a texture where text is expected.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>> BrokenAssets => new()
    {
        { "missing", _ => { } },
        { "not JSON", h => h.World.Resources.Register(ARCSettings.ResourcePath, new TextAsset("ARCSettings", "{ \"ProjectID\": 4, ")) },
        { "wrong member", h => h.World.Resources.Register(ARCSettings.ResourcePath, new TextAsset("ARCSettings", "{ \"Platform\": \"Windows\" }")) },
        { "another type", h => h.World.Resources.Register(ARCSettings.ResourcePath, new Texture(2, 2, "ARCSettings")) },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_missing_or_unreadable_asset_gives_the_defaults_and_one_log_line(string kind, Action<HeadlessHost> arrange)
    {
        using var host = TestHosts.Bare();
        // Must come before the first read of Instance: the object made by that read is kept, so an
        // asset registered later would not be seen.
        arrange(host);
        var s = ARCSettings.Instance;
        // The second read has to return the same defaults object. With the count below it also
        // shows that a failed load is not tried and logged again: two reads, one line.
        Assert.Same(s, ARCSettings.Instance);
        Assert.True(host.Log.Lines.Count == 1, kind + ": " + string.Join(" | ", host.Log.Messages));
        Assert.Contains(ARCSettings.ResourcePath, host.Log.Lines[0].Message);

        Assert.Equal(("", 0, Platforms.Google, Orientation.Landscape), (s.UserSignature, s.ProjectID, s.Platform, s.ProjectOrientation));
        Assert.Null(s.ProjectData_Google);
        Assert.False(s.EnableAdvertisements || s.EnableTestAds || s.EnableCrossPromo || s.EnableLogs);
        Assert.Equal((CampaignType.LocalCampaign, CampaignType.UniversalCampaign), (s.CampaignType, s.ReceiveUniversalAds));
        // An unread link holds this text rather than null or an empty string.
        Assert.All(new[] { s.RateUs_Google, s.RateUs_Amazon, s.RateUs_Apple, s.MoreGames_Google, s.MoreGames_Amazon, s.MoreGames_Apple }, v => Assert.Equal("Not Fetched", v));
        Assert.Equal((true, 1.5f, 1.0f, 0.01f), (s.FadeTransition, s.FadeSpeed, s.DefaultTimeScale, s.PauseTimeScale));
        // The defaults differ from the shipped asset, which has 4 playable levels against 10 here,
        // so the numbers show which source was used.
        Assert.Equal((true, 10, true, 3), (s.LockLevels, s.PlayableLevels, s.LockPlayers, s.TotalPlayers));
        Assert.Empty(s.AdPlacement);
        // With no placement rows the lookup returns null instead of throwing, so callers have to
        // handle a missing placement.
        Assert.Null(ARCSettings.GetPlacementByName(PlacementNames.MainMenu));
        Assert.Equal((Stage.TESTING, BuildLocations.REMOTE, BuildTypes.AppBundle), (s.ProjectStage, s.BuildLocation, s.BuildType));
        Assert.Equal(("", "", ""), (s.ProjectName, s.GitURL, s.BuildPath));
    }

    // Distinct values per platform, so each lookup shows which record it read.
    static ARCSettings PerPlatform(Platforms platform)
    {
        // Changes the shared Instance in place, so a host must already exist. The static getters
        // see the values even when the caller ignores the returned object.
        var s = ARCSettings.Instance;
        s.Platform = platform;
        // Only the Google record gets a version and a build code; the version and copy tests rely
        // on the others having none.
        s.ProjectData_Google = new ProjectInfo("G", Brands.Coppervale, ProjectCategory.Arcade, "g") { Version = "1.4", BuildCode = 12 };
        s.ProjectData_Apple = new ProjectInfo("A", Brands.Driftmoor, ProjectCategory.Board, "a");
        s.ProjectData_Amazon = new ProjectInfo("Z", Brands.Fernhollow, ProjectCategory.Card, "z");
        s.ProjectData_UDP = new ProjectInfo("U", Brands.Harrowgate, ProjectCategory.Puzzle, "u");
        (s.RateUs_Google, s.RateUs_Apple, s.RateUs_Amazon) = ("rate-g", "rate-a", "rate-z");
        (s.MoreGames_Google, s.MoreGames_Apple, s.MoreGames_Amazon) = ("more-g", "more-a", "more-z");
        // UDP gets no links here, so whatever the link getters return for it comes from their own
        // handling of that platform.
        s.SocialMedia_Google = new SocialMediaLinks { Facebook = "fb-g", Instagram = "ig-g", Youtube = "yt-g" };
        s.SocialMedia_Apple = new SocialMediaLinks { Facebook = "fb-a", Instagram = "ig-a", Youtube = "yt-a" };
        s.SocialMedia_Amazon = new SocialMediaLinks { Facebook = "fb-z", Instagram = "ig-z", Youtube = "yt-z" };
        // Far too short for ValidateSignature, yet the publishing test expects it unchanged:
        // publishing does not validate the signature.
        s.UserSignature = "S";
        s.ProjectID = 77;
        s.EnableLogs = false;
        s.EnableTestAds = false;
        s.ProjectOrientation = Orientation.Portrait;
        return s;
    }

    /// <summary>
    /// UDP has its own project and brand, but a fixed rate text, spelled exactly as in the row, and
    /// null for the other links. The value 7 matches none of the four records: the project info is
    /// still an object, with a null name, and the brand is Elmstone.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "G", Brands.Coppervale, "rate-g", "more-g", "fb-g", "ig-g", "yt-g")]
    [InlineData(Platforms.Apple, "A", Brands.Driftmoor, "rate-a", "more-a", "fb-a", "ig-a", "yt-a")]
    [InlineData(Platforms.Amazon, "Z", Brands.Fernhollow, "rate-z", "more-z", "fb-z", "ig-z", "yt-z")]
    [InlineData(Platforms.UDP, "U", Brands.Harrowgate, "UPD RateUs", null, null, null, null)]
    [InlineData((Platforms)7, null, Brands.Elmstone, null, null, null, null, null)]
    public void Lookups_follow_the_build_platform(Platforms platform, string? project, Brands brand, string? rate, string? more, string? facebook, string? instagram, string? youtube)
    {
        using var host = TestHosts.Bare();
        PerPlatform(platform);
        Assert.Equal(project, ARCSettings.GetProjectInfo().ProjectName);
        Assert.Equal(brand, ARCSettings.GetBrand());
        Assert.Equal(rate, ARCSettings.GetRateUsURL());
        Assert.Equal(more, ARCSettings.GetMoreGamesURL());
        Assert.Equal(facebook, ARCSettings.GetFacebookURL());
        Assert.Equal(instagram, ARCSettings.GetInstagramURL());
        Assert.Equal(youtube, ARCSettings.GetYoutubeURL());
        // The explicit forms ignore the build platform.
        Assert.Equal("A", ARCSettings.GetProjectInfoExplicit(Platforms.Apple).ProjectName);
        Assert.Equal(Brands.Harrowgate, ARCSettings.GetBrandExplicit(Platforms.UDP));
        // Version, underscore, build code: "1.4" and 12 give "1.4_12". The Apple record has
        // neither, which leaves "_0".
        Assert.Equal("1.4_12", ARCSettings.GetProjectVersionAndBundle(Platforms.Google));
        Assert.Equal("_0", ARCSettings.GetProjectVersionAndBundle(Platforms.Apple));
    }

    /// <summary>
    /// In the UDP row only the platform is swapped for Google in SharedUtils; brand and category
    /// still come from the UDP record, Harrowgate and Puzzle.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, Platforms.Google, Brands.Coppervale, ProjectCategory.Arcade)]
    [InlineData(Platforms.Apple, Platforms.Apple, Brands.Driftmoor, ProjectCategory.Board)]
    [InlineData(Platforms.UDP, Platforms.Google, Brands.Harrowgate, ProjectCategory.Puzzle)]
    public void The_identity_is_published_with_UDP_as_Google_to_the_shared_statics_but_not_to_mediation(Platforms platform, Platforms shared, Brands brand, ProjectCategory category)
    {
        using var host = TestHosts.Bare();
        PerPlatform(platform);
        ARCSettings.OverrideSharedData();
        Assert.Equal((77, "S", false, false), (SharedUtils.ProjectID, SharedUtils.Signature, SharedUtils.EnableLogs, SharedUtils.TestAds));
        Assert.Equal((brand, category, Orientation.Portrait, shared), (SharedUtils.Brand, SharedUtils.Category, SharedUtils.GameOrientation, SharedUtils.Platform));
        // SYSettings receives the platform unconverted, so the UDP row expects UDP here and Google
        // in the line above.
        Assert.Equal((platform, brand, false), (SYSettings.GetPlatform(), SYSettings.GetBrand(), SYSettings.GetLogs()));
    }

    [Fact]
    public void Placement_lookups_take_the_first_row_of_a_name_and_overrides_stay_in_memory()
    {
        using var host = TestHosts.Shipped();
        var first = new AdPlacements(true, PlacementNames.PauseScreen, PlacementTypes.CrossPromo);
        var source = new List<AdPlacements> { new(false, PlacementNames.MainMenu, PlacementTypes.Network), first, new(false, PlacementNames.PauseScreen, PlacementTypes.Network) };
        ARCSettings.OverridePlacements(source);
        // Emptying the caller's list shows that the settings hold their own list; had they kept
        // this one, the lookup below would find nothing.
        source.Clear();

        Assert.Same(first, ARCSettings.GetPlacementByName(PlacementNames.PauseScreen));
        // The shipped asset has a row for every placement name, so null here proves that the
        // override replaces the old rows and does not merge with them.
        Assert.Null(ARCSettings.GetPlacementByName(PlacementNames.LevelFailed));

        ARCSettings.OverrideProjectSettings(testAds: false, advertisements: false, crossPromo: true, logs: false, CampaignType.BrandCampaign, CampaignType.CategoryCampaign);
        var s = ARCSettings.Instance;
        Assert.Equal((false, false, true, false), (s.EnableTestAds, ARCSettings.IsAdvertisementsEnabled(), ARCSettings.IsCrossPromoEnabled(), s.EnableLogs));
        Assert.Equal((CampaignType.BrandCampaign, CampaignType.CategoryCampaign), (s.CampaignType, s.ReceiveUniversalAds));
        ARCSettings.SetTotalPlayers(9);
        Assert.Equal(9, ARCSettings.GetTotalPlayers());

        // A new run starts again from the authored asset.
        using var next = TestHosts.Shipped();
        // Seven rows again, not the three from the override, and three players, not nine: creating
        // a host makes the next read of Instance load the asset afresh.
        Assert.Equal(7, ARCSettings.Instance.AdPlacement.Count);
        Assert.Equal(3, ARCSettings.GetTotalPlayers());
    }

    /// <summary>
    /// Columns are the stage, the damage done, and the expected result and message. PRODUCTION also
    /// requires the project ID, the Apple ID (even for a Google build) and placements; TESTING
    /// checks only the current platform's name, version and build code; the value 5 checks nothing
    /// and passes. A null platform record is reported as an empty name.
    /// </summary>
    public static TheoryData<Stage, Action<ARCSettings>, bool, string> Prechecks => new()
    {
        // Each row breaks one more thing than the row below it, so the first failing test is the one reported.
        { Stage.PRODUCTION, s => { s.ProjectID = -1; s.ProjectData_Google = null; s.AppleID = null; s.AdPlacement.Clear(); }, false, "There is no Id associated with this project. You must create this project first from ARC Settings." },
        { Stage.PRODUCTION, s => { s.ProjectData_Google!.ProjectName = ""; s.ProjectData_Google.Version = null; s.AppleID = ""; s.AdPlacement.Clear(); }, false, "Project name is empty. You must enter project name for Google in ARC Settings." },
        { Stage.PRODUCTION, s => { s.ProjectData_Google!.Version = ""; s.ProjectData_Google.BuildCode = 0; s.AppleID = ""; }, false, "Project version is empty. You must enter project version for Google in ARC Settings." },
        { Stage.PRODUCTION, s => { s.ProjectData_Google!.BuildCode = 0; s.AppleID = ""; s.AdPlacement.Clear(); }, false, "Project build code is 0. You must enter a valid build code for Google in ARC Settings." },
        { Stage.PRODUCTION, s => { s.AppleID = ""; s.AdPlacement.Clear(); }, false, "Project apple id is empty. You must enter a valid apple id in ARC Settings." },
        { Stage.PRODUCTION, s => s.AdPlacement.Clear(), false, "There are no Ad Placements defined. Please create ad placements first in ARC Settings." },
        { Stage.PRODUCTION, _ => { }, true, "" },
        { Stage.PRODUCTION, s => { s.Platform = Platforms.UDP; s.ProjectData_UDP = null; }, false, "Project name is empty. You must enter project name for UDP in ARC Settings." },
        { Stage.TESTING, s => { s.ProjectID = -1; s.AppleID = ""; s.AdPlacement.Clear(); }, true, "" },
        { Stage.TESTING, s => { s.ProjectID = -1; s.Platform = Platforms.Apple; s.ProjectData_Apple!.Version = ""; }, false, "Project version is empty. You must enter project version for Apple in ARC Settings." },
        { Stage.TESTING, s => s.ProjectData_Google!.BuildCode = 0, false, "Project build code is 0. You must enter a valid build code for Google in ARC Settings." },
        { (Stage)5, s => { s.ProjectID = -1; s.ProjectData_Google = null; }, true, "" },
    };

    [Theory]
    [MemberData(nameof(Prechecks))]
    public void Build_prechecks_report_the_first_failing_test_of_the_stage(Stage stage, Action<ARCSettings> breakIt, bool ok, string message)
    {
        // The shipped asset passes every check and has the platform records the rows edit, so a
        // failure comes from the row's own damage. A new host per row discards the previous row's
        // changes.
        using var host = TestHosts.Shipped();
        var s = ARCSettings.Instance;
        s.ProjectStage = stage;
        breakIt(s);
        Assert.Equal((ok, message), ARCSettings.BuildPrechecks());
    }

    /// <summary>
    /// Tests both sides of each limit: 34 and 56 fail, 35 and 55 pass. Null and empty share a
    /// message that differs from the one for a wrong length.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Please provide your user signature !")]
    [InlineData(0, false, "Please provide your user signature !")]
    [InlineData(34, false, "Please provide a valid user signature !")]
    [InlineData(35, true, "")]
    [InlineData(55, true, "")]
    [InlineData(56, false, "Please provide a valid user signature !")]
    public void Signatures_of_35_to_55_characters_are_valid(int? length, bool valid, string message)
    {
        // Rows carry a length because attribute arguments must be constants; a null length stands
        // for a null signature, and 0 gives an empty one.
        var signature = length is int n ? new string('k', n) : null;
        Assert.Equal(valid, ARCSettings.ValidateSignature(signature, out var said));
        Assert.Equal(message, said);
    }

    /// <summary>
    /// The last three columns are the project names expected after the copy. "G" appears only in
    /// the column of the current platform, and a Google build changes none of them.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "A", "Z", "U")]
    [InlineData(Platforms.Apple, "G", "Z", "U")]
    [InlineData(Platforms.Amazon, "A", "G", "U")]
    [InlineData(Platforms.UDP, "A", "Z", "G")]
    public void Googles_settings_are_copied_to_the_current_other_platform_only(Platforms platform, string apple, string amazon, string udp)
    {
        using var host = TestHosts.Bare();
        var s = PerPlatform(platform);
        ARCSettings.CopyGoogleSettingstoOthers();
        Assert.Equal((apple, amazon, udp), (s.ProjectData_Apple!.ProjectName, s.ProjectData_Amazon!.ProjectName, s.ProjectData_UDP!.ProjectName));
        var copied = ARCSettings.GetProjectInfo();
        Assert.Equal((Brands.Coppervale, ProjectCategory.Arcade, "g"), (copied.Brand, copied.Category, copied.BundleIdentifier));
        // Version and build code are not copied: Google's "1.4" and 12 leave the target at "" and
        // 0. The Google row is skipped because its own record still holds them.
        if (platform != Platforms.Google) Assert.Equal(("", 0), (copied.Version, copied.BuildCode));
    }

    [Fact]
    public void Resetting_all_settings_empties_every_platform_record_and_the_apple_id()
    {
        using var host = TestHosts.Shipped();
        var s = ARCSettings.Instance;
        ARCSettings.ResetAllSettings();
        // The records remain as objects with empty strings and a zero build code; they are not set
        // to null.
        foreach (var p in new[] { s.ProjectData_Google, s.ProjectData_Apple, s.ProjectData_Amazon, s.ProjectData_UDP })
            Assert.Equal(("", Brands.Amberline, ProjectCategory.Action, "", "", 0), (p!.ProjectName, p.Brand, p.Category, p.BundleIdentifier, p.Version, p.BuildCode));
        Assert.Equal("", s.AppleID);
    }

    [Fact]
    public void Media_in_the_asset_are_named_by_resource_path_and_a_path_that_finds_nothing_is_none()
    {
        using var host = TestHosts.Shipped();
        // Registering under the same path before Instance is first read makes this text the asset
        // that gets loaded, in place of the shipped one.
        host.World.Resources.Register(ARCSettings.ResourcePath, new TextAsset("ARCSettings",
            "{ \"Icon\": \"LumenStudio/BrandLogo/Elmstone\", \"InterstitialAds\": [\"LumenStudio/BrandLogo/Driftmoor\", \"Nowhere/none\"], \"VideoAds\": [\"Videos/sample\"] }"));
        var s = ARCSettings.Instance;
        Assert.Equal(0, host.Log.WarningsAndErrors());
        Assert.Equal("Elmstone", s.Icon?.Name);
        // A path that finds nothing keeps its place in the list as null, without a warning, so
        // code that walks these lists must expect null entries.
        Assert.Equal(new[] { "Driftmoor", null }, s.InterstitialAds.Select(t => t?.Name));
        Assert.Equal("sample", Assert.Single(s.VideoAds)?.Name);
        // The JSON does not mention this list, and it comes out empty rather than null.
        Assert.Empty(s.InterstitialVideoAds);
    }

    [Fact]
    public void Advertising_media_are_only_ever_cleared_and_the_brand_logo_is_found_by_brand_name()
    {
        using var host = TestHosts.Bare();
        var logo = new Texture(4, 4, "Elmstone");
        host.World.Resources.Register("LumenStudio/BrandLogo/Elmstone", logo);
        // Platform 7 resolves to the brand Elmstone, whose name completes the resource path
        // registered above.
        var s = PerPlatform((Platforms)7);
        s.Icon = new Texture(1, 1);
        s.InterstitialAds.Add(new Texture(1, 1));
        s.VideoAds.Add(new VideoClip("a", new byte[4]));
        s.InterstitialVideoAds.Add(new VideoClip("b", new byte[4]));

        Assert.Same(logo, ARCSettings.GetBrandLogo());
        // The logo is looked up again on each call: with Google current the brand becomes
        // Coppervale, and the Elmstone texture must not be returned.
        s.Platform = Platforms.Google;
        Assert.Null(ARCSettings.GetBrandLogo()); // no Coppervale logo among the resources

        // The icon and all three lists were filled above, so the empty results below come from
        // this call and not from the defaults.
        ARCSettings.ResetAdvertisementsData();
        Assert.Null(s.Icon);
        Assert.Empty(s.InterstitialAds);
        Assert.Empty(s.VideoAds);
        Assert.Empty(s.InterstitialVideoAds);
    }
}

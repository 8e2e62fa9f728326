/*
 * Checks the replies of a server started with default options, which serves the sample data
 * folder. SampleServerFixture starts that one server, and the tests of SampleCatalogueTests share
 * it, so they read from it without changing its data. Most tests post a form through Http, parse
 * the reply as one JSON text or as two lines of JSON, and compare it with values held in the
 * sample files. An edit to those files can therefore call for an edit here.
 */
using System.Text.Json;

namespace ZeroRidge.Backend.Tests;

/// <summary>
/// xUnit awaits InitializeAsync before the first test of the class and DisposeAsync after the last
/// one, so Server is null only until the start has finished.
/// </summary>
public sealed class SampleServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Sent together with project 1 throughout these tests, so it has to match the signature that
    /// project has in the sample data. If the two differ, the requests are refused.
    /// </summary>
    public const string Signature = "byJDlg65wC3peyoDOtNRhpHqoX533QAO4SRZenZw";

    public BackendServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await BackendServer.StartAsync(new BackendOptions());

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The shipped sample catalogue, served over loopback, answers every endpoint the way the game reads it.</summary>
public sealed class SampleCatalogueTests(SampleServerFixture fixture) : IClassFixture<SampleServerFixture>
{
    private const string Sig = SampleServerFixture.Signature;
    private BackendServer Server => fixture.Server;

    [Fact]
    public void Sample_data_loads_without_problems_other_than_media_not_generated_yet()
    {
        // The fixture sets no DataDir, so this also proves that the default is the sample folder.
        Assert.Equal(Path.GetFullPath(BackendServer.SampleDataDir), Server.DataDir);
        // Assert.All passes on an empty list, so the test holds with or without the generated
        // media. A problem line of another kind fails it.
        Assert.All(Server.DataProblems, p => Assert.Contains("are not in media/ yet", p));
    }

    [Fact]
    public void Sample_media_records_name_the_generated_files_under_project_folders()
    {
        // Links start with the project id (the game caches by it); files keep the content generator's names.
        var expected = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Three projects with five files give 15 entries; for n = 2 the first is 102/icon.png,
        // which maps to promo2/icon.png.
        for (var n = 1; n <= 3; n++)
        {
            foreach (var file in new[] { "icon.png", "interstitial_landscape.png", "interstitial_portrait.png", "video.avi", "interstitial_video.avi" })
                expected[$"{100 + n}/{file}"] = $"promo{n}/{file}";
        }
        // Both sides are sorted by ordinal key, so the order in which the catalogue lists its
        // media does not matter.
        Assert.Equal(expected, new SortedDictionary<string, string>(Server.Catalogue.MediaFiles.ToDictionary(), StringComparer.Ordinal));
    }

    [Fact]
    public async Task Project_data_carries_every_switch()
    {
        var reply = Http.Json(await Http.PostAsync(Server, "/arc/fetchproject.php",
            ("ProjectId", "1"), ("Signature", Sig), ("Version", "1.0.0"), ("Platform", "Google")));
        // The comparison is of sequences, so a switch that is added, missing or moved fails the
        // test.
        Assert.Equal(
            ["TestAds", "ShowAds", "ShowCrossPromo", "EnableLog", "CampaignType", "CampaignOverride"],
            reply.EnumerateObject().Select(p => p.Name));
        Assert.True(reply.GetProperty("ShowAds").GetBoolean());
        Assert.True(reply.GetProperty("ShowCrossPromo").GetBoolean());
    }

    [Fact]
    public async Task Placements_list_all_seven_with_a_mix_of_types()
    {
        var rows = Http.Data(Http.Json(await Http.PostAsync(Server, "/arc/fetchadplacements.php",
            ("ProjectId", "1"), ("Signature", Sig), ("Platform", "Google"))));
        Assert.Equal(
            ["MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "PauseScreen", "LevelComplete", "LevelFailed"],
            rows.Select(r => r.GetProperty("Placement").GetString()));
        // Distinct and Order reduce the rows to the sorted set of types, so the test needs at
        // least one placement of each type and does not care which one has it.
        Assert.Equal(["Both", "CrossPromo", "Network"], rows.Select(r => r.GetProperty("PlacementType").GetString()).Distinct().Order());
        // Use has to be a JSON number; a quoted "1" or a true would fail here.
        Assert.All(rows, r => Assert.Equal(JsonValueKind.Number, r.GetProperty("Use").ValueKind));
    }

    [Fact]
    public async Task Mediation_reply_is_banner_rows_then_id_rows()
    {
        var (banners, ids) = Http.TwoLines(await Http.PostAsync(Server, "/sy/fetchServerAdIds.php",
            ("Signature", Sig), ("ProjectId", "1"), ("Platform", "Google")));
        // Single throws when there is no Google banner row or more than one, so this line also
        // checks that the row is unique.
        var google = Http.Data(banners).Single(b => b.GetProperty("Platform").GetString() == "Google");
        Assert.Equal(20, google.GetProperty("AdTimer").GetDouble());
        Assert.Equal(4, google.GetProperty("BannerSize").GetInt32());
        // ToDictionary throws on a repeated key, so a network listed twice for Google fails the
        // test here.
        var keys = Http.Data(ids).Where(r => r.GetProperty("Platform").GetString() == "Google")
            .ToDictionary(r => r.GetProperty("Network").GetString()!, r => r.GetProperty("AdKey").GetString());
        Assert.Equal("zr1-google-mediation-key", keys["ISKey"]);
        Assert.Contains("AdmobMrecid", keys.Keys);
    }

    [Fact]
    public async Task Brand_links_are_https_pages()
    {
        var reply = Http.Json(await Http.PostAsync(Server, "/sy/fetchPrivacyURL.php", ("Signature", Sig), ("Brand", "Amberline")));
        Assert.StartsWith("https://", reply.GetProperty("PrivacyPolicy").GetString());
        Assert.StartsWith("https://", reply.GetProperty("TOS").GetString());
    }

    [Fact]
    public async Task Media_base_is_the_server_itself_and_serves_media_below_it()
    {
        var reply = await Http.PostAsync(Server, "/utilities/fetchBaseURLs.php", ("Signature", Sig), ("UrlType", "LumenAds"));
        // The base ends with a slash because file links such as 101/icon.png start without one.
        Assert.Equal(Server.BaseUrl + "/", reply);
    }

    [Fact]
    public async Task Promoted_projects_come_with_their_promo_lines_and_media_of_the_four_formats()
    {
        var (ids, texts) = Http.TwoLines(await Http.PostAsync(Server, "/lumenads/scripts/fetchcpproject.php",
            ("ProjectId", "1"), ("Signature", Sig), ("Platform", "Google"), ("Brand", "Amberline"), ("Category", "Action")));
        var projects = Http.Data(ids).Select(i => i.GetProperty("Id").GetInt32()).ToArray();
        Assert.Equal([101, 102, 103], projects);
        // A promoted project needs at least one text row of its own, matched by its Project
        // number.
        Assert.All(projects, p => Assert.Contains(Http.Data(texts), t => t.GetProperty("Project").GetInt32() == p));

        // The projects are asked for as 103, 101, 102, unlike the ascending order above, so that
        // the next check can tell request order from catalogue order.
        var media = Http.Data(Http.Json(await Http.PostAsync(Server, "/lumenads/scripts/fetchcpadurl.php",
            ("ProjectId1", "103"), ("ProjectId2", "101"), ("ProjectId3", "102"), ("Signature", Sig), ("Platform", "Google"), ("Count", "3"))));
        // Distinct keeps the first appearance of each number, which reduces the rows to the order
        // in which the projects come.
        Assert.Equal([103, 101, 102], media.Select(m => m.GetProperty("Project").GetInt32()).Distinct());
        foreach (var project in projects)
        {
            var own = media.Where(m => m.GetProperty("Project").GetInt32() == project).ToList();
            // Five media per project in this order of AdType; type 2 occurs twice, so four formats
            // make five rows.
            Assert.Equal([1, 2, 2, 4, 7], own.Select(m => m.GetProperty("AdType").GetInt32()));
            Assert.All(own, m => Assert.StartsWith($"{project}/", m.GetProperty("FileLink").GetString()));
            // The download link belongs to the project and not to the file, so the five rows must
            // agree on it.
            Assert.Single(own.Select(m => m.GetProperty("DownloadLink").GetString()).Distinct());
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("?project=2", true)]
    [InlineData("/region/2", true)]
    [InlineData("/region/1", false)]
    public async Task Region_answer_follows_the_project_asked_for(string selector, bool inEea)
    {
        // A selector starting with a question mark goes after the path, and any other goes before
        // it. So ?project=2 gives /getconfig/pubvendors?project=2, /region/2 gives
        // /region/2/getconfig/pubvendors, and the empty one leaves the plain path.
        var path = selector.StartsWith('?') ? "/getconfig/pubvendors" + selector : selector + "/getconfig/pubvendors";
        using var response = await Http.GetAsync(Server, path);
        var reply = Http.Json(await response.Content.ReadAsStringAsync());
        Assert.Equal(inEea, reply.GetProperty("is_request_in_eea_or_unknown").GetBoolean());
    }

    /// <summary>The game finds errors by words anywhere in a reply; no data reply may carry one by accident.</summary>
    [Theory]
    [InlineData("/arc/fetchproject.php", "ProjectId=1&Signature=S&Version=1.0.0&Platform=Google", false)]
    [InlineData("/arc/fetchadplacements.php", "ProjectId=1&Signature=S&Platform=Apple", true)]
    [InlineData("/sy/fetchServerAdIds.php", "Signature=S&ProjectId=1&Platform=Amazon", false)]
    [InlineData("/sy/fetchPrivacyURL.php", "Signature=S&Brand=Harrowgate", false)]
    [InlineData("/lumenads/scripts/fetchcpproject.php", "ProjectId=1&Signature=S&Platform=Apple&Brand=Amberline&Category=Action", false)]
    [InlineData("/lumenads/scripts/fetchcpadurl.php", "ProjectId1=101&ProjectId2=102&ProjectId3=103&Signature=S&Platform=Amazon&Count=3", false)]
    public async Task No_data_reply_reads_as_an_error(string path, string form, bool placements)
    {
        // Attribute arguments are kept short by writing S for the signature: Signature=S becomes
        // the pair of Signature and Sig. The swap looks at the value alone, so a field of another
        // name with the value S would be replaced too. A pair without an equals sign would throw
        // at f[1].
        var fields = form.Split('&').Select(f => f.Split('=')).Select(f => (f[0], f[1] == "S" ? Sig : f[1])).ToArray();
        var reply = await Http.PostAsync(Server, path, fields);
        // The placements reply contains the name LevelFailed, so that case alone has the word
        // "failed" ignored. The second argument prints the reply when the check fails.
        Assert.False(Names.ReadsAsError(reply, ignoreFailed: placements), reply);
        // The tests of one class run one after another, so the latest request to this path is the
        // one just sent.
        Assert.Equal("ok", Server.LastRequestTo(path)!.Outcome);
    }

    [Fact]
    public async Task The_second_sample_project_shows_the_data_gaps_the_game_must_survive()
    {
        // The signature of sample project 2. With its own project it passes the check and gets the
        // plain text for missing data; with project 1, at the end of the test, it is turned away.
        const string sig2 = "7gBDrNe3WpFb2xYNTzim8cNdnt7XYaR1fOlT6SOh";
        Assert.Equal("No Data", await Http.PostAsync(Server, "/sy/fetchServerAdIds.php", ("Signature", sig2), ("ProjectId", "2"), ("Platform", "Google")));
        Assert.Equal("No Promo Message Synced", await Http.PostAsync(Server, "/lumenads/scripts/fetchcpproject.php",
            ("ProjectId", "2"), ("Signature", sig2), ("Platform", "Google"), ("Brand", "Amberline"), ("Category", "Action")));
        Assert.Contains("Sorry", await Http.PostAsync(Server, "/arc/fetchproject.php",
            ("ProjectId", "1"), ("Signature", sig2), ("Version", "1.0.0"), ("Platform", "Google")));
    }
}

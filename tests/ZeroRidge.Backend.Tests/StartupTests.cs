/*
 * Checks how a server starts and what it does with bad input: addresses it must refuse, data files
 * that are broken or absent, and command-line arguments. Tests that need data write a TestData
 * folder first and then start the server on it. Data files are read at the start and again by
 * ReloadData, so a file changed in between does not show until the reload. Problems in the data do
 * not stop the start; they end up in DataProblems.
 */
using System.Net;

namespace ZeroRidge.Backend.Tests;

/// <summary>Binding, data-folder trouble and the command line.</summary>
public sealed class StartupTests
{
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:5080")]
    [InlineData("http://+:5080")]
    [InlineData("http://[::]:5080")]
    [InlineData("http://192.168.1.20:5080")]
    [InlineData("http://example.com:5080")]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("http://127.0.0.1:0/api")]
    [InlineData("127.0.0.1:5080")]
    public async Task Anything_but_plain_http_on_loopback_is_refused(string url)
    {
        // The cases cover wildcard hosts, a network address, a host name, https, a path after the
        // port and a missing scheme. ThrowsAsync accepts exactly ArgumentException, so a derived
        // exception type would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => BackendServer.StartAsync(new BackendOptions { Urls = [url] }));
    }

    [Theory]
    [InlineData("http://127.0.0.1:0", "127.0.0.1")]
    [InlineData("http://localhost:0", "127.0.0.1")]
    [InlineData("http://[::1]:0", "::1")]
    public void Loopback_addresses_are_accepted(string url, string address)
    {
        // Asks for the endpoints without starting a server. Single also requires that localhost
        // gives one endpoint, the IPv4 one, and not a pair.
        var endpoint = Assert.Single(BackendServer.LoopbackEndpoints(new BackendOptions { Urls = [url] }));
        Assert.Equal(IPAddress.Parse(address), endpoint.Address);
    }

    [Fact]
    public async Task Two_servers_on_port_zero_get_their_own_free_ports()
    {
        using var data = TestData.Standard();
        // Both servers use the same folder. The using declarations are disposed in reverse order,
        // so b and a stop before the folder is deleted.
        await using var a = await data.StartAsync();
        await using var b = await data.StartAsync();
        Assert.NotEqual(a.Port, b.Port);
        Assert.StartsWith("http://127.0.0.1:", a.BaseUrl);
        // The request names no project, so the answer comes from RegionProject, which is 7 in the
        // standard data and has InEea false.
        Assert.Contains("is_request_in_eea_or_unknown\":false", await Http.Client.GetStringAsync(b.BaseUrl + "/getconfig/pubvendors"));
    }

    [Fact]
    public async Task A_corrupt_data_file_costs_a_problem_line_and_the_server_still_answers()
    {
        using var data = TestData.Standard();
        // This file breaks off in the middle of a record, while the next one is well-formed JSON
        // with an unknown member. Both must count as not valid.
        data.WriteText("projects.json", "{ \"Projects\": [ { \"ProjectId\": \"ZR-0001\" ");
        data.WriteText("brands.json", "{ \"Brands\": [ { \"Brand\": \"Nowhere\", \"PrivacyPolicy\": \"x\", \"TOS\": \"y\" } ], \"Typo\": 1 }");
        var log = new List<string>();
        await using var server = await data.StartAsync(log);

        Assert.Contains(server.DataProblems, p => p.StartsWith("projects.json is not valid"));
        Assert.Contains(server.DataProblems, p => p.StartsWith("brands.json is not valid") && p.Contains("Typo"));
        // TestData adds lines under this same lock, because the server may write to the log from
        // another thread while the list is being read.
        lock (log) Assert.Contains(log, l => l.StartsWith("projects.json is not valid"));
        // With projects.json rejected there is no project left to own a signature, so even the one
        // from the standard data is refused.
        Assert.Equal("Invalid Signature", await Http.PostAsync(server, "/sy/fetchPrivacyURL.php", ("Signature", TestData.Signature), ("Brand", "Amberline")));
        // With no project to answer for, the region is unknown, and unknown is reported as true.
        Assert.Contains("\"is_request_in_eea_or_unknown\":true", await Http.Client.GetStringAsync(server.BaseUrl + "/getconfig/pubvendors"));
    }

    [Fact]
    public async Task Bad_records_are_left_out_with_a_line_each_and_the_rest_serves()
    {
        using var data = TestData.Standard();
        // Project 11 fails as a whole because of its signature. Project 12 is kept, but names a
        // promoted project 404 that promos.json lacks and gets a third placement, index 2, with
        // the name Lobby.
        var bad = TestData.Project(11, "too-short", inEea: false, mediation: false, crossPromo: null);
        var good = TestData.Project(12, TestData.Signature, inEea: false, mediation: false, crossPromo: [301, 404]);
        good["Builds"]![0]!["Placements"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["Placement"] = "Lobby", ["PlacementType"] = "Network", ["Use"] = 1 });
        data.Write("projects.json", new System.Text.Json.Nodes.JsonObject { ["Projects"] = new System.Text.Json.Nodes.JsonArray(bad, good) });
        await using var server = await data.StartAsync();

        Assert.Contains(server.DataProblems, p => p.Contains("project 11") && p.Contains("Signature"));
        // A problem line names the project and the field but must not repeat the signature itself.
        Assert.DoesNotContain(server.DataProblems, p => p.Contains("too-short"));
        Assert.Contains(server.DataProblems, p => p.Contains("CrossPromo names 404"));
        Assert.Contains(server.DataProblems, p => p.Contains("Placements[2]"));
        var rows = Http.Data(Http.Json(await Http.PostAsync(server, "/arc/fetchadplacements.php", ("ProjectId", "12"), ("Signature", TestData.Signature), ("Platform", "Google"))));
        // The two valid placements remain; only Lobby was dropped, not the build that holds it.
        Assert.Equal(2, rows.Count);
    }

    [Fact]
    public async Task A_missing_data_folder_serves_an_empty_catalogue()
    {
        // The fresh Guid in the name makes sure that the folder does not exist.
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataDir = Path.Combine(Path.GetTempPath(), "zr-none-" + Guid.NewGuid()) });
        Assert.Contains(server.DataProblems, p => p.Contains("does not exist"));
        Assert.Equal("Invalid Signature", await Http.PostAsync(server, "/utilities/fetchBaseURLs.php", ("Signature", TestData.Signature), ("UrlType", "LumenAds")));
    }

    [Fact]
    public async Task Reloading_picks_up_edited_data()
    {
        using var data = TestData.Standard();
        await using var server = await data.StartAsync();
        // The new file turns InEea to true for project 7 and leaves RegionProject out. The running
        // server must go on answering false until ReloadData is called.
        var project = TestData.Project(7, TestData.Signature, inEea: true, mediation: false, crossPromo: null);
        data.Write("projects.json", new System.Text.Json.Nodes.JsonObject { ["Projects"] = new System.Text.Json.Nodes.JsonArray(project) });

        Assert.Contains(":false", await Http.Client.GetStringAsync(server.BaseUrl + "/getconfig/pubvendors"));
        server.ReloadData();
        Assert.Contains(":true", await Http.Client.GetStringAsync(server.BaseUrl + "/getconfig/pubvendors"));
        // No project has the number 99, so the region is unknown and the answer is true. It takes
        // effect without a reload.
        server.RegionProject = 99;
        Assert.Contains(":true", await Http.Client.GetStringAsync(server.BaseUrl + "/getconfig/pubvendors"));
    }

    [Theory]
    [InlineData(new string[0], true, null, "http://127.0.0.1:5080")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:6001;http://[::1]:6001", "--data", "d" }, true, "d", "http://127.0.0.1:6001|http://[::1]:6001")]
    [InlineData(new[] { "--quiet", "--data", "x" }, true, "x", "http://127.0.0.1:5080")]
    [InlineData(new[] { "--urls" }, false, null, null)]
    [InlineData(new[] { "--data", "--quiet" }, false, null, null)]
    [InlineData(new[] { "--port", "5" }, false, null, null)]
    [InlineData(new[] { "--import", "--data", "x", "--export", "out" }, true, "x", "http://127.0.0.1:5080")]
    [InlineData(new[] { "--export" }, false, null, null)]
    [InlineData(new[] { "--set-password", "--quiet" }, false, null, null)]
    public void The_command_line_is_read_strictly(string[] args, bool ok, string? data, string? urls)
    {
        // An option that needs a value does not take the next option as one, so --data followed by
        // --quiet fails, as does --urls at the end. --import stands alone, so the --data after it
        // is read as usual.
        Assert.Equal(ok, BackendMain.TryParse(args, out var options, out var error));
        if (!ok)
        {
            Assert.NotNull(error);
            return;
        }
        // A relative folder comes back as a full path, and null means that no --data was given.
        Assert.Equal(data is null ? null : Path.GetFullPath(data), options.DataDir);
        // The value of --urls is split at semicolons. Joining the parts with a bar lets one string
        // in the attribute show where the split fell.
        Assert.Equal(urls, string.Join('|', options.Urls!));
    }
}

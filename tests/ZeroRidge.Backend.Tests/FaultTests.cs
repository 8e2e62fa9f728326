/*
 * Sets faults on a running server and checks how its replies change: another status, another body,
 * a shortened or cut one, or a delay. xUnit makes a new FaultTests object for each test, so
 * InitializeAsync gives each its own folder and server, and a fault left in place does not reach
 * the next test. Faults are set in code through Faults.Set or written to faults.json in the data
 * folder, before or after the start.
 */
namespace ZeroRidge.Backend.Tests;

/// <summary>Fault switches: off by default, set per path from code or from faults.json.</summary>
public sealed class FaultTests : IAsyncLifetime
{
    private static readonly (string, string)[] ProjectForm =
        [("ProjectId", "7"), ("Signature", TestData.Signature), ("Version", "2.1"), ("Platform", "Google")];

    private readonly TestData _data = TestData.Standard();
    private BackendServer _server = null!;

    /// <summary>
    /// The video has 50,000 bytes, far more than the 1,000 after which the cutting test breaks the
    /// connection.
    /// </summary>
    public async Task InitializeAsync()
    {
        _data.WriteMedia("301/video.avi", 50_000);
        _server = await _data.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    [Fact]
    public async Task Status_and_replacement_change_the_reply_while_the_request_is_still_recorded()
    {
        // Status and body are set together in one fault and must both show in the one reply.
        _server.Faults.Set("/arc/fetchproject.php", new FaultSpec { Status = 503, ReplaceWith = "down for maintenance" });
        using (var response = await Http.PostRawAsync(_server, "/arc/fetchproject.php", ProjectForm))
        {
            Assert.Equal(503, (int)response.StatusCode);
            Assert.Equal("down for maintenance", await response.Content.ReadAsStringAsync());
        }
        // The faulty reply does not keep the request from being recorded, with its field names in
        // the order they were sent.
        Assert.Equal(["ProjectId", "Signature", "Version", "Platform"], _server.LastRequestTo("/arc/fetchproject.php")!.FieldNames);

        // Other paths are untouched, and removing the fault restores the real reply.
        Assert.Equal(_server.BaseUrl + "/", await Http.PostAsync(_server, "/utilities/fetchBaseURLs.php", ("Signature", TestData.Signature), ("UrlType", "LumenAds")));
        // Remove tells whether there was a fault to take away.
        Assert.True(_server.Faults.Remove("/arc/fetchproject.php"));
        Assert.StartsWith("{\"TestAds\"", await Http.PostAsync(_server, "/arc/fetchproject.php", ProjectForm));
    }

    [Fact]
    public async Task A_truncated_body_is_a_short_well_formed_reply_unless_the_connection_is_cut()
    {
        var whole = await Http.PostAsync(_server, "/arc/fetchproject.php", ProjectForm);
        // Without CutConnection the client reads the 10 characters as a complete reply and sees no
        // error, which is how a game would meet a half-written file.
        _server.Faults.Set("/arc/fetchproject.php", new FaultSpec { TruncateTo = 10 });
        Assert.Equal(whole[..10], await Http.PostAsync(_server, "/arc/fetchproject.php", ProjectForm));

        // The star covers the paths below the folder. Here the connection breaks after 1,000
        // bytes, and the client may notice while it gets the headers or while it reads the body,
        // so both steps stand inside the check.
        _server.Faults.Set("/lumenads/ads/*", new FaultSpec { TruncateTo = 1000, CutConnection = true });
        await Assert.ThrowsAnyAsync<HttpRequestException>(async () =>
        {
            using var response = await Http.GetAsync(_server, "/lumenads/ads/301/video.avi");
            await response.Content.ReadAsByteArrayAsync();
        });
    }

    [Fact]
    public async Task A_delay_holds_the_reply_back()
    {
        // The delay of 60 seconds is far beyond the client's patience of 300 milliseconds, so the
        // test ends quickly. HttpClient reports its own timeout as a cancelled task.
        _server.Faults.Set("/getconfig/pubvendors", new FaultSpec { DelayMs = 60_000 });
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetStringAsync(_server.BaseUrl + "/getconfig/pubvendors"));

        // The same client, with the same short timeout, gets its answer once the faults are
        // cleared.
        _server.Faults.Clear();
        Assert.Contains("is_request_in_eea_or_unknown", await impatient.GetStringAsync(_server.BaseUrl + "/getconfig/pubvendors"));
    }

    [Fact]
    public async Task Faults_json_in_the_data_folder_is_read_and_code_takes_precedence()
    {
        _data.WriteText("faults.json", """
            { "Faults": {
                "/sy/fetchPrivacyURL.php": { "ReplaceWith": "{\"PrivacyPolicy\":" },
                "/sy/*": { "Status": 500 },
                "/arc/fetchadplacements.php": { "DelayMs": -5 } } }
            """);
        await using var server = await _data.StartAsync();

        Assert.Equal("{\"PrivacyPolicy\":", await Http.PostAsync(server, "/sy/fetchPrivacyURL.php", ("Signature", TestData.Signature), ("Brand", "Amberline")));
        using (var prefixed = await Http.PostRawAsync(server, "/sy/fetchServerAdIds.php", ("Signature", TestData.Signature), ("ProjectId", "7"), ("Platform", "Google")))
            Assert.Equal(500, (int)prefixed.StatusCode);
        // The malformed entry is ignored, so that path answers normally.
        Assert.Contains("LevelFailed", await Http.PostAsync(server, "/arc/fetchadplacements.php", ("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google")));

        // Set in code for a path that the file also names: the code's fault replaces the one from
        // the file.
        server.Faults.Set("/sy/fetchPrivacyURL.php", new FaultSpec { ReplaceWith = "from code" });
        Assert.Equal("from code", await Http.PostAsync(server, "/sy/fetchPrivacyURL.php", ("Signature", TestData.Signature), ("Brand", "Amberline")));
    }

    [Fact]
    public async Task Faults_json_written_while_the_server_runs_takes_effect()
    {
        _data.WriteText("faults.json", """{ "Faults": { "/getconfig/pubvendors": { "ReplaceWith": "edited" } } }""");
        // The file is looked at about once a second; allow plenty of time on a busy machine.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Asks every 100 milliseconds until the edited reply arrives or 20 seconds are over; the
        // last reply is then checked, so a timeout shows what was served instead.
        string reply;
        do
        {
            reply = await Http.Client.GetStringAsync(_server.BaseUrl + "/getconfig/pubvendors");
            if (reply == "edited") break;
            await Task.Delay(100);
        }
        while (DateTime.UtcNow < deadline);
        Assert.Equal("edited", reply);
    }

    /// <summary>
    /// The cases are a negative delay, a status just below 100 and one just above 599, a negative
    /// length, and a cut without a length to cut at.
    /// </summary>
    [Theory]
    [InlineData(-1, null, null, false)]
    [InlineData(0, 99, null, false)]
    [InlineData(0, 600, null, false)]
    [InlineData(0, null, -3, false)]
    [InlineData(0, null, null, true)]
    public void Unusable_faults_are_refused_from_code(int delay, int? status, int? truncate, bool cut)
    {
        var fault = new FaultSpec { DelayMs = delay, Status = status, TruncateTo = truncate, CutConnection = cut };
        // In code a bad fault throws at once, while the same mistake in the file is passed over.
        Assert.Throws<ArgumentException>(() => _server.Faults.Set("/arc/fetchproject.php", fault));
    }
}

/*
 * Sends the game's own requests over loopback to a real backend and checks both ends: what the
 * server recorded, and what the game made of the reply. A test usually opens a host with Online,
 * posts a form from FormFor, steps the host with Finish until the reply is in, then inspects the
 * request, the log or the server's record. The server is shared by the tests of the class, so its
 * record holds earlier requests, and a fault set by one test must be removed before the next. The
 * base address is static and is set anew for each host.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;
using WebRequest = ZeroRidge.Engine.WebRequest;

namespace ZeroRidge.Game.Tests;

/// <summary>One backend on loopback serving the shipped sample catalogue, shared by the tests of a class.</summary>
public sealed class SampleBackend : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs the first test of
    /// the class.
    /// </summary>
    public BackendServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await BackendServer.StartAsync(new BackendOptions());
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The game's request conventions as the real backend receives them.</summary>
public sealed class BackendConventionTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    BackendServer Server => backend.Server;

    /// <summary>
    /// Points the game at the given server, or at another address when one is passed. The host is
    /// created first, because a new host begins with the default base address. The caller disposes
    /// the host, but not the server.
    /// </summary>
    static HeadlessHost Online(BackendServer server, string? baseUrl = null)
    {
        var host = TestHosts.Shipped();
        BackendRequests.BaseURL = baseUrl ?? server.BaseUrl;
        ARCSettings.OverrideSharedData();
        return host;
    }

    static WebRequest Finish(HeadlessHost host, WebRequest request)
    {
        // The reply travels over a real socket while the host's clock is simulated, so the wait is
        // limited in both kinds of time.
        Assert.True(host.RunUntil(() => request.IsDone, limitSeconds: 60, realLimitSeconds: 60), "the request did not finish");
        return request;
    }

    // Each path with its fields in the order the game sends them, built the way the game builds them.
    static WebForm FormFor(string path)
    {
        var sig = SharedUtils.Signature;
        var form = new WebForm();
        switch (path)
        {
            case "/arc/fetchproject.php":
                return form.AddField("ProjectId", SharedUtils.ProjectID).AddField("Signature", sig).AddField("Version", "1.0.0").AddField("Platform", SharedUtils.Platform);
            case "/arc/fetchadplacements.php":
                return form.AddField("ProjectId", SharedUtils.ProjectID).AddField("Signature", sig).AddField("Platform", SharedUtils.Platform);
            case "/sy/fetchServerAdIds.php":
                // Here the signature comes first, and both it and the platform are taken from
                // SYSettings, not SharedUtils.
                return form.AddField("Signature", SYSettings.GetSignature()).AddField("ProjectId", SharedUtils.ProjectID).AddField("Platform", SYSettings.GetPlatform());
            case "/sy/fetchPrivacyURL.php":
                return form.AddField("Signature", sig).AddField("Brand", SharedUtils.Brand);
            // This path has no leading slash, unlike the others; joining it to the base address
            // supplies one.
            case "utilities/fetchBaseURLs.php":
                return form.AddField("Signature", sig).AddField("UrlType", "LumenAds");
            case "/lumenads/scripts/fetchcpproject.php":
                return form.AddField("ProjectId", SharedUtils.ProjectID).AddField("Signature", sig).AddField("Platform", SharedUtils.Platform)
                    .AddField("Brand", SharedUtils.Brand).AddField("Category", SharedUtils.Category);
            // The project ids are numbered fields, and Count tells how many there are: ProjectId1
            // and ProjectId2 go with a count of 2.
            case "/lumenads/scripts/fetchcpadurl.php":
                return form.AddField("ProjectId1", 101).AddField("ProjectId2", 102).AddField("Signature", sig).AddField("Platform", SharedUtils.Platform).AddField("Count", 2);
            // A test row with a path unknown here fails at once instead of posting an empty form.
            default: throw new ArgumentException(path);
        }
    }

    /// <summary>
    /// The expected text lists the fields as the server received them, so a changed order fails as
    /// well as a changed value. The signature is masked in that record, which is why its validity
    /// is asserted separately.
    /// </summary>
    [Theory]
    [InlineData("/arc/fetchproject.php", "ProjectId=1 Signature=*** Version=1.0.0 Platform=Google")]
    [InlineData("/arc/fetchadplacements.php", "ProjectId=1 Signature=*** Platform=Google")]
    [InlineData("/sy/fetchServerAdIds.php", "Signature=*** ProjectId=1 Platform=Google")]
    [InlineData("/sy/fetchPrivacyURL.php", "Signature=*** Brand=Amberline")]
    [InlineData("utilities/fetchBaseURLs.php", "Signature=*** UrlType=LumenAds")]
    [InlineData("/lumenads/scripts/fetchcpproject.php", "ProjectId=1 Signature=*** Platform=Google Brand=Amberline Category=Action")]
    [InlineData("/lumenads/scripts/fetchcpadurl.php", "ProjectId1=101 ProjectId2=102 Signature=*** Platform=Google Count=2")]
    public void Every_request_reaches_the_backend_as_a_form_post_with_its_fields_in_order(string path, string expectedFields)
    {
        using var host = Online(Server);
        var request = Finish(host, BackendRequests.Post(path, FormFor(path)));

        Assert.Equal(WebResult.Success, request.Result);
        // Takes the last match because other tests may have posted to the same path. The server
        // records paths with a leading slash, so "utilities/fetchBaseURLs.php" is looked up as
        // "/utilities/fetchBaseURLs.php".
        var seen = Server.RecentRequests.Last(r => r.Path == "/" + path.TrimStart('/'));
        Assert.Equal("POST", seen.Method);
        Assert.Equal(expectedFields, string.Join(' ', seen.Fields.Select(f => f.Key + "=" + f.Value)));
        // The shipped identity is the backend's sample project: its signature is accepted and the data is there.
        Assert.True(seen.SignatureValid);
        Assert.Equal("ok", seen.Outcome);
        // The placement table names "LevelFailed", which is why its reply is tested without "failed".
        Assert.False(SharedUtils.HasError_ARC(request.Text, ignoreFailed: true));
    }

    /// <summary>
    /// The third row is a value with no member: .NET then formats the number itself, so "9" is
    /// sent.
    /// </summary>
    [Theory]
    [InlineData(Platforms.UDP, "UDP")]
    [InlineData(Platforms.Amazon, "Amazon")]
    [InlineData((Platforms)9, "9")]
    public void Enumerations_go_by_member_name(Platforms platform, string sent)
    {
        using var host = Online(Server);
        Finish(host, BackendRequests.Post("/sy/fetchServerAdIds.php",
            new WebForm().AddField("Signature", SYSettings.GetSignature()).AddField("ProjectId", 1).AddField("Platform", platform)));
        Assert.Equal(sent, Server.LastRequestTo("/sy/fetchServerAdIds.php")!.Field("Platform"));
    }

    [Fact]
    public void Integers_go_in_plain_decimal_under_any_culture()
    {
        using var host = Online(Server);
        // The current culture belongs to the thread and not to the host, so it has to be put back
        // by hand, even after a failure.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Swedish formats a negative number with a true minus sign (U+2212).
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            Finish(host, BackendRequests.Post("/arc/fetchadplacements.php",
                new WebForm().AddField("ProjectId", -1).AddField("Signature", SharedUtils.Signature).AddField("Platform", Platforms.Google)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
        var seen = Server.LastRequestTo("/arc/fetchadplacements.php")!;
        // A plain hyphen must arrive. Formatting by the current culture would have sent U+2212
        // instead, which is a different character.
        Assert.Equal("-1", seen.Field("ProjectId"));
        // Project -1 gets this outcome where the sample project gets "ok", although the signature
        // is the same.
        Assert.Equal("Sorry", seen.Outcome);
    }

    /// <summary>
    /// The first four rows pair a base with and without a final slash with a path with and without
    /// a leading one. The last has a folder in the base, which must be kept: resolving the path by
    /// the usual URI rules would drop "/zr" because the path starts with a slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "/arc/fetchproject.php", "http://127.0.0.1:5080/arc/fetchproject.php")]
    [InlineData("http://127.0.0.1:5080/", "/arc/fetchproject.php", "http://127.0.0.1:5080/arc/fetchproject.php")]
    [InlineData("http://127.0.0.1:5080/", "utilities/fetchBaseURLs.php", "http://127.0.0.1:5080/utilities/fetchBaseURLs.php")]
    [InlineData("http://127.0.0.1:5080", "utilities/fetchBaseURLs.php", "http://127.0.0.1:5080/utilities/fetchBaseURLs.php")]
    [InlineData("https://backend.example/zr/", "/sy/fetchServerAdIds.php", "https://backend.example/zr/sy/fetchServerAdIds.php")]
    public void The_base_address_and_the_path_are_joined_with_one_slash(string baseUrl, string path, string url)
    {
        using var host = TestHosts.Bare();
        // Shows that a new host starts from the default address, whatever an earlier test had set.
        Assert.Equal(BackendRequests.DefaultBaseURL, BackendRequests.BaseURL);
        BackendRequests.BaseURL = baseUrl;
        Assert.Equal(url, BackendRequests.UrlFor(path));
    }

    [Fact]
    public void A_transport_failure_is_logged_through_the_error_function_with_the_transports_message()
    {
        int closedPort;
        // Port 0 lets the system pick a free port. The number is read after Start, since only then
        // is it assigned, and disposing the listener leaves nothing answering there, so the
        // connection is refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var host = Online(Server, $"http://127.0.0.1:{closedPort}");
        var request = Finish(host, BackendRequests.Post("/arc/fetchproject.php", FormFor("/arc/fetchproject.php")));

        // Failed does the logging through the function it is given, so it must run before the log
        // is checked.
        Assert.True(BackendRequests.Failed(request, SharedUtils.ShowError_ARC));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // The wording depends on the platform, so the expected line is built from the request's
        // own error text.
        Assert.Contains("ArcFrame: " + request.Error, host.Log.Messages);
    }

    [Fact]
    public void An_error_status_is_a_protocol_failure_logged_with_its_status_line()
    {
        const string path = "/lumenads/scripts/fetchcpproject.php";
        // The server is shared, so the fault is taken away in the finally block; otherwise later
        // requests to this path would get a 503 too.
        Server.Faults.Set(path, new FaultSpec { Status = 503 });
        try
        {
            using var host = Online(Server);
            var request = Finish(host, BackendRequests.Post(path, FormFor(path)));
            Assert.True(BackendRequests.Failed(request, SharedUtils.ShowError_SY));
            Assert.Equal(WebResult.ProtocolError, request.Result);
            // ShowError_SY logs under "Tollgate: " where ShowError_ARC uses "ArcFrame: ". Only the
            // status number is looked for, not the words around it.
            Assert.Contains(host.Log.Messages, m => m.StartsWith("Tollgate: ", StringComparison.Ordinal) && m.Contains("503", StringComparison.Ordinal));
        }
        finally { Server.Faults.Remove(path); }
    }

    [Fact]
    public void Offline_every_request_fails_at_once_and_the_game_goes_on()
    {
        using var host = Online(Server);
        // Taken once the host is up, so the final comparison covers just the offline request and
        // the steps after it.
        long before = Server.RequestCount;
        BackendRequests.SetOffline();
        Assert.True(BackendRequests.IsOffline);

        var request = BackendRequests.Post("/arc/fetchproject.php", FormFor("/arc/fetchproject.php"));
        // Checked before the host takes a step: an offline request is finished by the time Post
        // returns.
        Assert.True(request.IsDone);
        Assert.True(BackendRequests.Failed(request, SharedUtils.ShowError_ARC));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        host.Step(3);
        Assert.Equal(before, Server.RequestCount);
        // Exactly one line, the one written by the Failed call; the three steps add nothing to it.
        Assert.Equal(1, host.Log.Count("ArcFrame: "));
    }

    [Fact]
    public void The_mediation_reply_of_the_real_backend_sets_the_keys_ids_and_banner()
    {
        using var host = Online(Server);
        var request = Finish(host, BackendRequests.Post("/sy/fetchServerAdIds.php", FormFor("/sy/fetchServerAdIds.php")));
        Assert.False(BackendRequests.Failed(request, SharedUtils.ShowError_SY));

        // True means the reply was accepted and its values are now in the shared settings
        // instance, which the assertions below read.
        Assert.True(SYSettings.SetMediationDataFromServer(request.Text));
        var s = SYSettings.Instance;
        // The getter picks by platform, and the shipped game identifies itself as Google; the
        // fields read directly hold the keys of the other stores.
        Assert.Equal("zr1-google-mediation-key", SYSettings.GetMediationKey());
        Assert.Equal("zr1-apple-mediation-key", s.MEDKEY_Apple);
        Assert.Equal("zr1-udp-mediation-key", s.MEDKEY_Amazon); // the UDP row comes after Amazon's and wins
        Assert.Equal("zr1-google-app", SYSettings.GetAdmobAppID());
        Assert.Equal("zr1-google-mrec", SYSettings.GetAdmobAdUnits()!.MrecId);
        Assert.Equal("zr1-ingame-key", SYSettings.GetGadsmeAPIKey());
        Assert.Equal(("zr7qsidjp2cfbkqawhu0xqcn7ivn59", "zr5livanq0kpbunquaw5dnsosb0ssy34"), (s.GameAnalyticsIDs_Google!.GameKey, s.GameAnalyticsIDs_Google.SecretKey));
        Assert.Equal(20f, SYSettings.GetAdTimer());
        Assert.Equal((4, 2), (s.BannerSize, s.BannerPosition));
    }

    [Fact]
    public void A_reply_that_echoes_the_signature_never_puts_it_in_the_log()
    {
        const string path = "/sy/fetchServerAdIds.php";
        using var host = Online(Server);
        // The real value is kept so that the checks below search for exactly what the server
        // echoed.
        var signature = SYSettings.GetSignature();
        // Replaces the reply's body with an error text that contains the signature, the worst case
        // for a game that logs server errors.
        Server.Faults.Set(path, new FaultSpec { ReplaceWith = "Invalid Signature: " + signature });
        try
        {
            var request = Finish(host, BackendRequests.Post(path, FormFor(path)));
            // An error text is not mediation data, so the call returns false and logs the text,
            // with the signature masked.
            Assert.False(SYSettings.SetMediationDataFromServer(request.Text));
        }
        finally { Server.Faults.Remove(path); }

        Assert.Contains("Tollgate: Invalid Signature: ***", host.Log.Messages);
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains(signature, StringComparison.Ordinal));
        // The settings objects are checked too, since their text form could carry the signature
        // into a log by another way.
        Assert.DoesNotContain(signature, ARCSettings.Instance.ToString());
        Assert.DoesNotContain(signature, SYSettings.Instance.ToString());
    }
}

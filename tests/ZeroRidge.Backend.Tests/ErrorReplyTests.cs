/*
 * Posts the game's forms to one running server and checks the wording of its refusals, along with
 * a few good replies that lie close to them. StandardServerFixture starts that server once for the
 * whole class, and the tests share its data, log and request record. They send requests but do not
 * change the catalogue, so they can run in any order. The Refusals table feeds one theory, which
 * sends each form raw and looks for the expected words and for leaked signatures.
 */
namespace ZeroRidge.Backend.Tests;

/// <summary>
/// xUnit awaits InitializeAsync before the first test of the class and DisposeAsync after the last,
/// so Server is null just until the start has finished. A test that edits the catalogue should use
/// its own server, as its changes would show in the others.
/// </summary>
public sealed class StandardServerFixture : IAsyncLifetime
{
    public TestData Data { get; } = TestData.Standard();
    /// <summary>
    /// Collects the lines of the server's whole life, from all tests that have run so far. The
    /// server may still be writing, so a reader takes a lock on the list and copies it first.
    /// </summary>
    public List<string> Log { get; } = [];
    public BackendServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await Data.StartAsync(Log);

    /// <summary>
    /// The server is stopped before the folder it reads from is removed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Data.Dispose();
    }
}

/// <summary>Every refusal uses the words the game recognises, and none of them gives the signature away.</summary>
public sealed class ErrorReplyTests(StandardServerFixture fixture) : IClassFixture<StandardServerFixture>
{
    private const string Sig = TestData.Signature;
    private BackendServer Server => fixture.Server;

    /// <summary>
    /// Each row gives a path, a raw form and words that must occur somewhere in the reply. Some
    /// malformed rows need a second look: 99999999999 exceeds 32 bits, %ZZ is not hexadecimal, and
    /// %C3%28 decodes to bytes that are not valid UTF-8. For the address request the ids must be
    /// numbered from 1 up to Count without a gap, so Count=3 with two ids fails, as do ids 1 and 3
    /// with Count=2, and Count=0.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // unknown project or platform
        { "/arc/fetchproject.php", "ProjectId=99&Signature=S&Version=1&Platform=Google", "Sorry" },
        { "/arc/fetchproject.php", "ProjectId=7&Signature=S&Version=1&Platform=Apple", "Sorry" },
        { "/arc/fetchproject.php", "ProjectId=7&Signature=S&Version=1&Platform=Windows", "Sorry" },
        { "/arc/fetchadplacements.php", "ProjectId=99&Signature=S&Platform=Google", "Sorry" },
        { "/sy/fetchServerAdIds.php", "Signature=S&ProjectId=7&Platform=Amazon", "Sorry" },
        { "/sy/fetchPrivacyURL.php", "Signature=S&Brand=Coppervale", "Sorry" },
        { "/utilities/fetchBaseURLs.php", "Signature=S&UrlType=Other", "Sorry" },
        { "/lumenads/scripts/fetchcpproject.php", "ProjectId=99&Signature=S&Platform=Google&Brand=Amberline&Category=Action", "Sorry" },
        { "/lumenads/scripts/fetchcpproject.php", "ProjectId=7&Signature=S&Platform=Google&Brand=Amberline&Category=Knitting", "Sorry" },
        { "/lumenads/scripts/fetchcpadurl.php", "ProjectId1=555&Signature=S&Platform=Google&Count=1", "Sorry" },
        { "/lumenads/scripts/fetchcpadurl.php", "ProjectId1=301&Signature=S&Platform=Apple&Count=1", "Sorry" },
        // a project of another signature is as unknown as one that does not exist
        { "/arc/fetchproject.php", "ProjectId=9&Signature=S&Version=1&Platform=Google", "Sorry" },
        // wrong or missing signature
        { "/arc/fetchproject.php", "ProjectId=7&Signature=W&Version=1&Platform=Google", "Invalid Signature" },
        { "/arc/fetchproject.php", "ProjectId=7&Version=1&Platform=Google", "Invalid Signature" },
        { "/arc/fetchadplacements.php", "ProjectId=7&Signature=short&Platform=Google", "Invalid Signature" },
        { "/sy/fetchServerAdIds.php", "Signature=W&ProjectId=7&Platform=Google", "Invalid Signature" },
        { "/sy/fetchPrivacyURL.php", "Signature=&Brand=Amberline", "Invalid Signature" },
        { "/utilities/fetchBaseURLs.php", "Signature=W&UrlType=LumenAds", "Invalid Signature" },
        { "/lumenads/scripts/fetchcpproject.php", "ProjectId=7&Signature=W&Platform=Google&Brand=Amberline&Category=Action", "Invalid Signature" },
        { "/lumenads/scripts/fetchcpadurl.php", "ProjectId1=301&Platform=Google&Count=1", "Invalid Signature" },
        // data gaps
        { "/sy/fetchServerAdIds.php", "Signature=S&ProjectId=8&Platform=Google", "No Data" },
        { "/lumenads/scripts/fetchcpproject.php", "ProjectId=8&Signature=S&Platform=Google&Brand=Amberline&Category=Action", "No Promo Message Synced" },
        { "/lumenads/scripts/fetchcpproject.php", "ProjectId=7&Signature=S&Platform=Google&Brand=Driftmoor&Category=Action", "mismatch" },
        // malformed fields
        { "/arc/fetchproject.php", "ProjectId=ZR-0001&Signature=S&Version=1&Platform=Google", "Invalid request" },
        { "/arc/fetchproject.php", "ProjectId=7&Signature=S&Platform=Google", "Invalid request" },
        { "/arc/fetchproject.php", "ProjectId=7&Signature=S&Version=1%20;rm&Platform=Google", "Invalid request" },
        { "/arc/fetchproject.php", "ProjectId=99999999999&Signature=S&Version=1&Platform=Google", "Invalid request" },
        { "/arc/fetchadplacements.php", "ProjectId=7&ProjectId=8&Signature=S&Platform=Google", "Invalid request" },
        { "/arc/fetchadplacements.php", "ProjectId=7&Signature=S&Platform=Goo%ZZgle", "Invalid request" },
        { "/arc/fetchadplacements.php", "ProjectId=7&Signature=S&Platform=%C3%28", "Invalid request" },
        { "/sy/fetchPrivacyURL.php", "Signature=S&Brand=<script>", "Invalid request" },
        { "/utilities/fetchBaseURLs.php", "Signature=S", "Invalid request" },
        { "/lumenads/scripts/fetchcpadurl.php", "ProjectId1=301&ProjectId2=302&Signature=S&Platform=Google&Count=3", "Invalid request" },
        { "/lumenads/scripts/fetchcpadurl.php", "ProjectId1=301&ProjectId3=302&Signature=S&Platform=Google&Count=2", "Invalid request" },
        { "/lumenads/scripts/fetchcpadurl.php", "Signature=S&Platform=Google&Count=0", "Invalid request" },
    };

    /// <summary>Forms are written out raw ("S" and "W" stand for the right and a wrong signature) so malformed encodings reach the server.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_carry_the_words_the_game_looks_for(string path, string form, string expected)
    {
        // A value of its own that occurs nowhere else, so that the last check can tell whether the
        // reply repeats what the caller sent.
        const string wrong = "WrongWrongWrongWrongWrongWrongWrongWrong";
        // The replacement respects case, so "Signature=short" and an empty signature go out as
        // written. The second step works on the result of the first and relies on the right
        // signature not beginning with W.
        var body = form.Replace("Signature=S", "Signature=" + Sig).Replace("Signature=W", "Signature=" + wrong);
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await Http.Client.PostAsync(Server.BaseUrl + path, content);
        var reply = await response.Content.ReadAsStringAsync();

        Assert.Contains(expected, reply);
        // The two data-gap replies are allowed by their exact text, because they need not read as
        // an error by the general rule. The reply is passed along so that a failure prints it.
        Assert.True(Names.ReadsAsError(reply) || reply is "No Data" or "No Promo Message Synced", reply);
        Assert.DoesNotContain(Sig, reply);
        Assert.DoesNotContain(wrong, reply);
    }

    [Fact]
    public async Task Data_endpoints_accept_the_same_form_in_any_order_and_answer_UDP_house_ads_as_Google()
    {
        // The fields come in another order than elsewhere, and UDP is sent as the platform. The
        // answer has the same campaign type, 3, as the Google build of project 7.
        var reply = await Http.PostAsync(Server, "/arc/fetchproject.php",
            ("Platform", "UDP"), ("Version", "2.1"), ("Signature", Sig), ("ProjectId", "7"));
        Assert.Equal(3, Http.Json(reply).GetProperty("CampaignType").GetInt32());

        // This reply has two lines, the first with the promoted projects and the second with the
        // promo texts. Two projects are listed in their fixed order but a single text, so the
        // lines need not be equally long.
        var (ids, texts) = Http.TwoLines(await Http.PostAsync(Server, "/lumenads/scripts/fetchcpproject.php",
            ("ProjectId", "7"), ("Signature", Sig), ("Platform", "Google"), ("Brand", "Amberline"), ("Category", "Action")));
        Assert.Equal([301, 302], Http.Data(ids).Select(i => i.GetProperty("Id").GetInt32()));
        Assert.Equal("Play the first game.", Assert.Single(Http.Data(texts)).GetProperty("PromoMessage").GetString());
    }

    /// <summary>
    /// A placement's name may contain the word Failed, which would otherwise mark a reply as an
    /// error. The check therefore leaves that word out, and a placement named LevelFailed stays
    /// usable.
    /// </summary>
    [Fact]
    public async Task A_placements_reply_may_carry_LevelFailed_since_the_game_reads_it_without_that_word()
    {
        var reply = await Http.PostAsync(Server, "/arc/fetchadplacements.php", ("ProjectId", "7"), ("Signature", Sig), ("Platform", "Google"));
        Assert.Equal(["LevelFailed", "MainMenu"], Http.Data(Http.Json(reply)).Select(r => r.GetProperty("Placement").GetString()));
        Assert.False(Names.ReadsAsError(reply, ignoreFailed: true));
    }

    [Fact]
    public async Task Oversized_forms_and_other_body_types_are_refused()
    {
        // The padding takes the form over the size limit, and this is answered with status 413 and
        // not with the words used for malformed fields.
        using (var big = await Http.PostRawAsync(Server, "/arc/fetchproject.php", ("ProjectId", "7"), ("Pad", new string('x', 20_000))))
            Assert.Equal(413, (int)big.StatusCode);

        // A JSON body gets the ordinary "Invalid request" text, although it carries a valid
        // project id. A GET on the same path is turned away by its method, with 405.
        using var json = new StringContent("{\"ProjectId\":7}", System.Text.Encoding.UTF8, "application/json");
        using var response = await Http.Client.PostAsync(Server.BaseUrl + "/arc/fetchproject.php", json);
        Assert.StartsWith("Invalid request", await response.Content.ReadAsStringAsync());

        using var get = await Http.GetAsync(Server, "/arc/fetchproject.php");
        Assert.Equal(405, (int)get.StatusCode);
    }

    [Fact]
    public async Task Signatures_never_reach_the_log_or_the_request_record()
    {
        // The wrong signature is checked as well as the right one, since a mistyped one may differ
        // from the real one by a single character.
        const string wrong = "NotTheSignatureNotTheSignatureNotTheSig1";
        await Http.PostAsync(Server, "/sy/fetchPrivacyURL.php", ("Signature", Sig), ("Brand", "Amberline"));
        await Http.PostAsync(Server, "/sy/fetchPrivacyURL.php", ("Signature", wrong), ("Brand", "Amberline"));

        // The lines are copied under the lock and examined outside it, so the server is not held
        // up while the checks run.
        string[] lines;
        lock (fixture.Log) lines = [.. fixture.Log];
        // Comes first for a reason: the checks below would pass on an empty log, so the request
        // must be shown to have been logged at all.
        Assert.Contains(lines, l => l.Contains("/sy/fetchPrivacyURL.php"));
        Assert.All(lines, l => Assert.DoesNotContain(Sig, l));
        Assert.All(lines, l => Assert.DoesNotContain(wrong, l));
        // The record keeps the fields of each request, so their values are searched one by one for
        // both signatures.
        Assert.All(Server.RecentRequests, r => Assert.All(r.Fields, f => Assert.DoesNotContain(Sig, f.Value)));
        Assert.All(Server.RecentRequests, r => Assert.All(r.Fields, f => Assert.DoesNotContain(wrong, f.Value)));
    }
}

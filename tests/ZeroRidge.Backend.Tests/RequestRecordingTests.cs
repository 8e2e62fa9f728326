/*
 * Checks what a running BackendServer records about the requests sent to it. xUnit creates the
 * class anew for each test case, so a case starts its own server on its own data folder and shares
 * no record with another. A test sends through Http, awaits the reply, and then reads
 * LastRequestTo, LastRequest or RecentRequests.
 */
namespace ZeroRidge.Backend.Tests;

/// <summary>The game's own tests read back what it sent: fields in arrival order, the signature only as valid or not.</summary>
public sealed class RequestRecordingTests : IAsyncLifetime
{
    private readonly TestData _data = TestData.Standard();
    private BackendServer _server = null!;

    public async Task InitializeAsync() => _server = await _data.StartAsync();

    public async Task DisposeAsync()
    {
        // The server was started on the folder that _data deletes, so it has to stop first.
        await _server.DisposeAsync();
        _data.Dispose();
    }

    [Theory]
    [InlineData("ProjectId", "Signature", "Version", "Platform")]
    [InlineData("Platform", "Version", "Signature", "ProjectId")]
    [InlineData("Signature", "ProjectId", "Platform", "Version")]
    public async Task Fields_are_recorded_in_the_order_they_arrive(params string[] order)
    {
        var values = new Dictionary<string, string>
        {
            ["ProjectId"] = "7", ["Signature"] = TestData.Signature, ["Version"] = "2.1 beta", ["Platform"] = "Google",
        };
        await Http.PostAsync(_server, "/arc/fetchproject.php", order.Select(n => (n, values[n])).ToArray());

        // Project 7 has version 2.1 in the standard data, while 2.1 beta is sent. The request is
        // refused, yet it is recorded in full and its signature still counts as valid.
        var request = _server.LastRequestTo("/arc/fetchproject.php")!;
        Assert.Equal(order, request.FieldNames);
        Assert.Equal("POST", request.Method);
        Assert.True(request.SignatureValid);
        Assert.Equal(RecordedRequest.MaskedValue, request.Field("Signature"));
        Assert.Equal("2.1 beta", request.Field("Version"));
        Assert.Equal("Invalid request", request.Outcome);
    }

    [Fact]
    public async Task Numbered_fields_and_a_bad_signature_are_recorded_as_sent()
    {
        await Http.PostAsync(_server, "/lumenads/scripts/fetchcpadurl.php",
            ("ProjectId1", "302"), ("ProjectId2", "301"), ("Signature", TestData.OtherSignature + "x"), ("Platform", "Google"), ("Count", "2"));
        await Http.GetAsync(_server, "/getconfig/pubvendors?project=8");

        // The path is given here without its leading slash, and the lookup must still find the
        // post.
        var post = _server.LastRequestTo("lumenads/scripts/fetchcpadurl.php")!;
        Assert.Equal(["ProjectId1", "ProjectId2", "Signature", "Platform", "Count"], post.FieldNames);
        Assert.False(post.SignatureValid);
        Assert.Equal("Invalid Signature", post.Outcome);

        var last = _server.LastRequest!;
        Assert.Equal(("GET", "/getconfig/pubvendors", "?project=8"), (last.Method, last.Path, last.Query));
        // SignatureValid has three states: true, false, and null for a request such as this one
        // that sent no signature.
        Assert.Null(last.SignatureValid);
        Assert.Empty(last.Fields);
    }

    [Fact]
    public async Task A_base_address_with_a_trailing_slash_still_reaches_the_endpoints()
    {
        // A base address ending in a slash, joined to a path starting with one, gives this double
        // slash. The record shows the path with a single one.
        var reply = await Http.PostAsync(_server, "//utilities/fetchBaseURLs.php", ("Signature", TestData.Signature), ("UrlType", "LumenAds"));
        Assert.Equal(_server.BaseUrl + "/", reply);
        Assert.Equal("/utilities/fetchBaseURLs.php", _server.LastRequest!.Path);
    }

    [Fact]
    public async Task The_record_keeps_the_latest_requests_and_can_be_cleared()
    {
        // The loop sends numbers 0 to Capacity + 9, ten more than fit, so 0 to 9 drop out and 10
        // becomes the oldest.
        for (var i = 0; i < RequestLog.Capacity + 10; i++) await Http.GetAsync(_server, $"/nothing/{i}.php");
        var recent = _server.RecentRequests;
        Assert.Equal(RequestLog.Capacity, recent.Count);
        Assert.Equal("/nothing/10.php", recent[0].Path);
        Assert.Equal($"/nothing/{RequestLog.Capacity + 9}.php", recent[^1].Path);
        Assert.Equal(404, recent[^1].Status);

        _server.ClearRequests();
        Assert.Null(_server.LastRequest);
        Assert.Empty(_server.RecentRequests);
    }
}

using System.Net;
using System.Text;
using ZeroRidge.Backend.Analytics;

namespace ZeroRidge.Backend.Tests;

public sealed class CollectorTests
{
    private static string Event(string category, string eventId, string user, string session, long ts, string extra = "") =>
        $"{{\"category\":\"{category}\",\"event_id\":\"{eventId}\",\"n\":1,\"session_id\":\"{session}\",\"user_id\":\"{user}\",\"platform\":\"desktop\",\"build\":\"1.0\",\"sdk_version\":\"zr-analytics 1.0\",\"client_ts\":{ts}{extra}}}";

    internal static string Batch(string id, params string[] events) => $"{{\"batch_id\":\"{id}\",\"events\":[{string.Join(",", events)}]}}";

    internal static async Task<(HttpStatusCode, string)> Post(BackendServer server, string body, string type = "application/json")
    {
        using var reply = await Http.Client.PostAsync(server.BaseUrl + Collector.Path, new StringContent(body, Encoding.UTF8, type));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    internal static string[] SampleEvents(long day1, long day2) =>
    [
        Event("progression", "Start:TDM:Crossroads", "u1", "s1", day1),
        Event("progression", "Complete:TDM:Crossroads", "u1", "s1", day1, ",\"score\":12"),
        Event("progression", "Start:CTF:Foundry", "u2", "s2", day1),
        Event("progression", "Fail:CTF:Foundry", "u2", "s2", day2),
        Event("progression", "Start:CTF:Foundry", "u2", "s3", day2),
        Event("impression", "impression:banner", "u1", "s1", day1, ",\"impression\":{\"ad_network\":\"tidewave\",\"placement\":\"MainMenu\",\"revenue\":0.002}"),
        Event("impression", "impression:banner", "u2", "s2", day2, ",\"impression\":{\"ad_network\":\"tidewave\",\"placement\":\"MainMenu\",\"revenue\":0.003}"),
        Event("ads", "show:interstitial", "u1", "s1", day1, ",\"ad_action\":\"show\",\"ad_type\":\"interstitial\",\"ad_sdk_name\":\"lumenadinterstitial\",\"ad_placement\":\"Mike's Farm: <b>Reloaded</b>\""),
        Event("ads", "show:interstitial", "u2", "s2", day1, ",\"ad_action\":\"show\",\"ad_type\":\"interstitial\",\"ad_sdk_name\":\"lumenadinterstitial\",\"ad_placement\":\"Mike's Farm: <b>Reloaded</b>\""),
        Event("ads", "clicked:interstitial", "u2", "s2", day1, ",\"ad_action\":\"clicked\",\"ad_type\":\"interstitial\",\"ad_sdk_name\":\"lumenadinterstitial\",\"ad_placement\":\"Mike's Farm: <b>Reloaded</b>\""),
    ];

    [Fact]
    public async Task A_batch_posted_twice_is_stored_once_and_summed_per_day_mode_placement_and_title()
    {
        using var data = TestData.Standard();
        await using var server = await data.StartAsync();
        var day1 = DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeSeconds();
        var day2 = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var batch = Batch("batch-0001-aaaa", SampleEvents(day1, day2));

        Assert.Equal((HttpStatusCode.OK, "{\"stored\":10,\"duplicate\":false}"), await Post(server, batch));
        Assert.Equal((HttpStatusCode.OK, "{\"stored\":0,\"duplicate\":true}"), await Post(server, batch));

        var s = server.Collector.Summarise();
        Assert.Equal(2, s.Days.Count);
        Assert.Equal((2L, 2L), (s.Days[0].Players, s.Days[0].Sessions));
        Assert.Equal((1L, 2L), (s.Days[1].Players, s.Days[1].Sessions));
        Assert.Equal([("CTF Foundry", 2L, 0L, 1L), ("TDM Crossroads", 1L, 1L, 0L)], s.Funnel);
        var impression = Assert.Single(s.Impressions);
        Assert.Equal(("MainMenu", "tidewave", 2L), (impression.Placement, impression.Network, impression.Impressions));
        Assert.Equal(0.005, impression.Revenue, 9);
        Assert.Equal([("Mike's Farm: <b>Reloaded</b>", 2L, 1L)], s.HouseAds);
    }

    [Theory]
    [InlineData("not json", "the body is not JSON")]
    [InlineData("[1,2]", "batch_id")]
    [InlineData("{\"batch_id\":\"short\",\"events\":[]}", "batch_id")]
    [InlineData("{\"batch_id\":\"x'); DROP TABLE events; --\",\"events\":[]}", "batch_id")]
    [InlineData("{\"batch_id\":\"batch-0002-bbbb\",\"events\":{}}", "events must be an array")]
    [InlineData("{\"batch_id\":\"batch-0002-bbbb\",\"events\":[{\"category\":5}]}", "event 0 is not an analytics event")]
    [InlineData("{\"batch_id\":\"batch-0002-bbbb\",\"events\":[\"text\"]}", "event 0 is not an analytics event")]
    public async Task A_malformed_batch_is_refused_whole_with_a_reason(string body, string reason)
    {
        using var data = TestData.Standard();
        var log = new List<string>();
        await using var server = await data.StartAsync(log);
        var (status, reply) = await Post(server, body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(reason, reply);
        Assert.Empty(server.Collector.Summarise().Days);
        lock (log) Assert.Contains(log, l => l.StartsWith("collector: refused a batch"));
    }

    [Fact]
    public async Task A_batch_of_the_wrong_type_or_too_large_is_refused()
    {
        using var data = TestData.Standard();
        await using var server = await data.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(server, Batch("batch-0003-cccc"), "text/plain")).Item1);
        var huge = Batch("batch-0004-dddd", Enumerable.Repeat(Event("progression", "Start:" + new string('m', 200), "u", "s", 0), 5000).ToArray());
        // The backend answers 413 as soon as it knows, and may close the connection while the client is still sending.
        try
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(server, huge)).Item1);
        }
        catch (HttpRequestException)
        {
        }
        Assert.Empty(server.Collector.Summarise().Days);
    }
}

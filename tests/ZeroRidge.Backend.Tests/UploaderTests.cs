/*
 * Drives the analytics uploader against a collector started inside the test, or against a port
 * with no listener, and checks that batches wait in the outbox and are stored once. A test
 * typically opens a data directory, starts the server, points the uploader at it with UseBackend
 * and hands it batches with Keep. Sending goes on in the background, so results are polled with
 * Until before the collector's summary is counted. The quit tests instead check the state as soon
 * as the blocking call returns.
 */
using System.Net;
using System.Net.Sockets;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Analytics;

namespace ZeroRidge.Backend.Tests;

/// <summary>The analytics SDK's uploader against the real collector: offline waiting, lost replies, an unreachable backend.</summary>
public sealed class UploaderTests
{
    /// <summary>
    /// Keeps log lines for the asserts. Writes can come from the uploader's background work while a
    /// test reads, so both sides lock the same list.
    /// </summary>
    private sealed class Lines : ILogSink
    {
        public readonly List<string> All = [];
        public void Write(LogLevel level, string message) { lock (All) All.Add(level + " " + message); }
    }

    /// <summary>Sends each request on, but loses the reply to the first one, as a dropped connection would.</summary>
    private sealed class LoseFirstReply() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// A field, not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Calls;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The request is awaited in full before the failure is raised, so the collector has
            // already handled the batch. That makes the next attempt a true repeat.
            var reply = await base.SendAsync(request, cancellationToken);
            if (Interlocked.Increment(ref Calls) == 1)
            {
                reply.Dispose();
                throw new HttpRequestException("connection reset");
            }
            return reply;
        }
    }

    /// <summary>
    /// Each event's event_id begins with Start, which is what Stored counts; n only tells the
    /// events apart.
    /// </summary>
    private static string Event(int n) =>
        $"{{\"category\":\"progression\",\"event_id\":\"Start:TDM:Crossroads\",\"n\":{n},\"session_id\":\"s1\",\"user_id\":\"u1\",\"client_ts\":{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}}}";

    /// <summary>
    /// Sums the starts over all levels. A two-event batch stored twice would give 4 instead of 2.
    /// </summary>
    private static long Stored(BackendServer server) => server.Collector.Summarise().Funnel.Sum(f => f.Start);

    /// <summary>
    /// The condition is evaluated again after the loop, so a timeout fails here; it must have no
    /// side effects and must stay true once reached.
    /// </summary>
    private static async Task Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.True(done());
    }

    [Fact]
    public async Task Batches_wait_offline_within_their_bound_and_each_reaches_the_collector_once()
    {
        // Disposal runs in reverse order, so the directory outlives the server and the uploader
        // that use it.
        using var data = TestData.Standard();
        await using var server = await data.StartAsync();
        var log = new Lines();
        using var uploader = new AnalyticsUploader(Path.Combine(data.Dir, "outbox"), new Logger(log)) { MaxOutboxBatches = 3 };

        // No backend is set yet, so the batches can only pile up: five are kept, the bound of 3
        // leaves three waiting and two dropped, with one log line for both drops.
        for (var i = 0; i < 5; i++) uploader.Keep([Event(2 * i), Event(2 * i + 1)]);
        Assert.Equal(3, uploader.PendingBatches);
        Assert.Equal(2, uploader.DroppedBatches);
        lock (log.All) Assert.Single(log.All, l => l.Contains("outbox of unsent batches is full"));

        uploader.UseBackend("offline:");
        Assert.Null(uploader.CollectorUrl);
        uploader.UseBackend(server.BaseUrl);
        await Until(() => uploader.PendingBatches == 0 && uploader.SentBatches == 3);
        // Three surviving batches of two events each.
        Assert.Equal(6, Stored(server));
    }

    [Fact]
    public async Task A_batch_whose_reply_was_lost_is_sent_again_with_its_id_and_stored_once()
    {
        using var data = TestData.Standard();
        await using var server = await data.StartAsync();
        var handler = new LoseFirstReply();
        using var uploader = new AnalyticsUploader(Path.Combine(data.Dir, "outbox"), new Logger(new Lines()), handler) { FirstBackoff = TimeSpan.FromMilliseconds(10) };
        uploader.UseBackend(server.BaseUrl);
        uploader.Keep([Event(1), Event(2)]);

        await Until(() => uploader.PendingBatches == 0 && uploader.SentBatches == 1);
        // Two requests prove the resend, and two stored events, not four, prove that the collector
        // recognised the repeated batch.
        Assert.Equal(2, handler.Calls);
        Assert.Equal(2, Stored(server));
    }

    [Fact]
    public async Task An_unreachable_collector_keeps_the_batches_says_so_once_and_is_tried_again_later()
    {
        using var data = TestData.Standard();
        var port = FreePort();
        var log = new Lines();
        // Short back-offs fit several failed attempts into the half second below, which gives the
        // single log line something to prove.
        using var uploader = new AnalyticsUploader(Path.Combine(data.Dir, "outbox"), new Logger(log)) { FirstBackoff = TimeSpan.FromMilliseconds(20), MaxBackoff = TimeSpan.FromMilliseconds(100) };
        uploader.UseBackend($"http://127.0.0.1:{port}");
        uploader.Keep([Event(1)]);
        uploader.Keep([Event(2)]);
        await Task.Delay(500);
        Assert.Equal(2, uploader.PendingBatches);
        lock (log.All) Assert.Single(log.All, l => l.Contains("cannot be reached"));

        // The backend comes up on that port: the waiting batches go without anything else being done.
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataDir = data.Dir, Port = port });
        await Until(() => uploader.PendingBatches == 0);
        Assert.Equal(2, Stored(server));
    }

    [Fact]
    public async Task At_quit_the_sessions_last_events_reach_the_collector_before_the_game_is_gone()
    {
        using var data = TestData.Standard();
        await using var server = await data.StartAsync();
        using var host = new HeadlessHost(dataPath: Path.Combine(data.Dir, "game"));
        host.World.MakeCurrent();
        var sdk = AnalyticsSdk.Instance;
        sdk.Settings.ClearPlatforms();
        sdk.Settings.AddPlatform(AnalyticsPlatform.Android);
        // The list was cleared first, so the platform just added is index 0, the one both key
        // calls address.
        sdk.Settings.UpdateGameKey(0, "5c6bcb5402204249437fb5a7a80a4959");
        sdk.Settings.UpdateSecretKey(0, "16cc472e91296c839529e85491535e7e48899a1d");
        sdk.Uploader.UseBackend(server.BaseUrl);
        Assert.True(sdk.Initialize());
        sdk.AddProgressionEvent(ProgressionStatus.Start, "1");
        sdk.AddProgressionEvent(ProgressionStatus.Fail, "1");

        // Nothing was flushed before: the quit alone writes the events and sends them.
        host.World.Application.Quit();
        // There is no polling here: Quit must not return before the batch has been sent.
        Assert.Equal(0, sdk.Uploader.PendingBatches);
        var summary = server.Collector.Summarise();
        var level = Assert.Single(summary.Funnel);
        Assert.Equal(("1", 1L, 0L, 1L), level);
        Assert.Equal(1, Assert.Single(summary.Days).Sessions);
    }

    [Theory]
    [InlineData(false)] // offline: no collector is set
    [InlineData(true)]  // a collector on a port nobody listens on
    public void The_wait_at_quit_gives_up_without_a_collector_and_keeps_the_batch(bool unreachable)
    {
        using var data = TestData.Standard();
        using var uploader = new AnalyticsUploader(Path.Combine(data.Dir, "outbox"), new Logger(new Lines()));
        uploader.UseBackend(unreachable ? $"http://127.0.0.1:{FreePort()}" : "offline:");
        uploader.Keep([Event(1)]);

        // The first failed send ends the wait (the back-off after it is seconds long); the limit is far beyond it.
        var limit = TimeSpan.FromSeconds(60);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(uploader.WaitUntilSent(limit));
        Assert.True(waited.Elapsed < limit, "the wait ran to its limit");
        // Giving up the wait must not discard the batch.
        Assert.Equal(1, uploader.PendingBatches);
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The number is read before the listener is
    /// disposed, and the disposal frees the port again.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

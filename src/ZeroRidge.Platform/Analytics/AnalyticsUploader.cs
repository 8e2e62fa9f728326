using System.Globalization;
using System.Net;
using System.Text;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Analytics;

/// <summary>
/// Sends the analytics SDK's batches to the publisher's collector. Each batch is first kept as a file in an
/// outbox, named by its id, so a batch survives a quit or a lost connection and a retry carries the same id (the
/// collector stores it once). The outbox is bounded: past its limits the oldest batches go. Sending runs on the
/// thread pool, one batch at a time, backing off after each failure; the frame loop never waits for it.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public const string CollectorPath = "/collect/batch";

    readonly string outbox;
    readonly Logger log;
    readonly object gate = new();
    readonly HttpClient http;
    bool running;
    bool disposed;
    int failures;
    bool lastFailed;
    int drops;
    long sent;
    string? collectorUrl;

    public AnalyticsUploader(string outboxFolder, Logger log, HttpMessageHandler? handler = null)
    {
        outbox = outboxFolder;
        this.log = log;
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = TimeSpan.FromSeconds(15);
    }

    /// <summary>The collector's address; null while the game is offline, when batches only wait in the outbox.</summary>
    public string? CollectorUrl
    {
        get { lock (gate) return collectorUrl; }
        set
        {
            lock (gate) collectorUrl = value;
            Kick();
        }
    }

    /// <summary>Sets the collector from the backend's base address, or clears it for the offline marker or a bad address.</summary>
    public void UseBackend(string? baseUrl)
    {
        CollectorUrl = Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? baseUrl!.TrimEnd('/') + CollectorPath
            : null;
    }

    /// <summary>At most this many bytes of batches wait while offline.</summary>
    public long MaxOutboxBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>At most this many batches wait while offline.</summary>
    public int MaxOutboxBatches { get; set; } = 500;

    /// <summary>The first wait after a failure; it doubles with each further one, up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan FirstBackoff { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxBackoff { get; set; } = TimeSpan.FromMinutes(5);

    public long SentBatches => Interlocked.Read(ref sent);
    public int DroppedBatches => Volatile.Read(ref drops);
    public int PendingBatches => Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.json").Length : 0;

    /// <summary>Keeps a batch of event lines (JSON objects) in the outbox and starts sending. Called off the frame loop.</summary>
    public void Keep(IReadOnlyList<string> events)
    {
        if (events.Count == 0) return;
        // Names sort by time, so the oldest batch is sent, and dropped, first.
        var id = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];
        var body = new StringBuilder(64 + events.Sum(e => e.Length + 1));
        body.Append("{\"batch_id\":\"").Append(id).Append("\",\"events\":[");
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) body.Append(',');
            body.Append(events[i]);
        }
        body.Append("]}");
        try
        {
            Directory.CreateDirectory(outbox);
            var path = Path.Combine(outbox, id + ".json");
            File.WriteAllText(path + ".tmp", body.ToString());
            File.Move(path + ".tmp", path);
            Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error(AnalyticsSdk.LogPrefix + "A batch could not be kept for sending: " + e.Message);
            return;
        }
        Kick();
    }

    void Trim()
    {
        var files = new DirectoryInfo(outbox).GetFiles("*.json").OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        long total = files.Sum(f => f.Length);
        int dropped = 0;
        while (files.Count > 0 && (files.Count > MaxOutboxBatches || total > MaxOutboxBytes))
        {
            total -= files[0].Length;
            try { files[0].Delete(); } catch (IOException) { }
            files.RemoveAt(0);
            dropped++;
        }
        if (dropped > 0 && Interlocked.Add(ref drops, dropped) == dropped)
            log.Warning(AnalyticsSdk.LogPrefix + "The outbox of unsent batches is full; the oldest are dropped.");
    }

    void Kick()
    {
        lock (gate)
        {
            if (running || disposed || collectorUrl is null) return;
            running = true;
        }
        _ = Task.Run(SendAll);
    }

    async Task SendAll()
    {
        while (true)
        {
            string? url;
            lock (gate) url = disposed ? null : collectorUrl;
            var next = url is null || !Directory.Exists(outbox) ? null : Directory.GetFiles(outbox, "*.json").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (next is null)
            {
                lock (gate) { running = false; Monitor.PulseAll(gate); }
                // A batch kept or an address set between the look and the flag would otherwise wait for the next one.
                if (url is not null && Directory.Exists(outbox) && Directory.GetFiles(outbox, "*.json").Length > 0) Kick();
                return;
            }
            var outcome = await Send(url!, next).ConfigureAwait(false);
            lock (gate) { lastFailed = outcome == Outcome.Retry; Monitor.PulseAll(gate); }
            if (outcome == Outcome.Retry)
            {
                var wait = Backoff(++failures);
                if (failures == 1) log.Warning(AnalyticsSdk.LogPrefix + "The collector cannot be reached; unsent batches wait in the outbox and are sent again later.");
                try { await Task.Delay(wait).ConfigureAwait(false); } catch (ObjectDisposedException) { }
                continue;
            }
            failures = 0;
            try { File.Delete(next); } catch (IOException) { }
            if (outcome == Outcome.Sent) Interlocked.Increment(ref sent);
        }
    }

    enum Outcome { Sent, Refused, Retry }

    async Task<Outcome> Send(string url, string file)
    {
        string body;
        try { body = await File.ReadAllTextAsync(file).ConfigureAwait(false); }
        catch (IOException) { return Outcome.Refused; }
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var reply = await http.PostAsync(url, content).ConfigureAwait(false);
            if (reply.IsSuccessStatusCode) return Outcome.Sent;
            // A batch the collector refuses will be refused again; anything else may pass later.
            if (reply.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge)
            {
                log.Error(AnalyticsSdk.LogPrefix + "The collector refused a batch (" + (int)reply.StatusCode + "); it is dropped.");
                return Outcome.Refused;
            }
            return Outcome.Retry;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return Outcome.Retry;
        }
        catch (ObjectDisposedException)
        {
            return Outcome.Retry;
        }
    }

    /// <summary>
    /// At quit: waits at most <paramref name="limit"/> for the outbox to be sent, so a session's last batches reach
    /// the collector now rather than at the next start. Gives up at once offline or after a failed send, since a
    /// collector that cannot be reached now will not be reached before the game is gone. Whether all were sent.
    /// </summary>
    public bool WaitUntilSent(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (gate)
        {
            while (true)
            {
                if (disposed || collectorUrl is null || lastFailed) return false;
                if (!running && PendingBatches == 0) return true;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // Woken after every send and when the sender stops; the time-out only bounds the whole wait.
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>Doubling waits with a random quarter on top, so many games coming back online do not call at once.</summary>
    TimeSpan Backoff(int failure)
    {
        var ms = Math.Min(MaxBackoff.TotalMilliseconds, FirstBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(failure - 1, 20)));
        return TimeSpan.FromMilliseconds(ms * (1 + Random.Shared.NextDouble() * 0.25));
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
        http.Dispose();
    }
}

/*
 * Starts a backend on a temporary data directory and times whole rounds of HTTP requests against
 * it. Setup writes the catalogue and one media file, starts the server and creates one HttpClient
 * per simulated client. Both benchmarks hand a single-request method to Load, which runs it on all
 * clients at once, and each response ends in Drain, which throws on a bad answer. Load leaves
 * latencies and throughputs in shared fields that Cleanup sorts and prints before it stops the
 * server and deletes the directory.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ZeroRidge.Backend;

namespace ZeroRidge.Bench;

/// <summary>
/// Loopback load on the backend: 16 or 256 clients, each with its own connection, send requests back to back,
/// with the catalogue in SQLite, or in PostgreSQL when ZR_BENCH_POSTGRES holds a connection string.
/// One operation is one request, so BenchmarkDotNet's mean is the time per request under that load;
/// throughput and per-request latency percentiles of the measured iterations are printed at cleanup.
/// Run: dotnet run -c Release --project bench/ZeroRidge.Bench -- --filter *BackendBenchmarks*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: WarmupIterations, iterationCount: MeasuredIterations)]
public class BackendBenchmarks
{
    public const int RequestsPerInvoke = 4096;

    [Params(16, 256)]
    public int Clients { get; set; }

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    /// <summary>
    /// Each value of Clients must divide the total evenly, or fewer requests would be sent than the
    /// per-operation figures assume: 16 clients send 256 each and 256 clients send 16, both 4096 in
    /// all.
    /// </summary>
    private int RequestsPerClient => RequestsPerInvoke / Clients;
    private const int WarmupIterations = 2;
    private const int MeasuredIterations = 10;
    private const int MediaBytes = 200 * 1024;
    /// <summary>
    /// Written to projects.json and sent by FetchProjectOnce; the two must agree, as must the
    /// project id, version and platform there.
    /// </summary>
    private const string Signature = "BenchSignatureBenchSignatureBenchSig0001";

    // Room for exactly the measured iterations: warm-up samples are overwritten by the time cleanup reads them.
    private readonly long[] _latencies = new long[RequestsPerInvoke * MeasuredIterations];
    private readonly List<double> _throughputs = [];
    /// <summary>
    /// Counts the requests completed since set-up, warm-up included, so it can pass the length of
    /// the latency array; Load turns it into a slot and Cleanup caps it.
    /// </summary>
    private long _samples;
    private string _dataDir = "";
    private BackendServer _server = null!;
    private HttpClient[] _clients = [];
    private string _projectUrl = "";
    private string _mediaUrl = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "zr-backend-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dataDir, "media", "501"));
        var media = new byte[MediaBytes];
        new Random(5).NextBytes(media);
        File.WriteAllBytes(Path.Combine(_dataDir, "media", "501", "interstitial.png"), media);
        var projects = new JsonObject
        {
            ["Projects"] = new JsonArray(new JsonObject
            {
                ["ProjectId"] = 1,
                ["Signature"] = Signature,
                ["Builds"] = new JsonArray(new JsonObject
                {
                    ["Platforms"] = new JsonArray("Google"),
                    ["Version"] = "1.0.0",
                    ["Switches"] = new JsonObject { ["ShowAds"] = true, ["ShowCrossPromo"] = true },
                }),
            }),
        };
        File.WriteAllText(Path.Combine(_dataDir, "projects.json"), projects.ToJsonString());
        File.WriteAllText(Path.Combine(_dataDir, "brands.json"), "{\"Brands\":[]}");

        var postgres = Environment.GetEnvironmentVariable("ZR_BENCH_POSTGRES");
        if (Store == "postgres" && string.IsNullOrEmpty(postgres))
        {
            // BenchmarkDotNet has no skip; say so plainly and measure SQLite under this name no further.
            throw new InvalidOperationException("PostgreSQL benchmark skipped: ZR_BENCH_POSTGRES is not set");
        }
        _server = BackendServer.StartAsync(new BackendOptions { DataDir = _dataDir, PostgresConnectionString = Store == "postgres" ? postgres : null }).GetAwaiter().GetResult();
        // A shared database may hold an earlier run's catalogue; this run's files replace it.
        if (Store == "postgres") _server.ReloadData();
        _projectUrl = _server.BaseUrl + "/arc/fetchproject.php";
        _mediaUrl = _server.BaseUrl + "/lumenads/ads/501/interstitial.png";
        _clients = new HttpClient[Clients];
        for (var i = 0; i < Clients; i++)
        {
            // One connection per client keeps the number of connections at Clients, and skipping
            // the proxy sends the loopback traffic straight to the server.
            _clients[i] = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, UseProxy = false });
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var count = (int)Math.Min(_samples, _latencies.Length);
        var sorted = _latencies[..count];
        Array.Sort(sorted);
        double Micro(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
        // Keeps the last ten rates, which drops earlier warm-up ones: with 12 recorded, the first
        // two are skipped. The list is sorted, so its middle element serves as the median.
        var measured = _throughputs.Skip(Math.Max(0, _throughputs.Count - MeasuredIterations)).Order().ToList();
        if (count > 0 && measured.Count > 0)
        {
            Console.WriteLine(
                $"// Backend load ({Store}): {count} requests by {Clients} clients; median {measured[measured.Count / 2]:F0} requests/s; " +
                $"latency median {Micro(sorted[count / 2]):F0} us, p99 {Micro(sorted[(int)(count * 0.99)]):F0} us, max {Micro(sorted[^1]):F0} us");
        }
        foreach (var client in _clients) client.Dispose();
        if (_server is null) return;
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public Task FetchProject() => Load(FetchProjectOnce);

    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public Task Media200KB() => Load(FetchMediaOnce);

    private async Task Load(Func<HttpClient, byte[], Task> request)
    {
        var started = Stopwatch.GetTimestamp();
        var tasks = new Task[Clients];
        var perClient = RequestsPerClient;
        for (var c = 0; c < Clients; c++)
        {
            var client = _clients[c];
            tasks[c] = Task.Run(async () =>
            {
                // One buffer per client, reused for all its requests: the clients run in parallel
                // and Drain overwrites it.
                var buffer = new byte[64 * 1024];
                for (var i = 0; i < perClient; i++)
                {
                    var begin = Stopwatch.GetTimestamp();
                    await request(client, buffer);
                    // The atomic increment gives each request its own slot without a lock, and the
                    // modulo wraps round the array of 40,960: sample 40,961 lands in slot 0 again,
                    // over a warm-up sample.
                    var slot = (Interlocked.Increment(ref _samples) - 1) % _latencies.Length;
                    _latencies[slot] = Stopwatch.GetTimestamp() - begin;
                }
            });
        }
        // A failed request is rethrown here, so a broken round records no throughput.
        await Task.WhenAll(tasks);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        _throughputs.Add(RequestsPerInvoke / seconds);
    }

    private async Task FetchProjectOnce(HttpClient client, byte[] buffer)
    {
        using var form = new FormUrlEncodedContent(
        [
            new("ProjectId", "1"), new("Signature", Signature), new("Version", "1.0.0"), new("Platform", "Google"),
        ]);
        using var response = await client.PostAsync(_projectUrl, form);
        await Drain(response, buffer, expectedLength: -1);
    }

    private async Task FetchMediaOnce(HttpClient client, byte[] buffer)
    {
        // Returning at the headers lets Drain stream the 200 KB through the client's buffer
        // instead of HttpClient holding the whole body first. The latency still covers the body,
        // as Load reads the clock after Drain.
        using var response = await client.GetAsync(_mediaUrl, HttpCompletionOption.ResponseHeadersRead);
        await Drain(response, buffer, MediaBytes);
    }

    /// <summary>
    /// Reads the body to its end, so the client's only connection can serve the next request. A
    /// non-negative expectedLength demands exactly that many bytes; -1 means the length is unknown,
    /// and the first byte must be an opening brace instead.
    /// </summary>
    private static async Task Drain(HttpResponseMessage response, byte[] buffer, int expectedLength)
    {
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"backend answered {(int)response.StatusCode}");
        await using var stream = await response.Content.ReadAsStreamAsync();
        var total = 0;
        // The first read fills from index 0 and later ones from index 1, so buffer[0] still holds
        // the body's first byte for the last check, however long the body is.
        int read;
        while ((read = await stream.ReadAsync(buffer.AsMemory(total == 0 ? 0 : 1))) > 0) total += read;
        if (expectedLength >= 0 && total != expectedLength) throw new InvalidOperationException($"short body: {total} bytes");
        // Refusals come with status 200 too; the project data is the JSON object.
        if (expectedLength < 0 && (total == 0 || buffer[0] != (byte)'{')) throw new InvalidOperationException("the backend refused the request");
    }
}

/*
 * Measures how fast the backend stores analytics events that several clients post in parallel.
 * Setup starts a server on an empty catalogue in a temporary directory and renders the events'
 * JSON once. PostBatches wraps that same text in a new batch id for each request and records the
 * rate of the whole invocation; Cleanup prints the median rate, stops the server and removes the
 * directory.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ZeroRidge.Backend;

namespace ZeroRidge.Bench;

/// <summary>
/// The analytics collector under load: 16 clients post batches of 100 events back to back, each batch with a new
/// id, into SQLite (or PostgreSQL with ZR_BENCH_POSTGRES). One operation is one event stored; events a second
/// are printed at cleanup.
/// Run: dotnet run -c Release --project bench/ZeroRidge.Bench -- --filter *CollectorBenchmarks*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class CollectorBenchmarks
{
    public const int Clients = 16;
    public const int BatchesPerClient = 8;
    public const int EventsPerBatch = 100;
    /// <summary>
    /// 16 × 8 × 100 = 12,800 events per invocation, the number BenchmarkDotNet divides by to report
    /// the cost of one event.
    /// </summary>
    public const int EventsPerInvoke = Clients * BatchesPerClient * EventsPerBatch;

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    private readonly List<double> _rates = [];
    private string _dataDir = "";
    private BackendServer? _server;
    private HttpClient[] _clients = [];
    private string _events = "";
    /// <summary>
    /// Shared by the client tasks, hence raised only through Interlocked.
    /// </summary>
    private long _batch;

    [GlobalSetup]
    public void Setup()
    {
        var postgres = Environment.GetEnvironmentVariable("ZR_BENCH_POSTGRES");
        if (Store == "postgres" && string.IsNullOrEmpty(postgres)) throw new InvalidOperationException("PostgreSQL benchmark skipped: ZR_BENCH_POSTGRES is not set");
        _dataDir = Path.Combine(Path.GetTempPath(), "zr-collector-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "projects.json"), "{\"Projects\":[]}");
        File.WriteAllText(Path.Combine(_dataDir, "brands.json"), "{\"Brands\":[]}");
        _server = BackendServer.StartAsync(new BackendOptions { DataDir = _dataDir, PostgresConnectionString = Store == "postgres" ? postgres : null }).GetAwaiter().GetResult();
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var events = new StringBuilder();
        for (var i = 0; i < EventsPerBatch; i++)
        {
            if (i > 0) events.Append(',');
            // The events of a batch cycle through 7 sessions and 5 users: event 8 belongs to s1
            // and u3. They share one timestamp, taken at set-up.
            events.Append($"{{\"category\":\"progression\",\"event_id\":\"Start:TDM:Crossroads\",\"n\":{i},\"session_id\":\"s{i % 7}\",\"user_id\":\"u{i % 5}\",\"platform\":\"desktop\",\"build\":\"1.0\",\"client_ts\":{ts}}}");
        }
        _events = events.ToString();
        _clients = new HttpClient[Clients];
        for (var i = 0; i < Clients; i++) _clients[i] = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, UseProxy = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The rates include the warm-up; with six of them, index 3 picks the fourth smallest.
        if (_rates.Count > 0) Console.WriteLine($"// Collector ({Store}): median {_rates.Order().ElementAt(_rates.Count / 2):F0} events/s stored by {Clients} clients in batches of {EventsPerBatch}");
        foreach (var client in _clients) client.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(OperationsPerInvoke = EventsPerInvoke)]
    public async Task PostBatches()
    {
        var started = Stopwatch.GetTimestamp();
        var tasks = new Task[Clients];
        for (var c = 0; c < Clients; c++)
        {
            var client = _clients[c];
            tasks[c] = Task.Run(async () =>
            {
                for (var b = 0; b < BatchesPerClient; b++)
                {
                    // The Guid separates runs that share a database, the counter separates batches
                    // within one. Prefix, Guid and dash take 39 characters and a positive long at
                    // most 19 digits, so the cut at 64 below keeps the id whole.
                    var id = $"bench-{Guid.NewGuid():N}-{Interlocked.Increment(ref _batch)}";
                    using var content = new StringContent($"{{\"batch_id\":\"{id[..Math.Min(id.Length, 64)]}\",\"events\":[{_events}]}}", Encoding.UTF8, "application/json");
                    using var reply = await client.PostAsync(_server!.BaseUrl + "/collect/batch", content);
                    if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"collector answered {(int)reply.StatusCode}");
                }
            });
        }
        // Rethrows a client's failure, so a rate is recorded only when the collector accepted all
        // the batches.
        await Task.WhenAll(tasks);
        _rates.Add(EventsPerInvoke / Stopwatch.GetElapsedTime(started).TotalSeconds);
    }
}

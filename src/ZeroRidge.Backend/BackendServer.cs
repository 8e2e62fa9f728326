using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend;

/// <summary>
/// The publisher's backend running on loopback: started by the command line, embedded by the App on a free
/// port, or started by tests with a data folder of their own.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const string SampleDataFolderName = "SampleData";

    private readonly WebApplication _app;
    private readonly Action<string>? _log;
    private volatile Catalogue _catalogue;
    private long _regionProject = NoRegionProject;
    private const long NoRegionProject = long.MinValue;

    private byte[] _baseUrlReply = [];
    private int _stopped;

    private readonly CatalogueStore _store;
    private readonly Timer _watch;
    private long _revision;
    private int _refreshing;
    private bool _watchFailed;

    private BackendServer(WebApplication app, CatalogueStore store, Catalogue catalogue, long revision, BackendOptions options)
    {
        _app = app;
        _store = store;
        _catalogue = catalogue;
        _revision = revision;
        _log = options.Log;
        LogRequests = options.LogRequests;
        DataDir = catalogue.DataDir;
        Accounts = new Admin.Accounts(store, options.Clock ?? TimeProvider.System, options.ConsoleSessionLifetime);
        Collector = new Analytics.Collector(store, options.Clock ?? TimeProvider.System);
        // Another instance on the same database, or another process on the same file, may change the catalogue.
        _watch = new Timer(_ => WatchRevision(), null, WatchPeriod, WatchPeriod);
    }

    private static readonly TimeSpan WatchPeriod = TimeSpan.FromSeconds(1);

    internal CatalogueStore Store => _store;

    internal Admin.Accounts Accounts { get; }

    internal Analytics.Collector Collector { get; }

    /// <summary>The shipped sample catalogue beside the binaries.</summary>
    public static string SampleDataDir
    {
        get
        {
            var besideApp = Path.Combine(AppContext.BaseDirectory, SampleDataFolderName);
            if (Directory.Exists(besideApp)) return besideApp;
            var assemblyDir = Path.GetDirectoryName(typeof(BackendServer).Assembly.Location);
            return string.IsNullOrEmpty(assemblyDir) ? besideApp : Path.Combine(assemblyDir, SampleDataFolderName);
        }
    }

    /// <summary>The address the backend answers on, without a trailing slash, e.g. "http://127.0.0.1:5080".</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public string DataDir { get; }

    /// <summary>What was wrong with the data folder when it was last read; each was logged once.</summary>
    public IReadOnlyList<string> DataProblems => _catalogue.Problems;

    /// <summary>Fault switches for reliability tests, all off until set here or in faults.json.</summary>
    public FaultTable Faults { get; } = new();

    /// <summary>
    /// The project whose region answer "/getconfig/pubvendors" gives when the request names none; null falls back
    /// to the data's RegionProject, then to the first project.
    /// </summary>
    public int? RegionProject
    {
        get => Volatile.Read(ref _regionProject) is var v && v != NoRegionProject ? (int)v : null;
        set => Volatile.Write(ref _regionProject, value ?? NoRegionProject);
    }

    /// <summary>The last request of any kind, or null.</summary>
    public RecordedRequest? LastRequest => Requests.Last(null);

    /// <summary>The most recent requests (up to 256), oldest first.</summary>
    public IReadOnlyList<RecordedRequest> RecentRequests => Requests.Snapshot();

    public long RequestCount => Requests.Count;

    internal RequestLog Requests { get; } = new();

    internal Catalogue Catalogue => _catalogue;

    internal byte[] BaseUrlReply => _baseUrlReply;

    internal bool LogRequests { get; }

    /// <summary>The last request to a path (such as "/arc/fetchproject.php"), or null.</summary>
    public RecordedRequest? LastRequestTo(string path) => Requests.Last(path.StartsWith('/') ? path : "/" + path);

    public void ClearRequests() => Requests.Clear();

    /// <summary>
    /// Imports the data folder's catalogue files again, replacing the database's catalogue; requests already running
    /// finish on the old data.
    /// </summary>
    public void ReloadData()
    {
        var problems = new List<string>();
        var source = CatalogueLoader.ReadFolder(DataDir, problems);
        _store.Import(source);
        Refresh(problems);
    }

    /// <summary>Renders the catalogue from the database again; called after every change made through this instance.</summary>
    internal void Refresh(List<string>? problems = null)
    {
        problems ??= [];
        var revision = _store.Revision();
        RestoreMedia(_store, DataDir, problems);
        var catalogue = CatalogueLoader.Build(_store.Export(), DataDir, problems);
        foreach (var problem in problems) Write(problem);
        _catalogue = catalogue;
        Volatile.Write(ref _revision, revision);
    }

    /// <summary>
    /// Writes into the media folder every uploaded file the database has and the folder lacks: one uploaded through
    /// another instance, or lost from this folder.
    /// </summary>
    private static void RestoreMedia(CatalogueStore store, string dataDir, List<string> problems)
    {
        if (!Directory.Exists(dataDir)) return;
        var mediaDir = Path.Combine(dataDir, CatalogueLoader.MediaFolderName);
        foreach (var name in store.MediaFileNames())
        {
            var path = MediaPath.Resolve(mediaDir, name);
            if (path is null || File.Exists(path)) continue;
            try
            {
                if (store.MediaFile(name) is not { } content) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path + ".restore", content);
                File.Move(path + ".restore", path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"media file {name} cannot be written to the media folder: {e.Message}");
            }
        }
    }

    private void WatchRevision()
    {
        if (Interlocked.Exchange(ref _refreshing, 1) != 0) return;
        try
        {
            if (_store.Revision() != Volatile.Read(ref _revision)) Refresh();
            _watchFailed = false;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            // One line per outage, not one a second; the last good catalogue keeps serving.
            if (!_watchFailed) Write($"the database cannot be read ({e.GetType().Name}: {e.Message}); serving the catalogue read before");
            _watchFailed = true;
        }
        finally
        {
            Volatile.Write(ref _refreshing, 0);
        }
    }

    /// <summary>
    /// Opens the database, brings its schema up to date, and seeds an empty catalogue from the data folder's files,
    /// or from the shipped sample when the folder has none.
    /// </summary>
    private static CatalogueStore OpenStore(BackendOptions options, string dataDir, List<string> problems, Action<string>? log)
    {
        CatalogueStore store;
        var folderExists = Directory.Exists(dataDir);
        if (options.PostgresConnectionString is { Length: > 0 } pg) store = CatalogueStore.OpenPostgres(pg);
        else if (options.DataDir is null || !folderExists) store = CatalogueStore.OpenSqliteMemory();
        else store = OpenSqliteFileOrSetAside(Path.Combine(dataDir, CatalogueStore.FileName), log);
        try
        {
            var before = store.SchemaVersion();
            store.Migrate();
            if (before != Migrations.Latest) log?.Invoke($"database ({store.Where}) schema brought from version {before} to {Migrations.Latest}");
            if (!store.HasCatalogue())
            {
                var seedDir = dataDir;
                if (folderExists && !HasCatalogueFiles(dataDir))
                {
                    seedDir = SampleDataDir;
                    CopyMissingMedia(Path.Combine(seedDir, CatalogueLoader.MediaFolderName), Path.Combine(dataDir, CatalogueLoader.MediaFolderName));
                    log?.Invoke("the data folder has no catalogue yet; seeding it from the sample catalogue");
                }
                store.Import(CatalogueLoader.ReadFolder(seedDir, problems), onlyIfEmpty: true);
            }
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the data folder's database; one that is not a database (damaged, or another file under its name) is
    /// renamed aside, kept for whoever wants to look at it, and a new one is started from the folder's files.
    /// </summary>
    private static CatalogueStore OpenSqliteFileOrSetAside(string path, Action<string>? log)
    {
        CatalogueStore? store = null;
        try
        {
            store = CatalogueStore.OpenSqliteFile(path);
            store.SchemaVersion();
            using (var c = store.Open()) store.Scalar(c, null, "PRAGMA quick_check");
            return store;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // 11: the file is damaged; 26: it is not a database at all.
            store?.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside);
            foreach (var extra in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + extra)) File.Move(path + extra, aside + extra);
            }
            log?.Invoke($"{Path.GetFileName(path)} is not a readable database ({e.Message}); kept as {Path.GetFileName(aside)}, and a new one is started");
            return CatalogueStore.OpenSqliteFile(path);
        }
    }

    private static bool HasCatalogueFiles(string dir) =>
        File.Exists(Path.Combine(dir, CatalogueLoader.ProjectsFileName)) || File.Exists(Path.Combine(dir, CatalogueLoader.BrandsFileName))
        || File.Exists(Path.Combine(dir, CatalogueLoader.PromosFileName));

    private static void CopyMissingMedia(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (File.Exists(target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Starts the backend and returns once it accepts connections.</summary>
    /// <exception cref="ArgumentException">An address is not plain http on a loopback address.</exception>
    public static async Task<BackendServer> StartAsync(BackendOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new BackendOptions();
        var endpoints = LoopbackEndpoints(options);
        var dataDir = Path.GetFullPath(options.DataDir ?? SampleDataDir);

        var problems = new List<string>();
        var store = OpenStore(options, dataDir, problems, options.Log);
        var revision = store.Revision();
        RestoreMedia(store, dataDir, problems);
        var catalogue = CatalogueLoader.Build(store.Export(), dataDir, problems);
        foreach (var problem in problems) options.Log?.Invoke(problem);

        // The empty builder reads no configuration, environment or URL settings, so nothing can widen the binding.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        var maxConnections = options.MaxConnections ?? ConnectionLimits.MaxConnectionsFor(ConnectionLimits.DescriptorLimit() - ConnectionLimits.OpenDescriptors());
        var perAddress = new ConnectionLimits.PerAddress(ConnectionLimits.MaxPerAddressFor(maxConnections));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = BackendEndpoints.MaxFormBytes * 4;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestLineSize = 4 * 1024;
            ConnectionLimits.Apply(kestrel.Limits, maxConnections);
            foreach (var endpoint in endpoints)
            {
                kestrel.Listen(endpoint, listen =>
                {
                    listen.Protocols = HttpProtocols.Http1;
                    listen.Use(next => connection => perAddress.OnConnection(connection, next));
                });
            }
        });
        builder.Services.AddRoutingCore();
        // The host's usual lifetime takes Ctrl+C and SIGTERM for itself, so a game with the backend inside would
        // stop only its backend and play on; whoever runs the server decides what a signal means.
        builder.Services.RemoveAll<Microsoft.Extensions.Hosting.IHostLifetime>();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, SignalFreeLifetime>();
        // The socket transport, behind a gate that stops accepting while the connection limit is reached.
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => new LimitedListenerFactory(
            new SocketTransportFactory(Options.Create(new SocketTransportOptions()), services.GetService<ILoggerFactory>() ?? NullLoggerFactory.Instance),
            maxConnections));

        var app = builder.Build();
        var server = new BackendServer(app, store, catalogue, revision, options);
        server.Faults.AttachFile(Path.Combine(dataDir, CatalogueLoader.FaultsFileName), options.Log);

        app.Use(server.Guard);
        app.Use(FoldSlashes);
        app.Use(server.ApplyFaults);
        app.UseRouting();
        new Admin.ConsoleEndpoints(server).Map(app);
        app.MapPost(Analytics.Collector.Path, server.Collect);
        new BackendEndpoints(server).Map(app);

        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the backend started without an address");
        var uri = new Uri(address);
        server.Port = uri.Port;
        server.BaseUrl = $"http://{uri.Host}:{uri.Port}";
        server._baseUrlReply = Encoding.UTF8.GetBytes(server.BaseUrl + "/");
        server.Write($"backend on {server.BaseUrl}, data {dataDir}, catalogue in {store.Where}");
        return server;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _watch.DisposeAsync().ConfigureAwait(false);
        await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _store.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Every line the backend logs; text from requests in it cannot start a line of its own.</summary>
    internal void Write(string line) => _log?.Invoke(LogText.Escape(line));

    /// <summary>
    /// The endpoints to listen on. Anything but plain http on a loopback address is refused: this backend
    /// carries no transport security and must not be reachable from the network.
    /// </summary>
    internal static List<IPEndPoint> LoopbackEndpoints(BackendOptions options)
    {
        var endpoints = new List<IPEndPoint>();
        if (options.Urls is null || options.Urls.Count == 0)
        {
            if (options.Port is < 0 or > 65535) throw new ArgumentException("the port must be 0 to 65535");
            endpoints.Add(new IPEndPoint(IPAddress.Loopback, options.Port));
            return endpoints;
        }
        foreach (var url in options.Urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException($"refusing {url}: only http://127.0.0.1:PORT style addresses are served");
            if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
                throw new ArgumentException($"refusing {url}: an address takes no path, query or user");
            IPAddress address;
            if (uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns && uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                address = IPAddress.Loopback;
            else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!))
                throw new ArgumentException($"refusing {url}: the backend binds loopback addresses only");
            // "::ffff:127.0.0.1" is 127.0.0.1 written for an IPv6 socket; it binds as the IPv4 address it names.
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            if (!IPAddress.IsLoopback(address))
                throw new ArgumentException($"refusing {url}: the backend binds loopback addresses only");
            endpoints.Add(new IPEndPoint(address, uri.Port));
        }
        return endpoints;
    }

    /// <summary>A fault in a handler costs that request a 500 and one log line, never the server.</summary>
    private async Task Guard(HttpContext ctx, Func<Task> next)
    {
        try
        {
            await next().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            Write($"{ctx.Request.Method} {ctx.Request.Path} failed: {e.GetType().Name}: {e.Message}");
            if (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                ctx.Response.StatusCode = 500;
            }
            else
            {
                ctx.Abort();
            }
        }
    }

    /// <summary>A batch of analytics events from a game: JSON, stored once by its id; a retry of a stored batch is answered as a success.</summary>
    private async Task Collect(HttpContext ctx)
    {
        if (ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = Analytics.Collector.MaxBodyBytes;
        if (ctx.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await Answer(400, "{\"error\":\"the body must be JSON\"}");
            return;
        }
        using var body = new MemoryStream();
        try
        {
            await ctx.Request.Body.CopyToAsync(body, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            await Answer(413, "{\"error\":\"the batch is too large\"}");
            return;
        }
        var outcome = Collector.Take(body.GetBuffer().AsSpan(0, (int)body.Length), out var count, out var message);
        if (outcome == Analytics.Collector.Outcome.Refused)
        {
            Write($"collector: refused a batch: {message}");
            await Answer(400, System.Text.Json.JsonSerializer.Serialize(new { error = message }));
            return;
        }
        await Answer(200, System.Text.Json.JsonSerializer.Serialize(new { stored = outcome == Analytics.Collector.Outcome.Stored ? count : 0, duplicate = outcome == Analytics.Collector.Outcome.Duplicate }));

        Task Answer(int status, string json)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            return ctx.Response.WriteAsync(json, ctx.RequestAborted);
        }
    }

    /// <summary>Bases with and without a trailing slash both work: "//arc/x" routes as "/arc/x".</summary>
    private static Task FoldSlashes(HttpContext ctx, Func<Task> next)
    {
        var path = ctx.Request.Path.Value;
        if (path is not null && path.Contains("//", StringComparison.Ordinal))
        {
            var folded = new StringBuilder(path.Length);
            foreach (var c in path)
            {
                if (c != '/' || folded.Length == 0 || folded[^1] != '/') folded.Append(c);
            }
            ctx.Request.Path = new PathString(folded.ToString());
        }
        return next();
    }

    private async Task ApplyFaults(HttpContext ctx, Func<Task> next)
    {
        var fault = Faults.Find(ctx.Request.Path.Value ?? "");
        if (fault is null)
        {
            await next().ConfigureAwait(false);
            return;
        }
        if (fault.DelayMs > 0)
        {
            try
            {
                await Task.Delay(fault.DelayMs, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (!fault.ChangesReply)
        {
            await next().ConfigureAwait(false);
            return;
        }

        // The endpoint writes into a buffer, so its reply can be replaced, re-statused or cut before anything is sent.
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try
        {
            await next().ConfigureAwait(false);
        }
        finally
        {
            ctx.Response.Body = original;
        }

        var body = fault.ReplaceWith is { } text ? Encoding.UTF8.GetBytes(text) : buffer.ToArray();
        if (fault.ReplaceWith is not null) ctx.Response.ContentType = "text/plain; charset=utf-8";
        if (fault.Status is { } status) ctx.Response.StatusCode = status;
        var send = fault.TruncateTo is { } cut ? Math.Min(cut, body.Length) : body.Length;
        if (fault.CutConnection && send < body.Length)
        {
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, send), ctx.RequestAborted).ConfigureAwait(false);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            ctx.Abort();
            return;
        }
        ctx.Response.ContentLength = send;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, send), ctx.RequestAborted).ConfigureAwait(false);
    }
}

/// <summary>A host lifetime that leaves the process's signals alone.</summary>
internal sealed class SignalFreeLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

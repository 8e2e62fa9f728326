using System.Globalization;
using ZeroRidge.Engine;
using ZeroRidge.Platform.DebugOverlay;

namespace ZeroRidge.Platform.Ads.Network;

/// <summary>
/// The banner and app-open ad network SDK: one per world. It starts with a request configuration, serves test
/// banners (anchored adaptive and medium rectangle) at seven screen positions, interstitials, rewarded and app-open
/// ads, and tells the game when the app goes to the background or comes back. The simulated ad server answers on
/// a worker thread; every callback reaches the game on the frame loop.
/// </summary>
public sealed class AdNetworkSdk : ISdkStatus
{
    static readonly WorldLocal<AdNetworkSdk> instance = new(() => new AdNetworkSdk(World.Current));

    public static AdNetworkSdk Instance => instance.Value;

    public static AdNetworkSdk? Existing => World.CurrentOrNull == null || !instance.HasValue ? null : instance.Value;

    public const string LogPrefix = "[Ad Network SDK] ";
    public const int ErrorNotStarted = 0, ErrorInvalidRequest = 1, ErrorNoFill = 3, ErrorServer = 2,
        ErrorAlreadyShown = 10, ErrorExpired = 11, ErrorShowFailed = 12, ErrorAnotherShowing = 13, ErrorDestroyed = 14;

    /// <summary>The public sample ad units; they serve test ads by definition. Other units get the same test
    /// creatives here but are marked as non-test.</summary>
    public static readonly IReadOnlyCollection<string> SampleTestUnits = new HashSet<string>(StringComparer.Ordinal)
    {
        "ca-app-pub-3940256099942544/5575463023",
        "ca-app-pub-3940256099942544/2934735716",
        "ca-app-pub-3940256099942544/9257395921",
        "ca-app-pub-3940256099942544/6300978111",
    };

    public static bool IsTestUnit(string? unitId) => unitId != null && SampleTestUnits.Contains(unitId);

    readonly SdkRuntime runtime;
    readonly List<BannerSlot> banners = new();
    readonly List<FullScreenAd> loaded = new();
    int statusVersion;
    int requestCount;
    bool pauseHooked;

    public AdSimulation Simulation { get; } = new() { StartLatency = 0.3f };
    public RequestSettings RequestSettings { get; private set; } = new();
    public bool IsStarted { get; private set; }
    public bool IsStarting { get; private set; }
    public AppState AppState { get; private set; } = AppState.Foreground;
    /// <summary>Wall clock for ad expiry; tests move it on.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;
    /// <summary>How long a loaded interstitial or rewarded ad stays showable.</summary>
    public TimeSpan FullScreenExpiry { get; set; } = TimeSpan.FromHours(1);
    /// <summary>How long a loaded app-open ad stays showable.</summary>
    public TimeSpan AppOpenExpiry { get; set; } = TimeSpan.FromHours(4);
    public float InterstitialCloseDelay { get; set; } = 1f;
    public NetworkReward RewardedPayout { get; set; } = new("coins", 10);
    /// <summary>The last request of each ad unit, as it reached the simulated server.</summary>
    public IReadOnlyDictionary<string, AdQuery> LastQueries => lastQueries;
    readonly Dictionary<string, AdQuery> lastQueries = new(StringComparer.Ordinal);

    /// <summary>The app went to the background (window lost focus) or came back; raised on the frame loop.</summary>
    public event Action<AppState>? AppStateChanged;

    AdNetworkSdk(World world)
    {
        runtime = new SdkRuntime(world, "Ad Network SDK");
        SdkStatusRegistry.Register(this);
        HookPause();
    }

    public SdkRuntime Runtime => runtime;
    internal World World => runtime.World;
    internal void Log(string line) => World.Log.Info(LogPrefix + line);
    internal void Note(string evt)
    {
        statusVersion++;
        runtime.Events.Add(runtime.Clock, evt);
    }
    internal void Touch() => statusVersion++;

    void HookPause()
    {
        if (pauseHooked) return;
        pauseHooked = true;
        World.Application.PauseChanged += OnPauseChanged;
    }

    void OnPauseChanged(bool paused)
    {
        var state = paused ? AppState.Background : AppState.Foreground;
        // Countdowns and loads hold while the app is in the background.
        runtime.Paused = paused;
        // Handed to the next frame so the game hears it inside the frame loop, like every other callback.
        World.Post(() =>
        {
            if (state == AppState) return;
            AppState = state;
            Note("app " + state.ToString().ToLowerInvariant());
            runtime.Invoke(AppStateChanged, state, "app state");
        });
    }

    public void SetRequestSettings(RequestSettings settings)
    {
        RequestSettings = settings ?? new RequestSettings();
        Log("Request settings: " + RequestSettings + ".");
        Touch();
    }

    /// <summary>Starts the SDK; <paramref name="completed"/> runs on the frame loop when every adapter is ready.</summary>
    public void Start(Action<StartStatus>? completed)
    {
        if (runtime.MovedToFrameLoop(() => Start(completed))) return;
        if (IsStarted)
        {
            runtime.After(0f, () => runtime.Invoke(completed, Status(), "start completed"));
            return;
        }
        IsStarting = true;
        Log("Starting.");
        Note("starting");
        // Adapters "warm up" on a worker thread; the completion is delivered on the frame loop.
        var warm = Task.Run(() => new Dictionary<string, string> { ["sim.banner"] = "ready", ["sim.fullscreen"] = "ready", ["sim.appopen"] = "ready" });
        runtime.After(Simulation.StartLatency, () =>
        {
            warm.Wait(TimeSpan.FromSeconds(5));
            IsStarting = false;
            IsStarted = true;
            Log("Start completed.");
            Note("started");
            runtime.Invoke(completed, Status(), "start completed");
        });
    }

    StartStatus Status() => new() { Adapters = new Dictionary<string, string> { ["sim.banner"] = "ready", ["sim.fullscreen"] = "ready", ["sim.appopen"] = "ready" } };

    // ------------------------------------------------------------------ the simulated ad server

    internal sealed class Served
    {
        public AdError? Error;
        public Texture? Texture;
        public ResponseDetails? Response;
        public long ValueMicros;
    }

    /// <summary>
    /// Answers a request after the load latency: a painted creative with its response details, or an error.
    /// The creative is painted on a worker thread; the answer reaches <paramref name="done"/> on the frame loop.
    /// </summary>
    internal void Serve(AdKind kind, string unitId, AdQuery? query, Func<CreativeBrief, Painter> paint, Action<Served> done)
    {
        // A request made on a worker thread is served from the frame loop, so its answer arrives there too.
        if (runtime.MovedToFrameLoop(() => Serve(kind, unitId, query, paint, done))) return;
        query ??= new AdQuery();
        if (!string.IsNullOrEmpty(unitId)) lastQueries[unitId] = query;
        requestCount++;
        if (!IsStarted)
        {
            runtime.After(0f, () => done(new Served { Error = new AdError(ErrorNotStarted, "The SDK has not been started") }));
            return;
        }
        if (string.IsNullOrWhiteSpace(unitId))
        {
            runtime.After(0f, () => done(new Served { Error = new AdError(ErrorInvalidRequest, "Invalid request: no ad unit id") }));
            return;
        }
        var outcome = Simulation.NextOutcome(kind, runtime.Random);
        float latency = Simulation.NextLatency(runtime.Random);
        bool test = IsTestUnit(unitId);
        bool npa = query.NonPersonalised;
        double ecpm = Simulation.NextEcpm(runtime.Random);
        string responseId = runtime.Random.NextUInt().ToString("x8", CultureInfo.InvariantCulture);
        CreativeJob? job = null;
        if (outcome == LoadOutcome.Fill)
        {
            var brief = new CreativeBrief("SIM AD NETWORK", FormatName(kind), "ZERO RIDGE TEST AD", Accent(kind))
            {
                Detail = test ? "TEST UNIT" : "NON-TEST UNIT - TEST CREATIVE",
                Footer = "UNIT " + unitId,
                NonPersonalised = npa,
            };
            job = CreativeJob.Start(kind.ToString(), () => paint(brief));
        }
        Note(FormatName(kind).ToLowerInvariant() + " requested" + (npa ? " (npa)" : ""));
        runtime.After(latency, () =>
        {
            var served = new Served();
            if (outcome == LoadOutcome.NoFill) served.Error = new AdError(ErrorNoFill, "No fill");
            else if (outcome == LoadOutcome.Error) served.Error = new AdError(ErrorServer, "Internal error on the test server");
            else
            {
                served.Texture = job!.Take(out var paintError);
                if (served.Texture == null) served.Error = new AdError(ErrorServer, "Creative could not be rendered: " + paintError);
                served.Response = new ResponseDetails
                {
                    ResponseId = responseId, AdapterName = "sim." + kind.ToString().ToLowerInvariant(),
                    LatencyMillis = (int)(latency * 1000), TestUnit = test, NonPersonalised = npa,
                };
                served.ValueMicros = (long)Math.Round(ecpm * 1000);
            }
            done(served);
        });
    }

    static string FormatName(AdKind k) => k switch
    {
        AdKind.MediumRectangle => "MEDIUM RECTANGLE",
        AdKind.AppOpen => "APP OPEN",
        AdKind.Rewarded => "REWARDED",
        AdKind.Interstitial => "INTERSTITIAL",
        _ => "BANNER",
    };

    static Color Accent(AdKind k) => k switch
    {
        AdKind.MediumRectangle => new Color(0.85f, 0.45f, 0.12f),
        AdKind.AppOpen => new Color(0.2f, 0.6f, 0.35f),
        AdKind.Rewarded => new Color(0.75f, 0.3f, 0.45f),
        AdKind.Interstitial => new Color(0.8f, 0.38f, 0.15f),
        _ => new Color(0.9f, 0.5f, 0.15f),
    };

    internal void Track(BannerSlot b) { if (!banners.Contains(b)) banners.Add(b); Touch(); }
    internal void Untrack(BannerSlot b) { banners.Remove(b); Touch(); }
    internal void Track(FullScreenAd a) { if (!loaded.Contains(a)) loaded.Add(a); Touch(); }
    internal void Untrack(FullScreenAd a) { loaded.Remove(a); Touch(); }

    internal FullScreenAd? Showing { get; set; }
    public bool FullScreenShowing => Showing != null;
    public IReadOnlyList<BannerSlot> Banners => banners;
    public IReadOnlyList<FullScreenAd> LoadedAds => loaded;

    // ------------------------------------------------------------------ debug overlay

    public string Title => "Ad Network SDK";
    public int StatusVersion => statusVersion + runtime.Events.Version;
    public SdkEventLog Events => runtime.Events;

    public void DescribeState(List<string> lines)
    {
        lines.Add((IsStarted ? "started" : IsStarting ? "starting" : "not started") + "  " + RequestSettings + "  app " + AppState.ToString().ToLowerInvariant() + "  requests " + requestCount);
        foreach (var b in banners)
            lines.Add("  " + b.Size.Name + " @" + b.Position + ": " + (b.IsLoaded ? (b.IsVisible ? "shown" : "hidden") : b.IsLoading ? "loading" : "not loaded") +
                      (IsTestUnit(b.UnitId) ? "  [test unit]" : "  [NON-TEST unit]") + (b.Query?.NonPersonalised == true ? " npa" : ""));
        foreach (var a in loaded)
            lines.Add("  " + a.Kind + ": " + (a.CanShow() ? "can show" : "used/expired") + (IsTestUnit(a.UnitId) ? "  [test unit]" : "  [NON-TEST unit]") +
                      (a.Query.NonPersonalised ? " npa" : ""));
    }
}

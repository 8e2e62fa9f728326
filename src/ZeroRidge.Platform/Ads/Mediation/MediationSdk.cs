/*
 * Simulates an ad-mediation service with random outcomes, test creatives painted in jobs and
 * events raised through one SdkRuntime. Initialize has to reach the Initialized state before a
 * load is accepted; after that banners and interstitials load on request, while rewarded videos
 * load themselves. Each format owns one Slot: StartLoad fills it when a latency timer ends, then
 * calls the format's own completion code. Showing a full-screen ad moves the slot's content into a
 * view and empties the slot, whereas a banner keeps its slot until it is replaced or destroyed.
 * Impressions are counted and priced when an ad opens, not when it loads.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ZeroRidge.Engine;
using ZeroRidge.Platform.DebugOverlay;

namespace ZeroRidge.Platform.Ads.Mediation;

/// <summary>
/// Initialize moves to Initializing, and the start timer then moves to Initialized or Failed; a
/// malformed key goes straight to Failed. Initialize can be called again from Failed, but from
/// Initializing or Initialized it only logs.
/// </summary>
public enum MediationState { NotInitialized, Initializing, Initialized, Failed }

/// <summary>
/// The ad-mediation SDK: one per world. It starts with an app key, keeps the consent and meta-data flags the game
/// gives it, and serves test banners, interstitials and rewarded videos from simulated networks, drawn in the
/// window with callbacks in the order a real mediation SDK raises them. Nothing leaves the machine.
/// Every callback runs on the frame loop.
/// </summary>
public sealed class MediationSdk : ISdkStatus
{
    /// <summary>
    /// The factory reads World.Current when the value is first asked for, so the first use has to
    /// happen while the intended world is current.
    /// </summary>
    static readonly WorldLocal<MediationSdk> instance = new(() => new MediationSdk(World.Current));

    /// <summary>This world's SDK, created on first use.</summary>
    public static MediationSdk Instance => instance.Value;

    /// <summary>This world's SDK if it was ever used.</summary>
    public static MediationSdk? Existing => World.CurrentOrNull == null || !instance.HasValue ? null : instance.Value;

    public const string LogPrefix = "[Mediation SDK] ";
    public const string BannerUnit = "banner", InterstitialUnit = "interstitial", RewardedUnit = "rewarded_video";

    // Error codes the callbacks carry.
    public const int ErrorInvalidKey = 501, ErrorNotInitialized = 508, ErrorNoFill = 509, ErrorNotReady = 510,
        ErrorShowFailed = 520, ErrorStartFailed = 530, ErrorAlreadyShowing = 540, ErrorLoadInProgress = 550;

    readonly SdkRuntime runtime;
    /// <summary>
    /// Keys are compared ordinally, so "Do_Not_Sell" and "do_not_sell" are two different flags.
    /// Every key here is also in metaDataOrder exactly once, and only SetMetaData writes to the
    /// pair.
    /// </summary>
    readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);
    readonly List<string> metaDataOrder = new();
    /// <summary>
    /// Empty until Initialize accepts a key, then the trimmed key. A malformed key never gets
    /// stored, and a start that fails later leaves the accepted one in place.
    /// </summary>
    string appKey = "";
    /// <summary>
    /// Goes up when something the overlay prints may have changed. State changes that skip Note
    /// have to raise it themselves.
    /// </summary>
    int statusVersion;
    /// <summary>
    /// Sum of the revenue of impressions so far, in whole currency units rather than eCPM units;
    /// only Impression adds to it.
    /// </summary>
    double lifetimeRevenue;

    public AdSimulation Simulation { get; } = new();
    public MediationState State { get; private set; }
    public bool IsInitialized => State == MediationState.Initialized;
    /// <summary>The consent the game gave, or null while it gave none.</summary>
    public bool? Consent { get; private set; }
    public IReadOnlyDictionary<string, string> MetaData => metaData;
    /// <summary>Keys in the order they were first set.</summary>
    public IReadOnlyList<string> MetaDataKeys => metaDataOrder;
    public bool Paused { get; private set; }
    /// <summary>
    /// Goes up in Impression: once per loaded banner however often it is hidden and shown again,
    /// and once per full-screen ad shown.
    /// </summary>
    public int ImpressionCount { get; private set; }
    /// <summary>Names of the simulated networks that take part in the auction.</summary>
    public string[] TestNetworks { get; set; } = { "Sim Network A", "Sim Network B", "Sim House" };
    /// <summary>Seconds before an interstitial's close button works.</summary>
    public float InterstitialCloseDelay { get; set; } = 1f;
    /// <summary>A loaded banner shows at once unless hidden, as the mediation SDK's banners do.</summary>
    public bool DisplayBannerOnLoad { get; set; } = true;
    public string RewardName { get; set; } = "Coins";
    public int RewardAmount { get; set; } = 1;
    /// <summary>How long an unfilled rewarded video waits before the next automatic load.</summary>
    public float RewardedRetrySeconds { get; set; } = 5f;

    // ---- notifications ----
    public event Action? InitializationCompleted;
    /// <summary>
    /// Carries ErrorInvalidKey when the key was refused and ErrorStartFailed when the simulation
    /// was told to fail the start.
    /// </summary>
    public event Action<AdError>? InitializationFailed;
    /// <summary>
    /// Follows the presented or opened event of the same ad, and carries the running revenue total
    /// with that ad already included.
    /// </summary>
    public event Action<ImpressionData>? ImpressionDataReceived;
    public event Action<MediationAdInfo>? BannerLoaded;
    public event Action<MediationAdInfo>? BannerPresented;
    public event Action<AdError>? BannerLoadFailed;
    public event Action<MediationAdInfo>? BannerClicked;
    public event Action<MediationAdInfo>? BannerLeftApplication;
    public event Action<MediationAdInfo>? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action<MediationAdInfo>? InterstitialOpened;
    /// <summary>
    /// The ad info is null when the show was refused with nothing loaded, so handlers need to check
    /// it.
    /// </summary>
    public event Action<AdError, MediationAdInfo?>? InterstitialShowFailed;
    public event Action<MediationAdInfo>? InterstitialClicked;
    public event Action<MediationAdInfo>? InterstitialClosed;
    public event Action<MediationAdInfo>? RewardedAvailable;
    /// <summary>
    /// Raised both when a load brings no ad and when a video opens, because opening uses up the one
    /// that was loaded.
    /// </summary>
    public event Action? RewardedUnavailable;
    public event Action<MediationAdInfo>? RewardedOpened;
    public event Action<AdError, MediationAdInfo?>? RewardedShowFailed;
    public event Action<MediationAdInfo>? RewardedClicked;
    /// <summary>
    /// Raised only when the view closes with its video completed, and then before RewardedClosed.
    /// </summary>
    public event Action<MediationReward, MediationAdInfo>? RewardedGranted;
    public event Action<MediationAdInfo>? RewardedClosed;

    // ---- ad slots ----
    sealed class Slot
    {
        /// <summary>
        /// Id of the pending latency timer, with 0 meaning no load is under way. Code that cancels
        /// the timer must also reset this, or Loading would stay true and block later loads.
        /// </summary>
        public int Timer;
        public CreativeJob? Job;
        /// <summary>
        /// Null until a load has both filled and been painted, so the rest of the class uses it as
        /// the sign that an ad is held.
        /// </summary>
        public MediationAdInfo? Info;
        /// <summary>
        /// Written as soon as a fill is drawn, before Info is set, and not cleared afterwards; it
        /// means something only while Info is set.
        /// </summary>
        public double Ecpm;
        public Texture? Texture;
        /// <summary>
        /// Result of the last finished load; the completion code reads it to choose the error when
        /// Info is null.
        /// </summary>
        public LoadOutcome Outcome;
        public bool Loading => Timer != 0;
    }

    /// <summary>
    /// One slot per format means at most one loaded or loading ad of each, and the formats can load
    /// side by side.
    /// </summary>
    readonly Slot banner = new(), interstitial = new(), rewarded = new();
    BannerAdView? bannerView;
    BannerSize? bannerSize;
    BannerPosition bannerPosition;
    string bannerPlacement = "DefaultBanner";
    /// <summary>
    /// bannerHidden is the game's wish and outlives a reload or a destroy; bannerPresented belongs
    /// to one loaded banner and is reset with it.
    /// </summary>
    bool bannerHidden, bannerPresented;
    /// <summary>
    /// Shared by interstitials and rewarded videos, which is how an open ad of one kind blocks the
    /// other.
    /// </summary>
    FullScreenAdView? fullScreen;
    /// <summary>
    /// Set when a rewarded load succeeds and cleared by ConsumeRewarded, together with the slot's
    /// Info and Texture.
    /// </summary>
    bool rewardedAvailable;

    public bool IsBannerLoaded => banner.Info != null && !banner.Loading;
    public bool IsBannerVisible => bannerView?.Visible == true;
    public BannerAdView? BannerView => bannerView;
    public FullScreenAdView? FullScreenView => fullScreen;
    public BannerSize? CurrentBannerSize => bannerSize;
    public BannerPosition CurrentBannerPosition => bannerPosition;
    public string MaskedAppKey => Mask(appKey);

    /// <summary>
    /// Registers the new instance with the status registry, through which its ISdkStatus members
    /// can be read.
    /// </summary>
    MediationSdk(World world)
    {
        runtime = new SdkRuntime(world, "Mediation SDK");
        SdkStatusRegistry.Register(this);
    }

    public SdkRuntime Runtime => runtime;
    World World => runtime.World;

    void Log(string line) => World.Log.Info(LogPrefix + line);
    void Warn(string line) => World.Log.Warning(LogPrefix + line);

    /// <summary>
    /// Records an event for the overlay and marks the status as changed, so callers need no
    /// separate increment of statusVersion.
    /// </summary>
    void Note(string evt)
    {
        statusVersion++;
        runtime.Events.Add(runtime.Clock, evt);
    }

    // ------------------------------------------------------------------ start-up

    /// <summary>An app key is 6 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsWellFormedKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key)) return false;
        // The length and character checks apply to the trimmed text, so " abc123 " passes with 6
        // characters while "abc 123" fails on its inner space. Initialize trims in the same way
        // before it stores the key.
        var k = key.Trim();
        if (k.Length < 6 || k.Length > 64) return false;
        foreach (var c in k) if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    /// <summary>Starts the SDK. Completion (or failure) is reported by callback after the start latency.</summary>
    public void Initialize(string? key)
    {
        // When this returns true the call has been handed to the frame loop and will run there, so
        // this pass must stop. The public load, show and banner methods start the same way, which
        // keeps the slots and views changed from one thread.
        if (runtime.MovedToFrameLoop(() => Initialize(key))) return;
        if (State == MediationState.Initialized || State == MediationState.Initializing)
        {
            Log("Initialize called again; the SDK is already " + (IsInitialized ? "initialised" : "starting") + ".");
            return;
        }
        if (!IsWellFormedKey(key))
        {
            // Set at once, so a caller sees Failed on return even though the event comes later.
            State = MediationState.Failed;
            var err = new AdError(ErrorInvalidKey, string.IsNullOrWhiteSpace(key) ? "App key is empty" : "App key is malformed");
            World.Log.Error(LogPrefix + "Initialisation failed: " + err.Message + ".");
            Note("init failed: " + err.Message);
            // The zero-delay timer keeps the event out of the caller's own stack: Initialize
            // returns first, and the game can still finish its set-up.
            runtime.After(0f, () => runtime.Invoke(InitializationFailed, err, "initialisation failed"));
            return;
        }
        appKey = key!.Trim();
        State = MediationState.Initializing;
        Log("Initialising with app key " + Mask(appKey) + ".");
        Note("initialising");
        // The start can still fail at this point; FinishInitialize decides when the latency has
        // passed.
        runtime.After(Simulation.StartLatency, FinishInitialize);
    }

    void FinishInitialize()
    {
        // Only a start that is still pending may finish, so a stray second run cannot raise the
        // completion event again.
        if (State != MediationState.Initializing) return;
        // A non-null message in the simulation forces the failure path. It is read here, so it can
        // still be set or cleared during the start latency.
        if (Simulation.FailStartWith is { } msg)
        {
            State = MediationState.Failed;
            World.Log.Error(LogPrefix + "Initialisation failed: " + msg);
            Note("init failed: " + msg);
            runtime.Invoke(InitializationFailed, new AdError(ErrorStartFailed, msg), "initialisation failed");
            return;
        }
        // Set before the event, so a handler can load ads straight away without being refused by
        // RequireInitialized.
        State = MediationState.Initialized;
        Log("Initialisation completed.");
        Note("initialised");
        runtime.Invoke(InitializationCompleted, "initialisation completed");
        // Rewarded videos load by themselves once the SDK is up.
        LoadRewarded();
    }

    /// <summary>
    /// Keeps the first four characters and adds at most eight stars: "abcdef" gives "abcd**", and a
    /// 20-character key gives four characters and eight stars, which hides its true length. Keys of
    /// four characters or fewer become all stars.
    /// </summary>
    static string Mask(string key) => key.Length <= 4 ? new string('*', key.Length) : key[..4] + new string('*', Math.Min(8, key.Length - 4));

    // ------------------------------------------------------------------ privacy and flags

    public void SetConsent(bool consent)
    {
        // Works in any state, before Initialize as well. The value is kept for the integration
        // report and the overlay.
        Consent = consent;
        Log("Consent set to " + (consent ? "given" : "not given") + ".");
        statusVersion++;
    }

    /// <summary>Keeps a meta-data flag for the networks; a later value for the same key replaces the earlier one.</summary>
    public void SetMetaData(string key, string value)
    {
        if (string.IsNullOrWhiteSpace(key)) { Warn("Meta-data with an empty key ignored."); return; }
        // The order list grows only on a key's first use; adding on each call would list a key
        // twice in the report. A later value changes the dictionary but not the key's place.
        if (!metaData.ContainsKey(key)) metaDataOrder.Add(key);
        // A null value is stored as an empty string, so GetMetaData returns null only for a key
        // that was never set.
        metaData[key] = value ?? "";
        statusVersion++;
    }

    public string? GetMetaData(string key) => metaData.TryGetValue(key, out var v) ? v : null;

    /// <summary>Logs what is set up: key, state, consent, meta-data and the simulated networks.</summary>
    public void ValidateIntegration()
    {
        Log("--- Integration report ---");
        Log("App key: " + (appKey.Length == 0 ? "not set" : Mask(appKey)) + "; state: " + State + ".");
        Log("Consent: " + (Consent switch { true => "given", false => "not given", _ => "not set" }) + ".");
        Log("Meta-data: " + metaDataOrder.Count + " key(s)" + (metaDataOrder.Count == 0 ? "." : ": " + string.Join(", ", metaDataOrder.Select(k => k + "=" + metaData[k])) + "."));
        Log("Networks: " + string.Join(", ", TestNetworks) + " - all test adapters, VERIFIED.");
        Log("Fill rate " + Simulation.FillRate.ToString("0.##", CultureInfo.InvariantCulture) + ", load latency " +
            Simulation.MinLoadLatency.ToString("0.##", CultureInfo.InvariantCulture) + "-" + Simulation.MaxLoadLatency.ToString("0.##", CultureInfo.InvariantCulture) + " s.");
        Log("--- End of report ---");
        Note("integration validated");
    }

    /// <summary>The game forwards its pause: timers, loads and video countdowns hold while paused.</summary>
    public void OnApplicationPause(bool paused)
    {
        Paused = paused;
        // The pause works through the runtime that owns the timers, so start-up, load latencies
        // and the rewarded retry all wait with it.
        runtime.Paused = paused;
        Note(paused ? "app paused" : "app resumed");
    }

    // ------------------------------------------------------------------ auction

    MediationAdInfo MakeInfo(string unit, string placement, out double ecpm)
    {
        // The values are drawn in a fixed order: eCPM, network, two auction words, instance id.
        // Adding or moving a draw shifts which random number each later value receives.
        var r = runtime.Random;
        ecpm = Simulation.NextEcpm(r);
        // An empty network list falls back to one fixed name, which avoids indexing into an empty
        // array; the network draw is then skipped.
        string network = TestNetworks.Length == 0 ? "Sim Network" : TestNetworks[r.Range(0, TestNetworks.Length)];
        // Two 32-bit numbers, each padded to 8 hex digits, make an id that is always 16 characters
        // long.
        string auction = r.NextUInt().ToString("x8", CultureInfo.InvariantCulture) + r.NextUInt().ToString("x8", CultureInfo.InvariantCulture);
        return new MediationAdInfo
        {
            AuctionId = auction, AdUnit = unit, NetworkName = network, InstanceName = "Bidding",
            InstanceId = r.Range(1000, 9999).ToString(CultureInfo.InvariantCulture), Country = Simulation.Country,
            EncryptedCpm = EncryptCpm(ecpm, auction), Placement = placement, SegmentName = "",
        };
    }

    /// <summary>An opaque token of the eCPM, keyed by the app key and the auction, as reporting would receive it.</summary>
    string EncryptCpm(double ecpm, string auction)
    {
        // Four decimals in the invariant culture give the same bytes on any machine: 2.5 becomes
        // "2.5000", which is 6 bytes and so 8 Base64 characters.
        var plain = Encoding.UTF8.GetBytes(ecpm.ToString("0.0000", CultureInfo.InvariantCulture));
        // The pad depends on the app key and the auction, so equal prices give different tokens in
        // different auctions. Applying the same XOR again with the same two inputs gives the price
        // text back.
        var pad = SHA256.HashData(Encoding.UTF8.GetBytes(appKey + "|" + auction));
        for (int i = 0; i < plain.Length; i++) plain[i] ^= pad[i % pad.Length];
        return Convert.ToBase64String(plain);
    }

    /// <summary>
    /// Builds the text and accent colour the formats share; callers replace the headline using
    /// "with". The format string also picks the colour, so a new or renamed format falls into the
    /// last case, which rewarded videos use now.
    /// </summary>
    CreativeBrief Brief(string format, MediationAdInfo info) => new(info.NetworkName, format, "ZERO RIDGE TEST AD", format switch
    {
        "BANNER" => new Color(0.12f, 0.5f, 0.78f),
        "INTERSTITIAL" => new Color(0.15f, 0.55f, 0.7f),
        _ => new Color(0.45f, 0.3f, 0.75f),
    })
    {
        Detail = "ECPM " + info.Precision.ToUpperInvariant() + " - COUNTRY " + info.Country,
        Footer = "SERVED BY THE MEDIATION SDK - NO REAL NETWORK CONTACTED",
    };

    /// <summary>
    /// Returns false after logging and queueing the failure callback, so the caller must simply
    /// return. The callback is deferred to keep a refused load as asynchronous as a real one.
    /// </summary>
    bool RequireInitialized(string what, Action<AdError> fail)
    {
        if (IsInitialized) return true;
        var err = new AdError(ErrorNotInitialized, "SDK not initialised");
        Warn(what + " refused: the SDK is not initialised.");
        runtime.After(0f, () => fail(err));
        return false;
    }

    void Raise(ImpressionData d) => runtime.Invoke(ImpressionDataReceived, d, "impression data");

    ImpressionData Impression(MediationAdInfo info, double ecpm)
    {
        // Has side effects beyond building the record, so call it once per ad actually shown.
        ImpressionCount++;
        // eCPM is the price of a thousand impressions, so an eCPM of 2.5 earns 0.0025 for this
        // one.
        double revenue = ecpm / 1000.0;
        lifetimeRevenue += revenue;
        return new ImpressionData
        {
            AuctionId = info.AuctionId, AdUnit = info.AdUnit, AdNetwork = info.NetworkName, InstanceName = info.InstanceName,
            Country = info.Country, Placement = info.Placement, Revenue = revenue, LifetimeRevenue = lifetimeRevenue,
            Precision = info.Precision, EncryptedCpm = info.EncryptedCpm,
        };
    }

    /// <summary>Draws an outcome and a latency; on fill starts painting the creative at once.</summary>
    void StartLoad(Slot slot, AdKind kind, string unit, string placement, Func<MediationAdInfo, Painter> paint, Action onDone)
    {
        // The outcome is settled before the wait, and only its announcement is delayed. Callers
        // must make sure the slot has no load pending: LoadBanner cancels the old one, and the
        // other two return early.
        var outcome = Simulation.NextOutcome(kind, runtime.Random);
        float latency = Simulation.NextLatency(runtime.Random);
        // Emptied before the wait, so an old ad cannot be taken for the new one while the load
        // runs.
        slot.Info = null;
        slot.Texture = null;
        slot.Job = null;
        MediationAdInfo? info = null;
        if (outcome == LoadOutcome.Fill)
        {
            info = MakeInfo(unit, placement, out slot.Ecpm);
            // A separate non-null local for the paint function, which needs the info before the
            // slot publishes it.
            var captured = info;
            slot.Job = CreativeJob.Start(unit, () => paint(captured));
        }
        // Painting runs during the simulated latency, so the wait hides its cost. The timer id
        // doubles as the loading flag.
        slot.Timer = runtime.After(latency, () =>
        {
            // Cleared before onDone, so handlers raised from there see Loading as false and can
            // show the ad or start another load.
            slot.Timer = 0;
            if (outcome == LoadOutcome.Fill && slot.Job != null)
            {
                slot.Texture = slot.Job.Take(out var paintError);
                slot.Job = null;
                if (slot.Texture == null)
                {
                    World.Log.Error(LogPrefix + "Creative could not be painted: " + paintError);
                    // A painting failure turns a fill into an error; Info stays null and the
                    // format reports a failed load instead of showing an ad without a picture.
                    outcome = LoadOutcome.Error;
                }
                else slot.Info = info;
            }
            slot.Outcome = outcome;
            onDone();
        });
        statusVersion++;
    }

    /// <summary>
    /// Only the Error outcome is reported as a server error; other outcomes that leave no ad count
    /// as no fill.
    /// </summary>
    static AdError LoadError(LoadOutcome o) => o == LoadOutcome.Error
        ? new AdError(ErrorNoFill + 1, "Load failed: test server error")
        : new AdError(ErrorNoFill, "No fill");

    // ------------------------------------------------------------------ banner

    /// <summary>Loads a banner of a size at a position; a banner already there is replaced.</summary>
    public void LoadBanner(BannerSize size, BannerPosition position, string? placement = null)
    {
        if (runtime.MovedToFrameLoop(() => LoadBanner(size, position, placement))) return;
        if (!RequireInitialized("Banner load", e => { Note("banner load failed"); runtime.Invoke(BannerLoadFailed, e, "banner load failed"); })) return;
        // Cancels a pending load as well as removing a shown banner, so the old load can no longer
        // complete into the slot the new one is about to use.
        if (bannerView != null || banner.Loading) DestroyBannerInternal();
        bannerSize = size;
        bannerPosition = position;
        bannerPlacement = string.IsNullOrEmpty(placement) ? "DefaultBanner" : placement;
        // A new banner earns its own presented event and impression.
        bannerPresented = false;
        var screen = World.Screen;
        int d = AdLayout.Density(screen);
        // The size resolves in density-independent units and is scaled back to pixels. With a
        // 1080-pixel-wide screen and a density of 3 it sees 360 units, and a width of 320 units
        // becomes 960 pixels.
        var (wu, hu) = size.Resolve(screen.Width / d, screen.Height / d);
        // The width is capped at the screen because the division above rounds down and a fixed
        // size may be wider than the window.
        int w = Math.Min(screen.Width, wu * d), h = hu * d;
        Log("Loading banner " + size + " at the " + position.ToString().ToLowerInvariant() + ".");
        Note("banner loading");
        // The paint function uses the size and density captured here, so a window resize during
        // the load does not alter the creative.
        StartLoad(banner, AdKind.Banner, BannerUnit, bannerPlacement,
            info => size.Kind == BannerSizeKind.Rectangle
                ? TestCreativeArt.Rectangle(Brief("BANNER", info) with { Headline = "TEST BANNER " + wu + "X" + hu }, w, h, d)
                : TestCreativeArt.Banner(Brief("BANNER", info) with { Headline = "ZERO RIDGE TEST BANNER" }, w, h, d),
            OnBannerLoaded);
    }

    void OnBannerLoaded()
    {
        if (banner.Info == null || banner.Texture == null)
        {
            var err = LoadError(banner.Outcome);
            Log("Banner failed to load: " + err + ".");
            Note("banner load failed");
            runtime.Invoke(BannerLoadFailed, err, "banner load failed");
            return;
        }
        // Held in a local so that clicks on this view keep reporting its own ad, even after the
        // slot has been emptied or reloaded.
        var info = banner.Info;
        bannerView = new BannerAdView(runtime, "Mediation banner", banner.Texture, bannerPosition == BannerPosition.Top ? ScreenAnchor.Top : ScreenAnchor.Bottom);
        bannerView.Clicked = () =>
        {
            Note("banner clicked");
            runtime.Invoke(BannerClicked, info, "banner clicked");
            // A test creative has no landing page; leaving the app is reported, nothing is opened.
            runtime.Invoke(BannerLeftApplication, info, "banner left application");
        };
        Log("Banner loaded from " + info.NetworkName + ".");
        Note("banner loaded (" + info.NetworkName + ")");
        runtime.Invoke(BannerLoaded, info, "banner loaded");
        // Checked after BannerLoaded, so a handler that hides the banner there stops it from
        // appearing; one that destroys it is caught by the null check in PresentBanner.
        if (DisplayBannerOnLoad && !bannerHidden) PresentBanner();
    }

    void PresentBanner()
    {
        if (bannerView == null || banner.Info == null) return;
        bannerView.Show();
        statusVersion++;
        // Showing a hidden banner again stops here. Without this check each hide and show would be
        // counted and paid as another impression.
        if (bannerPresented) return;
        bannerPresented = true;
        Note("banner presented");
        runtime.Invoke(BannerPresented, banner.Info, "banner presented");
        Raise(Impression(banner.Info, banner.Ecpm));
    }

    /// <summary>Shows the loaded banner (and keeps showing banners loaded later).</summary>
    public void DisplayBanner()
    {
        if (runtime.MovedToFrameLoop(DisplayBanner)) return;
        // Cleared even when no banner exists, so an earlier HideBanner no longer holds back one
        // still loading; DisplayBannerOnLoad then decides whether it appears by itself.
        bannerHidden = false;
        if (bannerView == null) { Log("DisplayBanner: no banner loaded yet."); return; }
        PresentBanner();
    }

    /// <summary>Hides the banner; one still loading arrives hidden.</summary>
    public void HideBanner()
    {
        if (runtime.MovedToFrameLoop(HideBanner)) return;
        // Remembered as well as applied, because a load in progress has no view to hide yet.
        bannerHidden = true;
        bannerView?.Hide();
        Note("banner hidden");
    }

    public void DestroyBanner()
    {
        if (runtime.MovedToFrameLoop(DestroyBanner)) return;
        DestroyBannerInternal();
        Note("banner destroyed");
    }

    /// <summary>
    /// Shared by DestroyBanner and by LoadBanner when it replaces a banner. Leaves bannerHidden,
    /// size and position alone, so a hidden banner's successor also arrives hidden.
    /// </summary>
    void DestroyBannerInternal()
    {
        if (banner.Timer != 0) { runtime.Cancel(banner.Timer); banner.Timer = 0; }
        banner.Job = null;
        banner.Info = null;
        banner.Texture = null;
        bannerView?.Remove();
        bannerView = null;
        bannerPresented = false;
        statusVersion++;
    }

    // ------------------------------------------------------------------ interstitial

    public bool IsInterstitialReady() => interstitial.Info != null && !interstitial.Loading && fullScreen?.IsOpen != true;

    public void LoadInterstitial()
    {
        if (runtime.MovedToFrameLoop(LoadInterstitial)) return;
        if (!RequireInitialized("Interstitial load", e => { Note("interstitial load failed"); runtime.Invoke(InterstitialLoadFailed, e, "interstitial load failed"); })) return;
        if (interstitial.Loading) { Log("Interstitial load already in progress."); return; }
        // Repeats the ready event for the ad already held instead of loading another. The slot is
        // read again when the timer runs, because the ad may have been shown in between, and then
        // nothing is raised.
        if (interstitial.Info != null) { Log("Interstitial already loaded."); runtime.After(0f, () => { if (interstitial.Info is { } i) runtime.Invoke(InterstitialReady, i, "interstitial ready"); }); return; }
        Log("Loading interstitial.");
        Note("interstitial loading");
        var screen = World.Screen;
        int d = AdLayout.Density(screen), w = screen.Width, h = screen.Height;
        // The show placement is unknown while loading, so a default goes in here and
        // ShowInterstitial puts the real one on a copy.
        StartLoad(interstitial, AdKind.Interstitial, InterstitialUnit, "DefaultInterstitial",
            info => TestCreativeArt.FullScreen(Brief("INTERSTITIAL", info) with { Headline = "ZERO RIDGE TEST INTERSTITIAL" }, w, h, d),
            () =>
            {
                if (interstitial.Info == null)
                {
                    var err = LoadError(interstitial.Outcome);
                    Log("Interstitial failed to load: " + err + ".");
                    Note("interstitial load failed");
                    runtime.Invoke(InterstitialLoadFailed, err, "interstitial load failed");
                    return;
                }
                Log("Interstitial ready from " + interstitial.Info.NetworkName + ".");
                Note("interstitial ready (" + interstitial.Info.NetworkName + ")");
                runtime.Invoke(InterstitialReady, interstitial.Info, "interstitial ready");
            });
    }

    public void ShowInterstitial(string? placement = null)
    {
        if (runtime.MovedToFrameLoop(() => ShowInterstitial(placement))) return;
        var info = interstitial.Info;
        AdError? err = null;
        // The first matching reason wins, so a simulated show failure is reported only when the ad
        // could otherwise have been shown.
        if (!IsInitialized) err = new AdError(ErrorNotInitialized, "SDK not initialised");
        else if (fullScreen?.IsOpen == true) err = new AdError(ErrorAlreadyShowing, "Another full-screen ad is showing");
        else if (info == null || interstitial.Texture == null) err = new AdError(ErrorNotReady, "No interstitial ready");
        else if (Simulation.FailShows) err = new AdError(ErrorShowFailed, "Creative failed to render");
        if (err != null)
        {
            Log("Interstitial show failed: " + err + ".");
            Note("interstitial show failed");
            // While FailShows is on the loaded ad is dropped, so the game has to load again; the
            // callback below still gets its info from the local.
            if (Simulation.FailShows && info != null) { interstitial.Info = null; interstitial.Texture = null; }
            runtime.After(0f, () => runtime.Invoke(InterstitialShowFailed, err, info, "interstitial show failed"));
            return;
        }
        // A copy carrying the placement given for this show; the click, close and impression
        // reports all use it.
        var shown = WithPlacement(info!, string.IsNullOrEmpty(placement) ? "DefaultInterstitial" : placement);
        double ecpm = interstitial.Ecpm;
        var view = new FullScreenAdView(runtime, "Mediation interstitial", interstitial.Texture!, InterstitialCloseDelay, 0f);
        // Emptied before the view opens and events go out, so a handler can start the next load
        // from InterstitialOpened. The price and texture were taken out above for that reason.
        interstitial.Info = null;
        interstitial.Texture = null;
        fullScreen = view;
        view.Clicked = () => { Note("interstitial clicked"); runtime.Invoke(InterstitialClicked, shown, "interstitial clicked"); };
        view.Closed = _ =>
        {
            // Clears the field only if it still refers to this view, so a late close cannot drop a
            // newer ad. It comes before the closed event, whose handler may show the next one.
            if (fullScreen == view) fullScreen = null;
            Log("Interstitial closed.");
            Note("interstitial closed");
            runtime.Invoke(InterstitialClosed, shown, "interstitial closed");
        };
        view.Show();
        Log("Showing interstitial from " + shown.NetworkName + ".");
        Note("interstitial opened");
        runtime.Invoke(InterstitialOpened, shown, "interstitial opened");
        Raise(Impression(shown, ecpm));
    }

    static MediationAdInfo WithPlacement(MediationAdInfo i, string placement) => new()
    {
        AuctionId = i.AuctionId, AdUnit = i.AdUnit, NetworkName = i.NetworkName, InstanceName = i.InstanceName, InstanceId = i.InstanceId,
        Country = i.Country, EncryptedCpm = i.EncryptedCpm, Placement = placement, Precision = i.Precision, SegmentName = i.SegmentName,
    };

    // ------------------------------------------------------------------ rewarded video

    /// <summary>Whether a rewarded video can be shown now; the SDK loads them by itself.</summary>
    public bool IsRewardedVideoAvailable() => rewardedAvailable && fullScreen?.IsOpen != true;

    void LoadRewarded()
    {
        // Makes extra calls harmless. Start-up, retry timers and a closing video all lead here,
        // and whichever comes second finds a load running or an ad ready and does nothing.
        if (!IsInitialized || rewarded.Loading || rewardedAvailable) return;
        var screen = World.Screen;
        int d = AdLayout.Density(screen), w = screen.Width, h = screen.Height;
        Note("rewarded loading");
        StartLoad(rewarded, AdKind.Rewarded, RewardedUnit, "DefaultRewardedVideo",
            info => TestCreativeArt.FullScreen(Brief("REWARDED VIDEO", info) with { Headline = "ZERO RIDGE TEST VIDEO" }, w, h, d),
            () =>
            {
                if (rewarded.Info == null)
                {
                    Log("Rewarded video not filled; trying again in " + RewardedRetrySeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s.");
                    Note("rewarded unavailable");
                    runtime.Invoke(RewardedUnavailable, "rewarded unavailable");
                    // Another miss ends up here again, so attempts repeat at this interval until
                    // one fills.
                    runtime.After(RewardedRetrySeconds, LoadRewarded);
                    return;
                }
                rewardedAvailable = true;
                Log("Rewarded video available from " + rewarded.Info.NetworkName + ".");
                Note("rewarded available (" + rewarded.Info.NetworkName + ")");
                runtime.Invoke(RewardedAvailable, rewarded.Info, "rewarded available");
            });
    }

    public void ShowRewardedVideo(string? placement = null)
    {
        if (runtime.MovedToFrameLoop(() => ShowRewardedVideo(placement))) return;
        var info = rewarded.Info;
        AdError? err = null;
        if (!IsInitialized) err = new AdError(ErrorNotInitialized, "SDK not initialised");
        else if (fullScreen?.IsOpen == true) err = new AdError(ErrorAlreadyShowing, "Another full-screen ad is showing");
        else if (!rewardedAvailable || info == null || rewarded.Texture == null) err = new AdError(ErrorNotReady, "No rewarded video available");
        else if (Simulation.FailShows) err = new AdError(ErrorShowFailed, "Video failed to play");
        if (err != null)
        {
            Log("Rewarded video show failed: " + err + ".");
            Note("rewarded show failed");
            runtime.After(0f, () => runtime.Invoke(RewardedShowFailed, err, info, "rewarded show failed"));
            // A simulated playback failure uses up the video and schedules the next load after the
            // retry delay, as no close event will follow to start one.
            if (Simulation.FailShows && info != null) ConsumeRewarded(reload: true);
            return;
        }
        var shown = WithPlacement(info!, string.IsNullOrEmpty(placement) ? "DefaultRewardedVideo" : placement);
        double ecpm = rewarded.Ecpm;
        // There is no close delay here, and the video length is at least 0.1 seconds, so a zero or
        // negative setting still gives a video that can complete.
        var view = new FullScreenAdView(runtime, "Mediation rewarded video", rewarded.Texture!, 0f, MathF.Max(0.1f, Simulation.RewardedVideoSeconds));
        // Comes after the view has taken the texture, since this clears it. No reload is asked
        // for, because the Closed handler starts the next load.
        ConsumeRewarded(reload: false);
        fullScreen = view;
        view.Clicked = () => { Note("rewarded clicked"); runtime.Invoke(RewardedClicked, shown, "rewarded clicked"); };
        view.VideoCompleted = () => { Note("rewarded video ended"); statusVersion++; };
        view.Closed = completed =>
        {
            if (fullScreen == view) fullScreen = null;
            // Closing early skips the reward but still raises the closed event and loads the next
            // video.
            if (completed)
            {
                // Name and amount are read when the ad closes, so a change made while the video
                // plays applies to this reward.
                var reward = new MediationReward(RewardName, RewardAmount, shown.Placement);
                Log("Reward granted: " + reward.Amount + " " + reward.Name + ".");
                Note("rewarded: " + reward.Amount + " " + reward.Name);
                runtime.Invoke(RewardedGranted, reward, shown, "rewarded");
            }
            Log("Rewarded video closed.");
            Note("rewarded closed");
            runtime.Invoke(RewardedClosed, shown, "rewarded closed");
            LoadRewarded();
        };
        view.Show();
        Log("Showing rewarded video from " + shown.NetworkName + ".");
        Note("rewarded opened");
        runtime.Invoke(RewardedOpened, shown, "rewarded opened");
        runtime.Invoke(RewardedUnavailable, "rewarded unavailable");
        Raise(Impression(shown, ecpm));
    }

    void ConsumeRewarded(bool reload)
    {
        rewardedAvailable = false;
        rewarded.Info = null;
        rewarded.Texture = null;
        statusVersion++;
        // The delayed call goes through LoadRewarded's own checks, so it does nothing if a video
        // has arrived by then.
        if (reload) runtime.After(RewardedRetrySeconds, LoadRewarded);
    }

    // ------------------------------------------------------------------ debug overlay

    public string Title => "Mediation SDK";
    /// <summary>
    /// The sum changes when either counter goes up, so a reader can compare one number to see
    /// whether to describe the state again.
    /// </summary>
    public int StatusVersion => statusVersion + runtime.Events.Version;
    public SdkEventLog Events => runtime.Events;

    /// <summary>
    /// Appends four lines and leaves clearing the list to the caller.
    /// </summary>
    public void DescribeState(List<string> lines)
    {
        lines.Add("state " + State + (Paused ? " (paused)" : "") + "  key " + (appKey.Length == 0 ? "-" : Mask(appKey)));
        lines.Add("consent " + (Consent switch { true => "given", false => "not given", _ => "not set" }) + "  meta-data " + metaDataOrder.Count +
                  (GetMetaData("do_not_sell") is { } dns ? "  do_not_sell=" + dns : "") + (GetMetaData("is_child_directed") is { } cd ? "  child=" + cd : ""));
        // Loading is tested first for each format, because a slot that is loading has no ad to
        // describe yet.
        lines.Add("banner " + (banner.Loading ? "loading" : bannerView == null ? "none" : (IsBannerVisible ? "shown" : "hidden") + " " + bannerSize + " " + bannerPosition) +
                  "  interstitial " + (interstitial.Loading ? "loading" : interstitial.Info != null ? "ready" : "none") +
                  "  rewarded " + (rewarded.Loading ? "loading" : rewardedAvailable ? "available" : "none"));
        lines.Add("impressions " + ImpressionCount + "  revenue $" + lifetimeRevenue.ToString("0.0000", CultureInfo.InvariantCulture) +
                  (fullScreen?.IsOpen == true ? "  showing " + fullScreen.Surface.Name : ""));
    }
}

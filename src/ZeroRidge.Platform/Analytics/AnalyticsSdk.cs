using System.Globalization;
using System.Text;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Ads.Mediation;
using ZeroRidge.Platform.DebugOverlay;

namespace ZeroRidge.Platform.Analytics;

/// <summary>
/// The analytics SDK: one per world. After it is initialised with its settings it records progression, ad and
/// impression-revenue events, queues them, and writes them in batches as JSON lines to
/// &lt;data&gt;/analytics/events-&lt;session&gt;.jsonl: on a timer and when the app pauses, off the frame loop, and once more
/// synchronously when the app quits. Each batch is also handed to the <see cref="Uploader"/>, which posts it to the
/// publisher's collector while the game is online (at quit it waits a moment for them to go); the keys never
/// reach a file, a request or the log.
/// </summary>
public sealed class AnalyticsSdk : ISdkStatus
{
    static readonly WorldLocal<AnalyticsSdk> instance = new(() => new AnalyticsSdk(World.Current));

    public static AnalyticsSdk Instance => instance.Value;

    public static AnalyticsSdk? Existing => World.CurrentOrNull == null || !instance.HasValue ? null : instance.Value;

    public const string LogPrefix = "[Analytics SDK] ";
    public const string SdkVersion = "zr-analytics 1.0";
    const int MaxNameLength = 64;

    readonly SdkRuntime runtime;
    // Events are kept as they were recorded (names, numbers, references) and turned into JSON by the writer, so
    // recording one and handing a batch over allocate nothing on the frame loop.
    PendingEvent[] queue = new PendingEvent[64];
    int queueStart, queueCount;
    readonly BatchWriter writer;
    readonly Action flushTick;
    int flushTimer;
    int statusVersion;
    int sequence;
    int dropWarnings;
    int pendingWrites;
    long written;
    volatile string? lastWriteError;
    MediationSdk? linkedMediation;
    bool quitHooked;

    public AnalyticsSettings Settings { get; } = new();
    public bool IsInitialized { get; private set; }
    public string SessionId { get; }
    public string UserId { get; private set; } = "";
    public string Build { get; private set; } = "";
    public AnalyticsPlatform Platform { get; private set; }
    /// <summary>The file this session's events go to.</summary>
    public string EventFilePath { get; }
    public int QueuedCount => queueCount;
    public long WrittenCount => Interlocked.Read(ref written);
    public int PendingWrites => Volatile.Read(ref pendingWrites);
    public int DroppedCount { get; private set; }
    /// <summary>Posts the batches to the publisher's collector; it waits with them while no collector is set.</summary>
    public AnalyticsUploader Uploader { get; }
    /// <summary>Wall clock for event times (tests fix it).</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    AnalyticsSdk(World world)
    {
        runtime = new SdkRuntime(world, "Analytics SDK");
        SessionId = runtime.Random.NextUInt().ToString("x8", CultureInfo.InvariantCulture) + runtime.Random.NextUInt().ToString("x8", CultureInfo.InvariantCulture);
        var folder = Path.Combine(world.Application.PersistentDataPath, "analytics");
        EventFilePath = Path.Combine(folder, "events-" + SessionId + ".jsonl");
        Uploader = new AnalyticsUploader(Path.Combine(folder, "outbox"), world.Log);
        writer = new BatchWriter(this);
        flushTick = () => { Flush(); ScheduleFlush(); };
        runtime.ApplicationPaused += paused => { if (paused) Flush(); };
        SdkStatusRegistry.Register(this);
    }

    World World => runtime.World;
    void Log(string line) => World.Log.Info(LogPrefix + line);
    void Warn(string line) => World.Log.Warning(LogPrefix + line);
    void Note(string evt)
    {
        statusVersion++;
        runtime.Events.Add(runtime.Clock, evt);
    }

    // ------------------------------------------------------------------ start

    /// <summary>Starts recording with the keys of the running platform. Missing or malformed keys leave it off.</summary>
    public bool Initialize()
    {
        if (IsInitialized) { Log("Already initialised."); return true; }
        Platform = Settings.RunningPlatform;
        int index = Settings.IndexOf(Platform);
        if (index < 0)
        {
            World.Log.Error(LogPrefix + "No settings for platform " + Platform + "; events will not be recorded.");
            Note("init failed: no platform");
            return false;
        }
        if (!AnalyticsSettings.IsWellFormedKey(Settings.GameKey(index)) || !AnalyticsSettings.IsWellFormedKey(Settings.SecretKey(index)))
        {
            World.Log.Error(LogPrefix + "Game key or secret key for " + Platform + " is missing or malformed; events will not be recorded.");
            Note("init failed: keys");
            return false;
        }
        Build = Settings.UseAppVersionAsBuild || Settings.GetBuild(index).Length == 0 ? World.Application.Version : Settings.GetBuild(index);
        UserId = LoadUserId();
        IsInitialized = true;
        Log("Initialised for " + Platform + ", build " + Build + ", session " + SessionId + ".");
        Note("initialised");
        ScheduleFlush();
        if (!quitHooked) { quitHooked = true; World.Application.Quitting += OnQuit; }
        Enqueue(new PendingEvent { Category = "session", Id = "session_start" });
        return true;
    }

    /// <summary>One id per install, kept beside the event files.</summary>
    string LoadUserId()
    {
        var path = Path.Combine(Path.GetDirectoryName(EventFilePath)!, "user.id");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length is > 0 and <= 64 && text.All(char.IsAsciiLetterOrDigit)) return text;
                Warn("The stored user id is unreadable; a new one is made.");
            }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception e)
        {
            Warn("User id could not be stored: " + e.Message);
            return "anonymous-" + SessionId;
        }
    }

    void ScheduleFlush()
    {
        flushTimer = runtime.After(MathF.Max(0.5f, Settings.FlushIntervalSeconds), flushTick);
    }

    void OnQuit()
    {
        Enqueue(new PendingEvent { Category = "session", Id = "session_end", Extra = ",\"length\":" + ((long)World.Time.RealtimeSinceStartup).ToString(CultureInfo.InvariantCulture) });
        Flush();
        WaitForWrites(TimeSpan.FromSeconds(3));
        // Online, the session's last batches go now; whatever is not sent in time waits for the next start.
        Uploader.WaitUntilSent(TimeSpan.FromSeconds(2));
    }

    // ------------------------------------------------------------------ events

    static bool ValidName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxNameLength) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '.' or ',' or '(' or ')' or '!' or '?' or '-')) return false;
        return true;
    }

    /// <summary>
    /// Ad placements are free text (house ads pass the promoted game's name, "Mike's Farm: Reloaded"), so any
    /// printable text of 1 to 64 characters goes; control characters and broken surrogates do not.
    /// </summary>
    static bool ValidPlacement(string? s)
    {
        if (string.IsNullOrWhiteSpace(s) || s.Length > MaxNameLength) return false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c)) { if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false; i++; }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    bool Accept(string what)
    {
        if (IsInitialized) return true;
        DroppedCount++;
        if (dropWarnings++ == 0) Warn(what + " dropped: the SDK is not initialised.");
        return false;
    }

    /// <summary>A progression event: up to three levels of names (the later ones optional), with an optional score.</summary>
    public void AddProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, string? progression3 = null, int? score = null)
    {
        if (runtime.MovedToFrameLoop(() => AddProgressionEvent(status, progression1, progression2, progression3, score))) return;
        if (!Accept("Progression event")) return;
        if (!ValidName(progression1) || (progression2 != null && !ValidName(progression2)) || (progression3 != null && !ValidName(progression3)) || (progression2 == null && progression3 != null))
        {
            Warn("Progression event with an invalid name dropped.");
            DroppedCount++;
            return;
        }
        var id = new StringBuilder(status.ToString()).Append(':').Append(progression1);
        if (progression2 != null) id.Append(':').Append(progression2);
        if (progression3 != null) id.Append(':').Append(progression3);
        Enqueue(new PendingEvent { Category = "progression", Id = id.ToString(), Extra = score is { } s ? ",\"score\":" + s.ToString(CultureInfo.InvariantCulture) : null });
    }

    /// <summary>An ad event: shown or clicked (or failed, rewarded) for an ad type, the SDK that served it and a placement.</summary>
    public void AddAdEvent(AdAction action, AnalyticsAdType type, string sdkName, string placement)
    {
        // The move to the frame loop is a method of its own: a closure here would be made on every call.
        if (!runtime.OnFrameThread) { AddAdEventLater(action, type, sdkName, placement); return; }
        if (!Accept("Ad event")) return;
        if (!ValidName(sdkName) || !ValidPlacement(placement))
        {
            Warn("Ad event with an invalid SDK name or placement dropped.");
            DroppedCount++;
            return;
        }
        Enqueue(new PendingEvent { Category = "ads", Id = AdEventId(action, type), IsAd = true, Action = action, Type = type, Sdk = sdkName, Placement = placement });
    }

    void AddAdEventLater(AdAction action, AnalyticsAdType type, string sdkName, string placement) => World.Post(() => AddAdEvent(action, type, sdkName, placement));

    // "show:banner" and the like, made once.
    static readonly string[,] adEventIds = MakeAdEventIds();

    static string[,] MakeAdEventIds()
    {
        var actions = Enum.GetValues<AdAction>();
        var types = Enum.GetValues<AnalyticsAdType>();
        var ids = new string[actions.Max(a => (int)a) + 1, types.Max(t => (int)t) + 1];
        foreach (var a in actions) foreach (var t in types) ids[(int)a, (int)t] = AdActionName(a) + ":" + AdTypeName(t);
        return ids;
    }

    static string AdEventId(AdAction a, AnalyticsAdType t)
        => (uint)a < (uint)adEventIds.GetLength(0) && (uint)t < (uint)adEventIds.GetLength(1) ? adEventIds[(int)a, (int)t] : AdActionName(a) + ":" + AdTypeName(t);

    public static string AdActionName(AdAction a) => a switch
    {
        AdAction.Clicked => "clicked", AdAction.FailedShow => "failed_show", AdAction.RewardReceived => "reward_received", _ => "show",
    };

    public static string AdTypeName(AnalyticsAdType t) => t switch
    {
        AnalyticsAdType.Banner => "banner", AnalyticsAdType.Interstitial => "interstitial", AnalyticsAdType.OfferWall => "offer_wall",
        AnalyticsAdType.RewardedVideo => "rewarded_video", _ => "video",
    };

    /// <summary>Records every impression the mediation SDK reports, with its revenue.</summary>
    public void ConnectMediationRevenue(MediationSdk mediation)
    {
        if (linkedMediation == mediation) return;
        if (linkedMediation != null) linkedMediation.ImpressionDataReceived -= OnImpression;
        linkedMediation = mediation;
        mediation.ImpressionDataReceived += OnImpression;
        Log("Impression-level revenue linked to the mediation SDK.");
        Note("revenue linked");
    }

    public bool IsRevenueLinked => linkedMediation != null;

    void OnImpression(ImpressionData d)
    {
        if (runtime.MovedToFrameLoop(() => OnImpression(d))) return;
        if (!Accept("Impression event")) return;
        Enqueue(new PendingEvent { Category = "impression", Id = "impression:" + (d.AdUnit.Length == 0 ? "unknown" : d.AdUnit), Impression = d });
    }

    /// <summary>An event as recorded: the writer makes its JSON line (see <see cref="Format"/>).</summary>
    struct PendingEvent
    {
        public string Category, Id;
        public long Sequence, Time;
        /// <summary>JSON fields after the common ones, already made (rare events: session end, a score).</summary>
        public string? Extra;
        public bool IsAd;
        public AdAction Action;
        public AnalyticsAdType Type;
        public string? Sdk, Placement;
        public ImpressionData? Impression;
    }

    void Enqueue(PendingEvent e)
    {
        e.Sequence = ++sequence;
        e.Time = Clock().ToUnixTimeSeconds();
        int max = Math.Max(1, Settings.MaxQueuedEvents);
        while (queueCount >= max)
        {
            queueStart = (queueStart + 1) % queue.Length;
            queueCount--;
            DroppedCount++;
            if (dropWarnings++ == 0) Warn("Event queue full; the oldest events are dropped.");
        }
        if (queueCount == queue.Length) Grow(ref queue, ref queueStart, queueCount);
        queue[(queueStart + queueCount++) % queue.Length] = e;
        Note(e.Id);
    }

    static void Grow(ref PendingEvent[] ring, ref int start, int count)
    {
        var bigger = new PendingEvent[ring.Length * 2];
        for (int i = 0; i < count; i++) bigger[i] = ring[(start + i) % ring.Length];
        ring = bigger;
        start = 0;
    }

    /// <summary>The event's JSON line, as the collector and the event file read it.</summary>
    string Format(in PendingEvent e, StringBuilder sb)
    {
        sb.Clear();
        sb.Append('{');
        Json.Field(sb, "category", e.Category); sb.Append(',');
        Json.Field(sb, "event_id", e.Id); sb.Append(',');
        sb.Append("\"n\":").Append(e.Sequence.ToString(CultureInfo.InvariantCulture)).Append(',');
        Json.Field(sb, "session_id", SessionId); sb.Append(',');
        Json.Field(sb, "user_id", UserId); sb.Append(',');
        Json.Field(sb, "platform", Platform.ToString().ToLowerInvariant()); sb.Append(',');
        Json.Field(sb, "build", Build); sb.Append(',');
        Json.Field(sb, "sdk_version", SdkVersion); sb.Append(',');
        sb.Append("\"client_ts\":").Append(e.Time.ToString(CultureInfo.InvariantCulture));
        if (e.IsAd)
        {
            sb.Append(','); Json.Field(sb, "ad_action", AdActionName(e.Action));
            sb.Append(','); Json.Field(sb, "ad_type", AdTypeName(e.Type));
            sb.Append(','); Json.Field(sb, "ad_sdk_name", e.Sdk!.ToLowerInvariant());
            sb.Append(','); Json.Field(sb, "ad_placement", e.Placement!);
        }
        if (e.Impression != null) sb.Append(",\"impression\":").Append(e.Impression.ToJson());
        if (e.Extra != null) sb.Append(e.Extra);
        sb.Append('}');
        return sb.ToString();
    }

    // ------------------------------------------------------------------ writing

    /// <summary>
    /// Hands the queued events to the writer, which turns them into lines and appends them off the frame loop;
    /// <see cref="WaitForWrites"/> waits for it. Nothing is allocated here once the writer's buffers are warm.
    /// </summary>
    public void Flush()
    {
        if (queueCount == 0) return;
        Interlocked.Increment(ref pendingWrites);
        statusVersion++;
        writer.Hand(ref queue, ref queueStart, ref queueCount);
    }

    /// <summary>Writes the batches in order, one at a time, each appended with a single write on a worker thread.</summary>
    sealed class BatchWriter : IThreadPoolWorkItem
    {
        readonly AnalyticsSdk sdk;
        readonly object gate = new();
        // Batches waiting, and spare rings to hand back to the frame loop; both reused.
        readonly Queue<(PendingEvent[] Events, int Start, int Count, IFileSystem Fs)> batches = new();
        readonly Stack<PendingEvent[]> spare = new();
        readonly StringBuilder line = new(256), text = new(16 * 1024);
        readonly List<string> lines = new();
        bool running;

        public BatchWriter(AnalyticsSdk sdk) { this.sdk = sdk; }

        /// <summary>Takes the ring of queued events and leaves an empty one of the same size in its place.</summary>
        public void Hand(ref PendingEvent[] ring, ref int start, ref int count)
        {
            bool wake;
            lock (gate)
            {
                batches.Enqueue((ring, start, count, AtomicFile.FileSystem));
                ring = spare.Count > 0 && spare.Peek().Length >= ring.Length ? spare.Pop() : new PendingEvent[ring.Length];
                wake = !running;
                running = true;
            }
            start = 0;
            count = 0;
            if (wake) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            while (true)
            {
                (PendingEvent[] Events, int Start, int Count, IFileSystem Fs) batch;
                lock (gate)
                {
                    if (!batches.TryDequeue(out batch)) { running = false; return; }
                }
                try { Write(batch.Events, batch.Start, batch.Count, batch.Fs); }
                finally
                {
                    Array.Clear(batch.Events);
                    lock (gate) { if (spare.Count < 4) spare.Push(batch.Events); }
                    Interlocked.Decrement(ref sdk.pendingWrites);
                }
            }
        }

        void Write(PendingEvent[] events, int start, int count, IFileSystem fs)
        {
            lines.Clear();
            text.Clear();
            for (int i = 0; i < count; i++)
            {
                var l = sdk.Format(events[(start + i) % events.Length], line);
                lines.Add(l);
                text.Append(l).Append('\n');
            }
            var path = sdk.EventFilePath;
            try
            {
                var bytes = Encoding.UTF8.GetBytes(text.ToString());
                var dir = Path.GetDirectoryName(path)!;
                Directory.CreateDirectory(dir);
                bool created = !File.Exists(path);
                // Batches are appended, each in one write flushed to disk; a new file's name is flushed with
                // its folder, as the atomic writer does for a rename.
                using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                {
                    stream.Write(bytes, 0, bytes.Length);
                    stream.Flush(true);
                }
                if (created) fs.FlushDirectory(dir);
                Interlocked.Add(ref sdk.written, count);
                sdk.Uploader.Keep(lines.ToArray());
            }
            catch (Exception e)
            {
                sdk.lastWriteError = e.Message;
                sdk.World.Log.Error(LogPrefix + "A batch of " + count + " event(s) could not be written: " + e.Message);
            }
        }
    }

    /// <summary>Waits (off the frame loop's normal path: at quit, in tests) until every handed batch is written.</summary>
    public bool WaitForWrites(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Volatile.Read(ref pendingWrites) > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Reads this session's written events back, one JSON object per line.</summary>
    public IReadOnlyList<string> ReadBack()
    {
        try { return File.Exists(EventFilePath) ? File.ReadAllLines(EventFilePath).Where(l => l.Length > 0).ToList() : Array.Empty<string>(); }
        catch (Exception e) { Warn("Events could not be read back: " + e.Message); return Array.Empty<string>(); }
    }

    // ------------------------------------------------------------------ debug overlay

    public string Title => "Analytics SDK";
    public int StatusVersion => statusVersion + runtime.Events.Version;
    public SdkEventLog Events => runtime.Events;

    public void DescribeState(List<string> lines)
    {
        lines.Add((IsInitialized ? "initialised " + Platform + " build " + Build : "not initialised") + "  revenue link " + (IsRevenueLinked ? "on" : "off"));
        lines.Add("queued " + queueCount + "  written " + WrittenCount + "  pending batches " + PendingWrites + "  dropped " + DroppedCount +
                  (lastWriteError != null ? "  last error: " + lastWriteError : ""));
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Native;

/// <summary>
/// Local notifications: permission (starts not determined, asked once with an optional pre-permission dialog),
/// scheduling with time-interval triggers, cancelling. The schedule and the permission are kept in the data
/// folder (written through a temporary file and a rename) and due notifications are shown while the game runs:
/// as a toast in the window and through the desktop's notifier when there is one. Answers to queries and
/// requests arrive on a later frame, as a device would deliver them.
/// </summary>
public sealed class LocalNotifications : EngineModule
{
    public const string FileName = "notifications.json";
    /// <summary>Repeating triggers shorter than this are refused, as on the phones.</summary>
    public const double MinimumRepeatSeconds = 60;
    public const int MaximumPending = 64;
    const long MaximumFileBytes = 256 * 1024;

    readonly List<PendingNotification> pending = new();
    readonly List<Action> answers = new();
    readonly List<Action> answering = new();
    readonly List<INotificationPresenter> presenters = new();
    DesktopNotifier? desktop;
    AuthorizationStatus status;
    NotificationOptions granted;
    bool loaded;
    DateTime startUtc;
    DateTime nextDue = DateTime.MaxValue;
    bool prompting;

    public static LocalNotifications Of(World world) => world.GetModule<LocalNotifications>();

    public string FilePath => Path.Combine(World.Application.PersistentDataPath, FileName);

    /// <summary>The time notifications are measured against; by default the wall clock at start plus the world's real time.</summary>
    public Func<DateTime>? Clock { get; set; }
    public DateTime UtcNow => Clock?.Invoke() ?? startUtc.AddSeconds(World.Time.RealtimeSinceStartup);

    /// <summary>Show due notifications through the desktop's notifier. Unset: only when a window draws the world.</summary>
    public bool? DesktopNotifications { get; set; }
    /// <summary>Show due notifications as toasts in the window.</summary>
    public bool InGameToasts { get; set; } = true;

    /// <summary>Raised for every notification shown.</summary>
    public event Action<NotificationRequest>? Delivered;

    public AuthorizationStatus Status { get { EnsureLoaded(); return status; } }
    public IReadOnlyList<PendingNotification> Pending { get { EnsureLoaded(); return pending; } }

    public void AddPresenter(INotificationPresenter p) { if (!presenters.Contains(p)) presenters.Add(p); }
    public void RemovePresenter(INotificationPresenter p) => presenters.Remove(p);

    // ---------------------------------------------------------------- queries and requests

    /// <summary>Asks for the notification settings; the answer comes on the next frame.</summary>
    public void GetSettings(Action<NotificationSettings> answer)
    {
        EnsureLoaded();
        var s = new NotificationSettings { AuthorizationStatus = status, Options = granted };
        Answer(() => answer(s));
    }

    /// <summary>
    /// Asks the player for permission with these options. With <paramref name="prePermissionDialog"/> an
    /// explanation comes first; "Not now" there leaves the status undetermined so the game may ask again later.
    /// Once answered, the status is kept and later requests get it back without asking.
    /// </summary>
    public void RequestAuthorization(NotificationOptions options, bool prePermissionDialog, Action<AuthorizationStatus>? done)
    {
        EnsureLoaded();
        if (status != AuthorizationStatus.NotDetermined || prompting)
        {
            var s = status;
            if (done != null) Answer(() => done(s));
            return;
        }
        prompting = true;
        var app = World.Application.ProductName;
        if (prePermissionDialog)
        {
            var pre = new DialogRequest
            {
                Kind = DialogKind.Permission,
                Title = "Stay in the fight",
                Message = app + " can remind you when it is time for another match. You can change this later in the settings.",
            };
            pre.Buttons.Add(new DialogButton("Continue", () => SystemPrompt(options, done), DialogButtonStyle.Primary));
            pre.Buttons.Add(new DialogButton("Not now", () => { prompting = false; Finish(done); }, DialogButtonStyle.Cancel));
            pre.CancelIndex = 1;
            NativeDialogs.Of(World).Enqueue(pre);
        }
        else SystemPrompt(options, done);
    }

    void SystemPrompt(NotificationOptions options, Action<AuthorizationStatus>? done)
    {
        var what = Describe(options);
        var prompt = new DialogRequest
        {
            Kind = DialogKind.Permission,
            Title = "\"" + World.Application.ProductName + "\" would like to send you notifications",
            Message = what.Length > 0 ? "Notifications may include " + what + "." : "",
        };
        prompt.Buttons.Add(new DialogButton("Allow", () => Decide(AuthorizationStatus.Authorized, options, done), DialogButtonStyle.Primary));
        prompt.Buttons.Add(new DialogButton("Don't Allow", () => Decide(AuthorizationStatus.Denied, NotificationOptions.None, done), DialogButtonStyle.Cancel));
        prompt.CancelIndex = 1;
        NativeDialogs.Of(World).Enqueue(prompt);
    }

    void Decide(AuthorizationStatus s, NotificationOptions options, Action<AuthorizationStatus>? done)
    {
        prompting = false;
        status = s;
        granted = options;
        World.Log.Info($"Notifications: permission {s}.");
        Save();
        Finish(done);
    }

    void Finish(Action<AuthorizationStatus>? done)
    {
        var s = status;
        if (done != null) Answer(() => done(s));
    }

    static string Describe(NotificationOptions o)
    {
        var parts = new List<string>(3);
        if ((o & NotificationOptions.Alert) != 0) parts.Add("alerts");
        if ((o & NotificationOptions.Sound) != 0) parts.Add("sounds");
        if ((o & NotificationOptions.Badge) != 0) parts.Add("icon badges");
        return parts.Count switch { 0 => "", 1 => parts[0], _ => string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1] };
    }

    /// <summary>
    /// Schedules a notification (replacing one with the same identifier). The completion gets null on success or
    /// the reason it was refused: permission denied, a missing identifier, a bad interval, too many pending.
    /// </summary>
    public void Schedule(NotificationRequest request, Action<string?>? completed = null)
    {
        EnsureLoaded();
        string? error = Validate(request);
        if (error == null)
        {
            var now = UtcNow;
            int existing = IndexOf(request.Identifier);
            if (existing >= 0) pending.RemoveAt(existing);
            var r = new NotificationRequest
            {
                Identifier = request.Identifier, Title = Clip(request.Title, 256), Body = Clip(request.Body, 1024), Trigger = request.Trigger,
            };
            pending.Add(new PendingNotification(r, now, now + r.Trigger.Interval));
            RecomputeDue();
            // Kept for this run either way; a schedule that did not reach the disk is not reported as done.
            error = Save();
            if (error == null)
                World.Log.Info($"Notifications: '{r.Identifier}' scheduled in {r.Trigger.Interval.TotalSeconds:0} s{(r.Trigger.Repeats ? ", repeating" : "")}.");
        }
        else World.Log.Warning($"Notifications: schedule refused: {error}");
        if (completed != null) { var e = error; Answer(() => completed(e)); }
    }

    string? Validate(NotificationRequest? r)
    {
        if (r == null) return "no notification given";
        if (status == AuthorizationStatus.Denied) return "notifications are not allowed for this application";
        if (string.IsNullOrWhiteSpace(r.Identifier) || r.Identifier.Length > 128) return "the identifier is missing or too long";
        if (r.Trigger == null) return "no trigger";
        double s = r.Trigger.Interval.TotalSeconds;
        if (!(s > 0) || s > TimeSpan.FromDays(3650).TotalSeconds) return "the interval must be positive";
        if (r.Trigger.Repeats && s < MinimumRepeatSeconds) return $"a repeating interval must be at least {MinimumRepeatSeconds:0} seconds";
        if (IndexOf(r.Identifier) < 0 && pending.Count >= MaximumPending) return $"at most {MaximumPending} notifications can be pending";
        return null;
    }

    public void Cancel(string identifier)
    {
        EnsureLoaded();
        int i = IndexOf(identifier);
        if (i < 0) return;
        pending.RemoveAt(i);
        RecomputeDue();
        Save();
    }

    /// <summary>Cancels every scheduled notification of the application.</summary>
    public void CancelAll()
    {
        EnsureLoaded();
        if (pending.Count == 0) return;
        pending.Clear();
        RecomputeDue();
        Save();
    }

    int IndexOf(string id)
    {
        for (int i = 0; i < pending.Count; i++) if (pending[i].Request.Identifier == id) return i;
        return -1;
    }

    void Answer(Action a) => answers.Add(a);

    // ---------------------------------------------------------------- the frame

    /// <summary>At the start of each frame: delivers the answers due and shows the notifications that came due.</summary>
    protected override void OnFrameBegin()
    {
        if (answers.Count > 0)
        {
            answering.Clear();
            answering.AddRange(answers);
            answers.Clear();
            foreach (var a in answering)
            {
                try { a(); } catch (Exception e) { World.Log.Error($"Notification callback failed: {e.Message}"); }
            }
            answering.Clear();
        }
        if (!loaded || nextDue == DateTime.MaxValue) return;
        var now = UtcNow;
        if (now < nextDue) return;
        FireDue(now);
    }

    void FireDue(DateTime now)
    {
        bool removed = false;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var p = pending[i];
            if (now < p.NextFireUtc) continue;
            Present(p.Request);
            if (p.Request.Trigger.Repeats) p.NextFireUtc = NextAfter(p, now);
            else { pending.RemoveAt(i); removed = true; }
        }
        RecomputeDue();
        // Repeats fall on whole intervals after the anchor, so only a removal changes what is stored.
        if (removed) Save();
    }

    static DateTime NextAfter(PendingNotification p, DateTime now)
    {
        var interval = p.Request.Trigger.Interval;
        long steps = (now - p.AnchorUtc).Ticks / interval.Ticks + 1;
        return p.AnchorUtc + TimeSpan.FromTicks(interval.Ticks * steps);
    }

    void Present(NotificationRequest n)
    {
        if (status is not (AuthorizationStatus.Authorized or AuthorizationStatus.Provisional))
        {
            World.Log.Debug($"Notifications: '{n.Identifier}' due but not allowed; not shown.");
            return;
        }
        if (InGameToasts) NativeDialogs.Of(World).ShowToast(n.Title, n.Body);
        if (DesktopNotifications ?? World.Renderer != null)
        {
            desktop ??= new DesktopNotifier(World.Log, World.Application.ProductName);
            desktop.Present(n);
        }
        foreach (var p in presenters)
        {
            try { p.Present(n); } catch (Exception e) { World.Log.Error($"Notification presenter failed: {e.Message}"); }
        }
        try { Delivered?.Invoke(n); } catch (Exception e) { World.Log.Error($"Notification handler failed: {e.Message}"); }
    }

    void RecomputeDue()
    {
        nextDue = DateTime.MaxValue;
        foreach (var p in pending) if (p.NextFireUtc < nextDue) nextDue = p.NextFireUtc;
    }

    // ---------------------------------------------------------------- storage

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        startUtc = DateTime.UtcNow.AddSeconds(-World.Time.RealtimeSinceStartup);
        Load();
        var now = UtcNow;
        // Reminders that came due while the game was closed were the device's to show; carry on from the next one.
        foreach (var p in pending)
            if (p.Request.Trigger.Repeats && p.NextFireUtc <= now) p.NextFireUtc = NextAfter(p, now);
        RecomputeDue();
    }

    // Every part of the file stands on its own: a mistyped reminder costs that reminder, never the stored
    // permission (the player would be asked again) or the other reminders. One line says what was dropped.
    void Load()
    {
        var path = FilePath;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            var info = new FileInfo(path);
            if (info.Length > MaximumFileBytes) throw new InvalidDataException($"{info.Length} bytes is too large");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"Notifications: '{FileName}' is unreadable ({e.Message}); starting with no schedule.");
            return;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e)
        {
            World.Log.Warning($"Notifications: '{FileName}' is unreadable ({e.Message}); starting with no schedule.");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                World.Log.Warning($"Notifications: '{FileName}' is unreadable (not an object); starting with no schedule.");
                return;
            }
            var dropped = new List<string>();
            if (root.TryGetProperty("status", out var sv))
            {
                if (sv.ValueKind == JsonValueKind.String && Enum.TryParse<AuthorizationStatus>(sv.GetString(), false, out var st) && Enum.IsDefined(st)
                    && !int.TryParse(sv.GetString(), out _)) status = st;
                else dropped.Add("the permission status");
            }
            if (root.TryGetProperty("options", out var ov))
            {
                if (ov.ValueKind == JsonValueKind.Number && ov.TryGetInt32(out int o)) granted = (NotificationOptions)(o & 127);
                else dropped.Add("the granted options");
            }
            if (root.TryGetProperty("scheduled", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) dropped.Add("the schedule");
                else
                {
                    int bad = 0;
                    foreach (var node in list.EnumerateArray())
                    {
                        if (pending.Count >= MaximumPending) { bad++; continue; }
                        if (ReadEntry(node) is { } p && IndexOf(p.Request.Identifier) < 0) pending.Add(p);
                        else bad++;
                    }
                    if (bad > 0) dropped.Add(bad == 1 ? "1 reminder" : bad + " reminders");
                }
            }
            if (dropped.Count > 0)
                World.Log.Warning($"Notifications: '{FileName}' has entries that cannot be read; dropped {string.Join(", ", dropped)} and kept the rest.");
        }
    }

    static PendingNotification? ReadEntry(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object) return null;
        var id = Text(o, "id");
        if (string.IsNullOrWhiteSpace(id) || id.Length > 128) return null;
        if (!o.TryGetProperty("interval", out var iv) || iv.ValueKind != JsonValueKind.Number || !iv.TryGetDouble(out double seconds)
            || !(seconds > 0) || seconds > 3650 * 86400.0) return null;
        bool repeats = o.TryGetProperty("repeats", out var rv) && rv.ValueKind == JsonValueKind.True;
        if (repeats && seconds < MinimumRepeatSeconds) return null;
        if (!DateTime.TryParse(Text(o, "anchor"), null, System.Globalization.DateTimeStyles.RoundtripKind, out var anchor)) return null;
        if (!DateTime.TryParse(Text(o, "next"), null, System.Globalization.DateTimeStyles.RoundtripKind, out var next)) return null;
        var r = new NotificationRequest
        {
            Identifier = id,
            Title = Clip(Text(o, "title"), 256),
            Body = Clip(Text(o, "body"), 1024),
            Trigger = TimeIntervalTrigger.Seconds(seconds, repeats),
        };
        return new PendingNotification(r, anchor.ToUniversalTime(), next.ToUniversalTime());
    }

    static string? Text(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static string Clip(string? s, int max) => s == null ? "" : s.Length > max ? s[..max] : s;

    string? lastSaveProblem;

    /// <summary>Writes the schedule and the permission; null when stored, else why not (logged once per cause).</summary>
    string? Save()
    {
        var list = new JsonArray();
        foreach (var p in pending)
        {
            list.Add(new JsonObject
            {
                ["id"] = p.Request.Identifier,
                ["title"] = p.Request.Title,
                ["body"] = p.Request.Body,
                ["interval"] = p.Request.Trigger.Interval.TotalSeconds,
                ["repeats"] = p.Request.Trigger.Repeats,
                ["anchor"] = p.AnchorUtc.ToString("O"),
                ["next"] = p.NextFireUtc.ToString("O"),
            });
        }
        var root = new JsonObject { ["version"] = 1, ["status"] = status.ToString(), ["options"] = (int)granted, ["scheduled"] = list };
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
            lastSaveProblem = null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            var problem = "the schedule could not be saved (" + e.Message + ")";
            if (problem != lastSaveProblem) World.Log.Error($"Notifications: {problem}.");
            lastSaveProblem = problem;
            return problem;
        }
    }
}

using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads;

/// <summary>
/// The frame-loop side of one SDK in one world: a persistent hidden object whose behaviour steps the SDK's
/// timers each frame and hears application pause. Timers run on real time and hold while the SDK is paused.
/// </summary>
public sealed class SdkRuntime
{
    readonly List<Timer> timers = new();
    readonly List<Timer> due = new();
    readonly Stack<Timer> spareTimers = new();
    readonly List<ISdkTicker> tickers = new();
    ISdkTicker[] tickScratch = new ISdkTicker[8];
    int nextTimerId;
    double clock;

    public World World { get; }
    public string Name { get; }
    public SceneObject HostObject { get; }
    public RandomSource Random { get; }
    /// <summary>Thread that steps the world; every callback is raised on it.</summary>
    public int FrameThreadId { get; private set; }
    /// <summary>While paused (the app is in the background) timers do not advance.</summary>
    public bool Paused { get; set; }
    /// <summary>Seconds of real time this SDK has run unpaused.</summary>
    public double Clock => clock;
    public SdkEventLog Events { get; } = new(24);
    public event Action<bool>? ApplicationPaused;
    /// <summary>Runs every frame after all frame steps and routines (work that must see what the game did this frame).</summary>
    public Action? LateTick { get; set; }

    public SdkRuntime(World world, string name)
    {
        World = world;
        Name = name;
        Random = new RandomSource(unchecked((int)world.Random.NextUInt()));
        FrameThreadId = Environment.CurrentManagedThreadId;
        HostObject = new SceneObject(world, name);
        world.DontDestroyOnLoad(HostObject);
        HostObject.AddComponent<SdkDriver>().Runtime = this;
    }

    public void AddTicker(ISdkTicker t) { if (!tickers.Contains(t)) tickers.Add(t); }
    public void RemoveTicker(ISdkTicker t) => tickers.Remove(t);

    /// <summary>Runs <paramref name="action"/> on the frame loop after <paramref name="seconds"/> of unpaused real time.</summary>
    public int After(float seconds, Action action)
    {
        // Timers are reused: an SDK that schedules its next flush or refresh each time allocates nothing for it.
        var t = spareTimers.Count > 0 ? spareTimers.Pop() : new Timer();
        t.Id = ++nextTimerId; t.At = clock + Math.Max(0f, seconds); t.Action = action;
        timers.Add(t);
        return t.Id;
    }

    public void Cancel(int timerId)
    {
        for (int i = timers.Count - 1; i >= 0; i--) if (timers[i].Id == timerId) timers.RemoveAt(i);
    }

    public bool IsPending(int timerId)
    {
        foreach (var t in timers) if (t.Id == timerId) return true;
        return false;
    }

    internal void Tick(float unscaledDelta)
    {
        FrameThreadId = Environment.CurrentManagedThreadId;
        if (!Paused) clock += unscaledDelta;
        if (timers.Count > 0 && !Paused)
        {
            due.Clear();
            for (int i = 0; i < timers.Count; i++) if (timers[i].At <= clock + 1e-9) due.Add(timers[i]);
            if (due.Count > 0)
            {
                // Earliest first; ties keep the order they were scheduled in.
                due.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Id.CompareTo(b.Id));
                foreach (var t in due) timers.Remove(t);
                for (int i = 0; i < due.Count; i++)
                {
                    var t = due[i];
                    var action = t.Action;
                    t.Action = null!;
                    spareTimers.Push(t);
                    Invoke(action, "timer");
                }
                due.Clear();
            }
        }
        // A ticker may remove itself (a closed ad), so step a copy.
        int n = tickers.Count;
        if (n == 0) return;
        if (tickScratch.Length < n) tickScratch = new ISdkTicker[n * 2];
        tickers.CopyTo(tickScratch);
        for (int i = 0; i < n; i++)
        {
            var t = tickScratch[i];
            tickScratch[i] = null!;
            if (!tickers.Contains(t)) continue;
            try { t.Tick(unscaledDelta); }
            catch (Exception e) { World.Log.Error($"{Name}: {t.GetType().Name} failed: {e.Message}"); }
        }
    }

    internal void RunLateTick()
    {
        var a = LateTick;
        if (a == null) return;
        try { a(); } catch (Exception e) { World.Log.Error($"{Name}: late step failed: {e.Message}"); }
    }

    internal void OnPause(bool paused)
    {
        try { ApplicationPaused?.Invoke(paused); }
        catch (Exception e) { World.Log.Error($"{Name}: pause handler failed: {e.Message}"); }
    }

    /// <summary>True on the thread that steps the world.</summary>
    public bool OnFrameThread => Environment.CurrentManagedThreadId == FrameThreadId;

    /// <summary>
    /// For calls that may come from a worker thread: false on the frame loop (go on), true after posting
    /// <paramref name="again"/> to the start of the next frame (stop; the call is repeated there).
    /// </summary>
    public bool MovedToFrameLoop(Action again)
    {
        if (OnFrameThread) return false;
        World.Post(again);
        return true;
    }

    /// <summary>Calls a game callback; an exception in it is logged and never escapes into the SDK.</summary>
    public void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { World.Log.Error($"{Name}: {what} callback threw: {e.Message}"); }
    }

    public void Invoke<T>(Action<T>? a, T arg, string what)
    {
        if (a == null) return;
        try { a(arg); } catch (Exception e) { World.Log.Error($"{Name}: {what} callback threw: {e.Message}"); }
    }

    public void Invoke<T1, T2>(Action<T1, T2>? a, T1 arg1, T2 arg2, string what)
    {
        if (a == null) return;
        try { a(arg1, arg2); } catch (Exception e) { World.Log.Error($"{Name}: {what} callback threw: {e.Message}"); }
    }

    sealed class Timer
    {
        public int Id;
        public double At;
        public Action Action = null!;
    }
}

/// <summary>Something an SDK steps every frame (a creative on screen, a countdown).</summary>
public interface ISdkTicker
{
    void Tick(float unscaledDelta);
}

/// <summary>Steps one SDK runtime on the frame loop and passes application pause on.</summary>
public sealed class SdkDriver : Behaviour
{
    internal SdkRuntime? Runtime;

    /// <summary>Every frame: advances the SDK's timers and on-screen creatives.</summary>
    protected override void OnFrameStep() => Runtime?.Tick(World.Time.UnscaledDeltaTime);

    /// <summary>Every frame, after the game's frame steps and routines.</summary>
    protected override void OnAfterFrameStep() => Runtime?.RunLateTick();

    /// <summary>When the application is paused or resumed.</summary>
    protected override void OnApplicationPause(bool paused) => Runtime?.OnPause(paused);
}

/// <summary>The last few events an SDK raised, newest last, for the debug overlay and tests.</summary>
public sealed class SdkEventLog
{
    // A line is kept as given, or as a clock reading and a text made into "12.5s text" only when read: an SDK
    // that notes an event every few seconds then allocates nothing for it on the frame loop.
    struct Entry { public string? Line; public double Clock; public string? Text; }

    readonly Entry[] items;
    int start, count;

    public SdkEventLog(int capacity) { items = new Entry[capacity]; }

    /// <summary>Bumped on every add, so a reader can tell when to redraw.</summary>
    public int Version { get; private set; }
    public int Count => count;

    public void Add(string line) => Put(new Entry { Line = line });

    /// <summary>An event at an SDK clock reading, shown as "12.5s text".</summary>
    public void Add(double clock, string text) => Put(new Entry { Clock = clock, Text = text });

    void Put(Entry e)
    {
        if (count < items.Length) items[(start + count++) % items.Length] = e;
        else { items[start] = e; start = (start + 1) % items.Length; }
        Version++;
    }

    /// <summary>The i-th kept event, oldest first.</summary>
    public string this[int i]
    {
        get
        {
            ref var e = ref items[(start + i) % items.Length];
            return e.Line ??= e.Clock.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "s " + e.Text;
        }
    }

    public string? Last => count == 0 ? null : this[count - 1];

    public bool Contains(string fragment)
    {
        for (int i = 0; i < count; i++) if (this[i].Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}

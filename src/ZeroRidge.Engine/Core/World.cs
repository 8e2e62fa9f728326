using System.Collections.Concurrent;
using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Options a host gives its world.</summary>
public sealed class WorldOptions
{
    public int Seed { get; set; } = 12345;
    public string? DataPath { get; set; }
    public string? ContentRoot { get; set; }
    public ILogSink? LogSink { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
}

/// <summary>
/// One running engine: its objects, clocks, routines, scenes and services. The host steps it with <see cref="Frame"/>.
/// The world a thread of control works in is <see cref="Current"/>; statics of the game live in its slots.
/// </summary>
public sealed partial class World : IDisposable
{
    static readonly AsyncLocal<World?> current = new();
    static int slotCount;

    /// <summary>The world this code runs in (set by the host).</summary>
    public static World Current => current.Value ?? throw new InvalidOperationException("No engine world is running on this thread; create a host first.");
    public static World? CurrentOrNull => current.Value;
    public void MakeCurrent() => current.Value = this;

    internal static int AllocateSlot() => Interlocked.Increment(ref slotCount) - 1;
    object?[] slots = new object?[64];
    internal object? GetSlot(int i) => i < slots.Length ? slots[i] : null;
    internal void SetSlot(int i, object? v)
    {
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = v;
    }

    public Logger Log { get; }
    public TimeState Time { get; } = new();
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public TimedCallScheduler TimedCalls { get; }
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public PreferenceStore Prefs { get; }
    public ApplicationServices Application { get; }
    public QualitySettings Quality { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    /// <summary>Draws the world; the window host sets one, headless leaves it empty.</summary>
    public Action<World>? Renderer { get; set; }

    readonly List<EngineModule> modules = new();
    readonly Dictionary<Type, EngineModule> moduleByType = new();
    readonly ConcurrentQueue<Action> mainThread = new();
    int externalWork, workerWaits;
    bool disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new Logger(options.LogSink ?? new ConsoleLogSink()) { MinimumLevel = options.LogLevel };
        Random = new RandomSource(options.Seed);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCallScheduler(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(this, options.ContentRoot ?? ResourceStore.DefaultContentRoot);
        var data = DataFolder.Resolve(options.DataPath);
        try { Directory.CreateDirectory(data); }
        catch (Exception e) { Log.Error($"Data folder '{data}' cannot be created: {e.Message}"); }
        Application = new ApplicationServices(this, data);
        MakeCurrent();
        Prefs = new PreferenceStore(this, Path.Combine(data, "prefs.json"));
    }

    /// <summary>Posts work from any thread to run at the start of the next frame, on the frame loop.</summary>
    public void Post(Action action) => mainThread.Enqueue(action);

    /// <summary>Outstanding transfers and background jobs, and frames waited on a worker; the headless host paces itself by it.</summary>
    public int ExternalWork => Volatile.Read(ref externalWork) + Volatile.Read(ref workerWaits);
    /// <summary>Work off the frame loop that ends by itself (a transfer, a background load); a lockstep host waits for it.</summary>
    public int OutsideJobs => Volatile.Read(ref externalWork);
    internal void BeginExternalWork() => Interlocked.Increment(ref externalWork);
    internal void EndExternalWork() => Interlocked.Decrement(ref externalWork);

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and hands its result to <paramref name="done"/> on the frame
    /// loop, counted as outside work meanwhile so a lockstep host waits for it. An exception in the work is logged
    /// and <paramref name="done"/> is not called.
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T> done)
    {
        BeginExternalWork();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                var result = work();
                Post(() => done(result));
            }
            catch (Exception e) { Post(() => Log.Error("Background work failed: " + e.Message)); }
            finally { EndExternalWork(); }
        }, null);
    }
    // A frame loop waiting on a worker (a video frame not decoded yet) ends on the frame loop, so no host can wait it out.
    internal void BeginWorkerWait() => Interlocked.Increment(ref workerWaits);
    internal void EndWorkerWait() => Interlocked.Decrement(ref workerWaits);
    public bool HasPostedWork => !mainThread.IsEmpty;

    // ---------------------------------------------------------------- modules

    public T GetModule<T>() where T : EngineModule, new()
    {
        if (moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var made = new T { World = this };
        moduleByType[typeof(T)] = made;
        int i = 0;
        while (i < modules.Count && modules[i].Order <= made.Order) i++;
        modules.Insert(i, made);
        return made;
    }

    public T? FindModule<T>() where T : EngineModule => moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>True once the host has shut the world down; work queued for it before then need not run.</summary>
    internal bool IsDisposed => Volatile.Read(ref disposed);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Routines.StopEverything();
        foreach (var m in modules)
        {
            if (m is not IDisposable d) continue;
            try { d.Dispose(); } catch (Exception e) { Log.Error($"{m.GetType().Name} dispose failed: {e.Message}"); }
        }
    }
}

namespace ZeroRidge.Engine;

/// <summary>
/// Runs a world without a window: fixed frame time, seeded random, a temporary data folder unless given one,
/// and a captured log. Every test runs on it; a whole match can run faster than real time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly bool ownsDataFolder;
    public World World { get; }
    public CaptureLogSink Log { get; } = new();
    public float FrameTime { get; set; }
    public string DataPath => World.Application.PersistentDataPath;
    public RecordingUrlOpener Urls { get; } = new();
    /// <summary>While transfers are in flight, wait up to this long for them before each frame so game time does not race ahead of real I/O.</summary>
    public TimeSpan ExternalWorkPace { get; set; } = TimeSpan.FromMilliseconds(2);
    /// <summary>
    /// Outside work in lockstep with simulated time: before each frame, every transfer and background job started
    /// so far is waited for, so each one's result comes in on the frame after it was started, whatever the machine's
    /// speed. A seeded run with loopback I/O then repeats exactly.
    /// </summary>
    public bool Lockstep { get; set; }
    /// <summary>How long lockstep waits in real time for outside work before it logs it and lets the frame go on.</summary>
    public TimeSpan LockstepLimit { get; set; } = TimeSpan.FromSeconds(30);

    public HeadlessHost(int seed = 12345, float frameTime = 1f / 60f, string? dataPath = null, string? contentRoot = null, LogLevel logLevel = LogLevel.Debug, ILogSink? extraSink = null)
    {
        ownsDataFolder = dataPath == null;
        dataPath ??= Path.Combine(Path.GetTempPath(), "zeroridge-test-" + Guid.NewGuid().ToString("N"));
        FrameTime = frameTime;
        World = new World(new WorldOptions
        {
            Seed = seed, DataPath = dataPath, ContentRoot = contentRoot,
            LogSink = extraSink == null ? Log : new TeeLogSink(Log, extraSink), LogLevel = logLevel,
        });
        World.Application.UrlOpener = Urls;
    }

    public InputState Input => World.Input;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) OneFrame(FrameTime);
    }

    void OneFrame(float dt)
    {
        if (Lockstep && World.OutsideJobs > 0) WaitForOutsideJobs();
        if (World.ExternalWork > 0 && ExternalWorkPace > TimeSpan.Zero) WaitForExternal(ExternalWorkPace);
        World.Frame(dt);
    }

    void WaitForOutsideJobs()
    {
        var until = DateTime.UtcNow + LockstepLimit;
        while (World.OutsideJobs > 0)
        {
            if (DateTime.UtcNow >= until)
            {
                World.Log.Warning($"Lockstep: {World.OutsideJobs} outside job(s) still running after {LockstepLimit.TotalSeconds:0.#} s; the frame goes on without them.");
                return;
            }
            Thread.Sleep(0);
        }
    }

    void WaitForExternal(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (World.ExternalWork > 0 && !World.HasPostedWork && DateTime.UtcNow < until) Thread.SpinWait(200);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) frame time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>
    /// Runs up to logical frame <paramref name="frame"/> exactly: real frames of <see cref="FrameTime"/> while they
    /// cannot pass it, then real frames of one fixed step, which run exactly one logical frame each. Two runs of a
    /// fixed-step world at different rates can so be compared at the same moment.
    /// </summary>
    public void RunToFrame(int frame)
    {
        var w = World;
        float step = w.FixedFrameStep;
        int most = step > 0f ? (int)MathF.Ceiling(FrameTime / step) : 1;
        while (w.Time.FrameCount < frame)
        {
            OneFrame(step > 0f && frame - w.Time.FrameCount <= most ? step : FrameTime);
        }
    }

    /// <summary>Runs until the condition holds; false if <paramref name="limitSeconds"/> of frame time pass first.
    /// While transfers are in flight it also waits for them in real time (up to <paramref name="realLimitSeconds"/>).</summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds = 30f, float realLimitSeconds = 30f)
    {
        World.MakeCurrent();
        double start = World.Time.UnscaledTime;
        var realStart = DateTime.UtcNow;
        while (!condition())
        {
            bool timeUp = World.Time.UnscaledTime - start >= limitSeconds;
            if (timeUp && (World.ExternalWork == 0 || (DateTime.UtcNow - realStart).TotalSeconds > realLimitSeconds)) return false;
            if (timeUp) { Thread.Sleep(1); World.Frame(0f); continue; }
            Step();
        }
        return true;
    }

    public void Dispose()
    {
        World.Dispose();
        if (ownsDataFolder)
        {
            try { Directory.Delete(DataPath, recursive: true); } catch (Exception) { /* temp folder; leave it */ }
        }
    }
}

using System.Collections.Concurrent;

namespace ZeroRidge.Engine;

/// <summary>
/// Work done on a worker thread and finished on the frame loop, made once and started again and again, so that
/// starting it and taking its result allocate nothing on the frame loop (<see cref="World.RunInBackground{T}"/>
/// makes two closures a call). While it runs it counts as outside work, so a lockstep host waits for it. An
/// exception in <see cref="Work"/> is logged and handed to <see cref="Finish"/>; the job can be started again.
/// </summary>
public abstract class BackgroundJob : IThreadPoolWorkItem
{
    World? world;
    readonly Action finishOnLoop;
    volatile bool running;

    protected BackgroundJob() { finishOnLoop = FinishOnLoop; }

    /// <summary>Started and not yet finished on the frame loop.</summary>
    public bool IsRunning => running;

    /// <summary>What went wrong in the last <see cref="Work"/>, or null.</summary>
    protected Exception? Failure { get; private set; }

    /// <summary>Runs on a worker thread.</summary>
    protected abstract void Work();

    /// <summary>Runs on the frame loop once <see cref="Work"/> returned (or threw: <see cref="Failure"/> is set).</summary>
    protected abstract void Finish();

    /// <summary>Queues the work; false when it is still running from an earlier start.</summary>
    public bool Start(World world)
    {
        if (!Claim(world)) return false;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    /// <summary>Marks the job started and counted as outside work; false when it still runs from an earlier start.</summary>
    internal bool Claim(World world)
    {
        if (running) return false;
        running = true;
        this.world = world;
        Failure = null;
        world.BeginExternalWork();
        return true;
    }

    void IThreadPoolWorkItem.Execute() => Run();

    /// <summary>The worker's part: the work, then its finish posted to the frame loop.</summary>
    internal void Run()
    {
        var w = world!;
        // A job still queued when its world shut down (a lane's later jobs) has no one left to work for.
        try { if (!w.IsDisposed) Work(); }
        catch (Exception e) { Failure = e; }
        finally
        {
            w.Post(finishOnLoop);
            w.EndExternalWork();
        }
    }

    void FinishOnLoop()
    {
        running = false;
        if (Failure is { } e) world!.Log.Error("Background work failed: " + e.Message);
        Finish();
    }
}

/// <summary>
/// Runs jobs one after another on a single worker, in the order they were started. Waking a pool thread costs the
/// calling thread tens of microseconds of processor time, so the frame loop pays that once for a burst of jobs: the
/// worker takes each next job itself, and after the last one it looks for more every millisecond for
/// <see cref="Linger"/> before it leaves. Starting a job while the worker is there is a queue write and nothing else.
/// </summary>
public sealed class BackgroundLane : IThreadPoolWorkItem
{
    readonly ConcurrentQueue<BackgroundJob> queue = new();
    int working;

    /// <summary>How long the worker stays after its last job, watching for the next.</summary>
    public TimeSpan Linger { get; }

    public BackgroundLane(TimeSpan linger) { Linger = linger < TimeSpan.Zero ? TimeSpan.Zero : linger; }

    /// <summary>True while a worker is on the lane (running a job or lingering).</summary>
    public bool HasWorker => Volatile.Read(ref working) != 0;

    /// <summary>Queues the job behind the ones started before it; false when it is still running from an earlier start.</summary>
    public bool Start(BackgroundJob job, World world)
    {
        if (!job.Claim(world)) return false;
        queue.Enqueue(job);
        if (Interlocked.CompareExchange(ref working, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    void IThreadPoolWorkItem.Execute()
    {
        long lingerMs = (long)Linger.TotalMilliseconds;
        while (true)
        {
            while (queue.TryDequeue(out var job)) job.Run();
            // Polling, not an event: setting an event the worker waits on is the same wake-up the lane saves the frame loop.
            long idleSince = Environment.TickCount64;
            while (queue.IsEmpty && Environment.TickCount64 - idleSince < lingerMs) Thread.Sleep(1);
            if (!queue.IsEmpty) continue;
            Volatile.Write(ref working, 0);
            // A job queued after the last look and before the release found the worker still there and started none.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref working, 1, 0) != 0) return;
        }
    }
}

/// <summary>
/// The thread pool makes its first workers, and makes them again after they have idled away, when it is handed
/// work: that costs the handing thread milliseconds and a few kilobytes. A scene that will hand work over a few
/// seconds after it starts (a background load) calls <see cref="Ready"/> while it is built, so the frame that
/// hands the work over finds a worker there.
/// </summary>
public static class BackgroundWorkers
{
    sealed class Nothing : IThreadPoolWorkItem { public void Execute() { } }

    static readonly Nothing nothing = new();

    /// <summary>Hands the pool an empty item, so it has a worker now.</summary>
    public static void Ready() => ThreadPool.UnsafeQueueUserWorkItem(nothing, preferLocal: false);
}

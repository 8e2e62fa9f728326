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
        if (running) return false;
        running = true;
        this.world = world;
        Failure = null;
        world.BeginExternalWork();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    void IThreadPoolWorkItem.Execute()
    {
        var w = world!;
        try { Work(); }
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

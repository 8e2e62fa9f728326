using System.Collections;
using System.Collections.Concurrent;

namespace ZeroRidge.Engine;

/// <summary>Something a routine can wait on that finishes by itself (a web request, a background load).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine : IAsyncOperation
{
    internal static readonly Routine Finished = new() { done = true };

    internal IEnumerator? body;
    internal Behaviour? owner;
    internal string name = "";
    internal bool done;
    // What the routine waits for.
    internal WaitKind wait;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal bool conditionValue;
    internal IAsyncOperation? operation;
    internal int slot = -1;
    internal int ownerSlot = -1; // index in its owner's own list, so stopping by owner never scans the world
    internal int startedFrame = -1;
    internal Routine? parent; // the routine waiting on this one as its nested body
    internal bool pooled;     // started without a handle: its record goes back to the scheduler's pool once over

    public bool IsDone => done;
    /// <summary>Name of the method the routine was started from, when the compiler tells it.</summary>
    public string Name => name;
    public Behaviour? Owner => owner;
}

internal enum WaitKind : byte { NextFrame, ScaledTime, RealTime, EndOfFrame, Until, While, Operation }

/// <summary>Wait instructions a routine yields. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>Resumes after the end-of-frame phase (after rendering).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Scaled seconds: stops while time scale is 0. The returned object is pooled: yield it once.</summary>
    public static Wait Seconds(float seconds) => World.Current.Routines.RentWait(seconds, false);
    /// <summary>Real seconds: goes on at time scale 0. Pooled like <see cref="Seconds"/>.</summary>
    public static Wait RealSeconds(float seconds) => World.Current.Routines.RentWait(seconds, true);
    /// <summary>Resumes on the first frame the condition is true (checked after frame steps).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);

    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class NextFrameWait : Wait { }
    internal sealed class ConditionWait : Wait
    {
        internal readonly Func<bool> Condition; internal readonly bool IsUntil;
        public ConditionWait(Func<bool> c, bool until) { Condition = c; IsUntil = until; }
    }
}

/// <summary>A reusable scaled-time wait; cache one in a field for loops that wait the same time.</summary>
public sealed class WaitSeconds : Wait
{
    public float Duration;
    public WaitSeconds(float seconds) { Duration = seconds; }
}

/// <summary>A reusable real-time wait.</summary>
public sealed class WaitRealSeconds : Wait
{
    public float Duration;
    public WaitRealSeconds(float seconds) { Duration = seconds; }
}

internal sealed class SecondsWait : Wait
{
    internal float Duration; internal bool Real;
}

/// <summary>Steps every routine of a world once per frame.</summary>
public sealed class RoutineScheduler
{
    /// <summary>Float durations meet a double clock: a wait due within this of now is due.</summary>
    internal const double TimeTolerance = 1e-5;

    readonly World world;
    readonly List<Routine?> active = new();
    readonly Stack<SecondsWait> waitPool = new(); // per world: worlds on other threads never share it
    readonly Stack<Routine> routinePool = new();
    readonly List<Routine> finishedPooled = new();
    Routine? running;
    readonly List<Routine> endOfFrame = new();
    int holes;
    static readonly ConcurrentDictionary<Type, string> names = new();

    internal RoutineScheduler(World w) { world = w; }

    const int PoolGrowth = 8;

    internal SecondsWait RentWait(float seconds, bool real)
    {
        // Pools grow by a handful at once, so a match's busiest moments stop finding them empty soon.
        if (waitPool.Count == 0) for (int i = 0; i < PoolGrowth; i++) waitPool.Push(new SecondsWait());
        var w = waitPool.Pop();
        w.Duration = seconds; w.Real = real;
        return w;
    }

    public int Count => active.Count - holes;

    internal Routine Start(Behaviour owner, IEnumerator body) => Start(owner, body, null);

    /// <summary>
    /// Makes room, once per owner, for <paramref name="count"/> handleless routines running on it at once (its own
    /// list, pooled records and waits), so the first death or respawn of a bot mid-match allocates nothing.
    /// </summary>
    internal void Reserve(Behaviour owner, int count)
    {
        if (owner.routines != null || count <= 0) return;
        owner.routines = new List<Routine>(count);
        for (int i = 0; i < count; i++) { routinePool.Push(new Routine()); waitPool.Push(new SecondsWait()); }
        active.EnsureCapacity(active.Count + routinePool.Count);
        finishedPooled.EnsureCapacity(routinePool.Count);
    }

    /// <summary>
    /// Starts a routine whose handle nobody keeps, on a record from the pool: with a reusable body (an enumerator
    /// that resets itself) a routine started at every death or respawn then costs no bytes.
    /// </summary>
    internal void Run(Behaviour owner, IEnumerator body)
    {
        if (routinePool.Count == 0) for (int i = 0; i < PoolGrowth; i++) routinePool.Push(new Routine());
        var r = routinePool.Pop();
        r.pooled = true;
        Start(owner, body, r);
    }

    Routine Start(Behaviour owner, IEnumerator body, Routine? record)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine not started: '{owner.Name}' is inactive or destroyed.");
            if (record != null) { record.pooled = false; routinePool.Push(record); }
            return Routine.Finished;
        }
        var r = record ?? new Routine();
        r.body = body; r.owner = owner; r.name = NameOf(body);
        r.slot = active.Count;
        active.Add(r);
        var own = owner.routines ??= new List<Routine>();
        r.ownerSlot = own.Count;
        own.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Runs a routine without an owner (the host's own work); it ends only when done or stopped.</summary>
    public Routine StartUnowned(IEnumerator body)
    {
        var r = new Routine { body = body, name = NameOf(body) };
        r.slot = active.Count;
        active.Add(r);
        Advance(r);
        return r;
    }

    static string NameOf(IEnumerator body) => names.GetOrAdd(body.GetType(), t =>
    {
        // Compiler iterators are named "<Method>d__N".
        var n = t.Name;
        int a = n.IndexOf('<'), b = n.IndexOf('>');
        return a == 0 && b > 1 ? n.Substring(1, b - 1) : n;
    });

    internal void Stop(Routine r)
    {
        if (r.done) return;
        Finish(r);
    }

    internal void StopByName(Behaviour owner, string name)
    {
        var own = owner.routines;
        if (own == null) return;
        // Finishing one may finish its nested routine too and reorder the list: look again after each.
        for (bool found = true; found;)
        {
            found = false;
            for (int i = own.Count - 1; i >= 0; i--)
            {
                var r = own[i];
                if (r.name != name) continue;
                Finish(r);
                if (i < own.Count && own[i] == r) SwapRemove(own, i); // never spin on an entry that is already over
                found = true;
                break;
            }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        var own = owner.routines;
        if (own == null) return;
        while (own.Count > 0)
        {
            int before = own.Count;
            Finish(own[^1]);
            if (own.Count == before) SwapRemove(own, before - 1); // never spin on an entry that is already over
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) StopAll(b);
    }

    public void StopEverything()
    {
        for (int i = 0; i < active.Count; i++) if (active[i] is { } r) Finish(r);
    }

    void Finish(Routine r)
    {
        if (r.done) return;
        r.done = true;
        // A routine's nested body is part of it.
        if (r.operation is Routine child && child.parent == r) Finish(child);
        r.condition = null; r.operation = null;
        if (r != running)
        {
            // A routine that stops itself is disposed once its step returns, not while it runs.
            if (r.body is IDisposable d) { try { d.Dispose(); } catch (Exception) { } }
            r.body = null;
        }
        if (r.slot >= 0 && r.slot < active.Count && active[r.slot] == r) { active[r.slot] = null; holes++; }
        r.slot = -1;
        RemoveFromOwner(r);
        if (r.pooled) finishedPooled.Add(r);
    }

    /// <summary>
    /// Hands finished pooled records back once the frame's end-of-frame batch is over, so a record still listed
    /// there, or still stepping, is never handed out again while something can reach it.
    /// </summary>
    void RecyclePooled()
    {
        int w = 0;
        for (int i = 0; i < finishedPooled.Count; i++)
        {
            var r = finishedPooled[i];
            if (r == running || r.body != null || endOfFrame.Contains(r)) { finishedPooled[w++] = r; continue; }
            r.owner = null; r.name = ""; r.done = false; r.wait = WaitKind.NextFrame; r.resumeAt = 0;
            r.condition = null; r.conditionValue = false; r.operation = null; r.startedFrame = -1; r.parent = null;
            r.pooled = false;
            routinePool.Push(r);
        }
        finishedPooled.RemoveRange(w, finishedPooled.Count - w);
    }

    static void RemoveFromOwner(Routine r)
    {
        var own = r.owner?.routines;
        int i = r.ownerSlot;
        r.ownerSlot = -1;
        if (own == null || i < 0 || i >= own.Count || own[i] != r) return;
        SwapRemove(own, i);
    }

    static void SwapRemove(List<Routine> own, int i)
    {
        int last = own.Count - 1;
        own[i].ownerSlot = -1;
        if (i != last) { own[i] = own[last]; own[i].ownerSlot = i; }
        own.RemoveAt(last);
    }

    /// <summary>Resumes routines whose wait is over (the routine phase of a frame).</summary>
    internal void Resume()
    {
        int n = active.Count;
        double game = world.Time.GameTime, real = world.Time.RealtimeSinceStartup;
        int frame = world.Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r == null || r.done || r.startedFrame == frame) continue;
            bool ready = r.wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledTime => game >= r.resumeAt - TimeTolerance,
                WaitKind.RealTime => real >= r.resumeAt - TimeTolerance,
                WaitKind.Until => Check(r),
                WaitKind.While => Check(r),
                WaitKind.Operation => r.operation == null || r.operation.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
        Compact();
    }

    bool Check(Routine r)
    {
        try { return r.condition == null || r.condition() == r.conditionValue; }
        catch (Exception e) { world.Log.Error($"Routine '{r.name}' condition failed: {e}"); Finish(r); return false; }
    }

    internal void ResumeEndOfFrame()
    {
        ResumeEndOfFrameBatch();
        if (finishedPooled.Count > 0) RecyclePooled();
    }

    void ResumeEndOfFrameBatch()
    {
        if (endOfFrame.Count == 0) return;
        // Routines that yield end-of-frame again wait for the next frame's end.
        var batch = endOfFrameScratch;
        batch.Clear();
        batch.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var r in batch) if (!r.done && r.wait == WaitKind.EndOfFrame) Advance(r);
        batch.Clear();
    }
    readonly List<Routine> endOfFrameScratch = new();

    void Advance(Routine r)
    {
        if (r.done || r.body == null) return;
        if (r.owner != null && (r.owner.IsDestroyed || !r.owner.SceneObject.ActiveInHierarchy)) { Finish(r); return; }
        bool more;
        var outer = running;
        running = r;
        try { more = r.body.MoveNext(); }
        catch (Exception e)
        {
            running = outer;
            world.Log.Error($"Routine '{r.name}' on '{r.owner?.Name}' failed: {e}");
            Finish(r);
            return;
        }
        running = outer;
        if (r.done)
        {
            // Stopped itself during the step: now it can be disposed.
            if (r.body is IDisposable d) { try { d.Dispose(); } catch (Exception) { } }
            r.body = null;
            return;
        }
        if (!more) { Finish(r); return; }
        r.startedFrame = world.Time.FrameCount;
        SetWait(r, r.body.Current);
    }

    void SetWait(Routine r, object? y)
    {
        r.condition = null; r.operation = null;
        switch (y)
        {
            case null:
            case Wait.NextFrameWait:
                r.wait = WaitKind.NextFrame; break;
            case SecondsWait s:
                if (s.Real) { r.wait = WaitKind.RealTime; r.resumeAt = world.Time.RealtimeSinceStartup + s.Duration; }
                else { r.wait = WaitKind.ScaledTime; r.resumeAt = world.Time.GameTime + s.Duration; }
                waitPool.Push(s);
                break;
            case WaitSeconds s: r.wait = WaitKind.ScaledTime; r.resumeAt = world.Time.GameTime + s.Duration; break;
            case WaitRealSeconds s: r.wait = WaitKind.RealTime; r.resumeAt = world.Time.RealtimeSinceStartup + s.Duration; break;
            case Wait.EndOfFrameWait: r.wait = WaitKind.EndOfFrame; endOfFrame.Add(r); break;
            case Wait.ConditionWait c:
                r.wait = c.IsUntil ? WaitKind.Until : WaitKind.While;
                r.condition = c.Condition; r.conditionValue = c.IsUntil;
                break;
            case IAsyncOperation op: r.wait = WaitKind.Operation; r.operation = op; break;
            case IEnumerator nested:
                // A nested iterator runs as its own routine with the same owner; this one waits for it.
                var child = r.owner != null ? Start(r.owner, nested) : StartUnowned(nested);
                if (!child.done) child.parent = r;
                r.wait = WaitKind.Operation; r.operation = child;
                break;
            default:
                r.wait = WaitKind.NextFrame; break;
        }
    }

    void Compact()
    {
        if (holes < 32 || holes * 4 < active.Count) return;
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r == null) continue;
            r.slot = w;
            active[w++] = r;
        }
        active.RemoveRange(w, active.Count - w);
        holes = 0;
    }
}

/// <summary>
/// A reusable routine body: waits <see cref="Arm"/>'s scaled seconds, then makes its one call. Kept in a field and
/// armed again for each use, it lets a routine that runs at every death or landing start without allocating.
/// </summary>
public sealed class DelayedCall : IEnumerator
{
    readonly Action call;
    float seconds;
    int step = 2;

    public DelayedCall(Action call) { this.call = call; }

    /// <summary>Waiting, or about to make its call.</summary>
    public bool Pending => step < 2;
    public object? Current { get; private set; }

    /// <summary>Ready to run from the start with a wait of <paramref name="delay"/> seconds; returns itself.</summary>
    public DelayedCall Arm(float delay)
    {
        seconds = delay;
        step = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        switch (step)
        {
            case 0: step = 1; Current = Wait.Seconds(seconds); return true;
            case 1: step = 2; Current = null; call(); return false;
            default: return false;
        }
    }

    public void Reset() => Arm(seconds);
}

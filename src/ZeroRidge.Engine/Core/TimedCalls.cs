namespace ZeroRidge.Engine;

/// <summary>One scheduled call; pooled by its scheduler.</summary>
internal sealed class TimedCall
{
    public Behaviour Owner = null!;
    // Null for a call given as a delegate: its method's name is only looked up when asked for by name (a delegate's
    // first look at its method allocates, and a bot's first shot is mid-match).
    public string? name;
    public Action? Action;
    public double DueAt;
    public float Rate; // < 0: once
    public bool Cancelled;
    public int OwnerSlot = -1; // index in its owner's own list

    public string Name => name ??= Action?.Method.Name ?? "";
}

/// <summary>Method calls scheduled on scaled time; they survive disabling and end when cancelled or destroyed.</summary>
public sealed class TimedCallScheduler
{
    readonly World world;
    readonly List<TimedCall> entries = new();
    readonly Stack<TimedCall> pool = new();

    internal TimedCallScheduler(World w) { world = w; }

    const int PoolGrowth = 8;

    public int Count => entries.Count;

    internal void Add(Behaviour owner, string? name, Action? action, float delay, float rate)
    {
        if (action == null || owner.IsDestroyed) return;
        // An empty pool grows by a handful at once: the busiest moment of a match comes in steps, not one call at a time.
        if (pool.Count == 0) for (int i = 0; i < PoolGrowth; i++) pool.Push(new TimedCall());
        var e = pool.Pop();
        e.Owner = owner; e.name = name; e.Action = action; e.Rate = rate; e.Cancelled = false;
        e.DueAt = world.Time.GameTime + MathF.Max(0f, delay);
        entries.Add(e);
        // Sized for a bot's burst and its reload at once, so a behaviour's own list seldom grows mid-match.
        var own = owner.timedCalls ??= new List<TimedCall>(PoolGrowth);
        e.OwnerSlot = own.Count;
        own.Add(e);
    }

    /// <summary>
    /// Makes room, once per owner, for <paramref name="count"/> calls pending on it at once: its own list and as many
    /// pooled entries, so a behaviour that first schedules mid-match (a bot's first burst) allocates nothing then.
    /// </summary>
    internal void Reserve(Behaviour owner, int count)
    {
        if (owner.timedCalls != null || count <= 0) return;
        owner.timedCalls = new List<TimedCall>(count);
        for (int i = 0; i < count; i++) pool.Push(new TimedCall());
        entries.EnsureCapacity(entries.Count + pool.Count);
    }

    /// <summary>Cancels the owner's calls (of one name, or all); only the owner's own calls are looked at.</summary>
    internal void Cancel(Behaviour owner, string? name)
    {
        var own = owner.timedCalls;
        if (own == null) return;
        for (int i = own.Count - 1; i >= 0; i--)
        {
            var e = own[i];
            if (name != null && e.Name != name) continue;
            e.Cancelled = true;
            RemoveFromOwner(e);
        }
    }

    internal bool IsPending(Behaviour owner, string? name)
    {
        var own = owner.timedCalls;
        if (own == null) return false;
        foreach (var e in own)
            if (!e.Cancelled && (name == null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Swap-removes from the owner's list; the world's list keeps firing order and drops it in <see cref="Run"/>.</summary>
    static void RemoveFromOwner(TimedCall e)
    {
        var own = e.Owner.timedCalls;
        int i = e.OwnerSlot;
        e.OwnerSlot = -1;
        if (own == null || i < 0 || i >= own.Count || own[i] != e) return;
        int last = own.Count - 1;
        if (i != last) { own[i] = own[last]; own[i].OwnerSlot = i; }
        own.RemoveAt(last);
    }

    internal void Run()
    {
        double now = world.Time.GameTime;
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (now < e.DueAt - RoutineScheduler.TimeTolerance) continue;
            if (e.Rate < 0f) e.Cancelled = true;
            else e.DueAt += e.Rate;
            try { e.Action!(); }
            catch (Exception ex) { world.Log.Error($"Timed call '{e.Name}' on '{e.Owner.Name}' failed: {ex}"); }
        }
        // Drop finished entries, keeping order.
        int w = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled)
            {
                RemoveFromOwner(e);
                e.Action = null; e.name = null; e.Owner = null!; pool.Push(e);
                continue;
            }
            entries[w++] = e;
        }
        if (w < entries.Count) entries.RemoveRange(w, entries.Count - w);
    }
}

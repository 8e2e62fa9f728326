namespace ZeroRidge.Engine;

/// <summary>Method calls scheduled on scaled time; they survive disabling and end when cancelled or destroyed.</summary>
public sealed class TimedCallScheduler
{
    sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action? Action;
        public double DueAt;
        public float Rate; // < 0: once
        public bool Cancelled;
    }

    readonly World world;
    readonly List<Entry> entries = new();
    readonly Stack<Entry> pool = new();

    internal TimedCallScheduler(World w) { world = w; }

    public int Count => entries.Count;

    internal void Add(Behaviour owner, string name, Action? action, float delay, float rate)
    {
        if (action == null || owner.IsDestroyed) return;
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Owner = owner; e.Name = name; e.Action = action; e.Rate = rate; e.Cancelled = false;
        e.DueAt = world.Time.GameTime + MathF.Max(0f, delay);
        entries.Add(e);
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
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
            if (e.Cancelled) { e.Action = null; e.Owner = null!; pool.Push(e); continue; }
            entries[w++] = e;
        }
        if (w < entries.Count) entries.RemoveRange(w, entries.Count - w);
    }
}

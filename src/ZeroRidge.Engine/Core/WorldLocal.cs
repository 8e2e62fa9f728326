namespace ZeroRidge.Engine;

/// <summary>
/// A process-wide static whose storage belongs to the running world, so two worlds (two tests) never share it.
/// Declare as a static readonly field and use <see cref="Value"/>.
/// </summary>
public sealed class WorldLocal<T>
{
    readonly int slot = World.AllocateSlot();
    readonly Func<T>? factory;

    // The world's slot holds one of these for good, so writing a value (a flag set at every death) never boxes it
    // again. Whether it holds something is kept beside the value: testing a generic value for null boxes it.
    sealed class Holder { public T Value = default!; public bool Present; }
    static readonly bool PlainValue = typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) == null;

    public WorldLocal(Func<T>? factory = null) { this.factory = factory; }

    public T Value
    {
        get
        {
            var w = World.Current;
            var h = w.GetSlot(slot) as Holder;
            if (h != null && h.Present) return h.Value;
            if (factory == null) return default!;
            var made = factory();
            Store(w, h, made);
            return made;
        }
        set
        {
            var w = World.Current;
            Store(w, w.GetSlot(slot) as Holder, value);
        }
    }

    void Store(World w, Holder? h, T value)
    {
        h ??= new Holder();
        h.Value = value;
        h.Present = PlainValue || value is not null;
        w.SetSlot(slot, h);
    }

    public bool HasValue => World.Current.GetSlot(slot) is Holder { Present: true };
    public void Clear() => World.Current.SetSlot(slot, null);
}

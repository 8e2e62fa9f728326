namespace ZeroRidge.Engine;

/// <summary>
/// A process-wide static whose storage belongs to the running world, so two worlds (two tests) never share it.
/// Declare as a static readonly field and use <see cref="Value"/>.
/// </summary>
public sealed class WorldLocal<T>
{
    readonly int slot = World.AllocateSlot();
    readonly Func<T>? factory;

    public WorldLocal(Func<T>? factory = null) { this.factory = factory; }

    public T Value
    {
        get
        {
            var w = World.Current;
            var v = w.GetSlot(slot);
            if (v is T t) return t;
            if (factory == null) return default!;
            var made = factory();
            w.SetSlot(slot, made);
            return made;
        }
        set => World.Current.SetSlot(slot, value);
    }

    public bool HasValue => World.Current.GetSlot(slot) is T;
    public void Clear() => World.Current.SetSlot(slot, null);
}

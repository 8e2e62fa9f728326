using System.Buffers;

namespace ZeroRidge.Engine.UI;

/// <summary>
/// Listeners of a control (a button's click, a slider's change). Listeners may add or remove listeners while the
/// event runs; the change applies from the next call. One failing listener is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) { if (listener != null) listeners.Add(listener); }
    /// <summary>Removes the last registration of this listener (same method and target).</summary>
    public void RemoveListener(Action listener)
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
            if (listeners[i].Equals(listener)) { listeners.RemoveAt(i); return; }
    }
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        int n = listeners.Count;
        if (n == 0) return;
        var copy = ArrayPool<Action>.Shared.Rent(n);
        listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](); }
                catch (Exception e) { (World.CurrentOrNull?.Log)?.Error($"UI listener failed: {e}"); }
            }
        }
        finally { Array.Clear(copy, 0, n); ArrayPool<Action>.Shared.Return(copy); }
    }
}

/// <summary>Listeners that take the control's new value.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener)
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
            if (listeners[i].Equals(listener)) { listeners.RemoveAt(i); return; }
    }
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int n = listeners.Count;
        if (n == 0) return;
        var copy = ArrayPool<Action<T>>.Shared.Rent(n);
        listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](value); }
                catch (Exception e) { (World.CurrentOrNull?.Log)?.Error($"UI listener failed: {e}"); }
            }
        }
        finally { Array.Clear(copy, 0, n); ArrayPool<Action<T>>.Shared.Return(copy); }
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace ZeroRidge.Engine;

[Flags]
internal enum HookFlags
{
    None = 0,
    PhysicsStep = 1, FrameStep = 2, AfterFrameStep = 4, RootMotion = 8, Pause = 16,
    TriggerEnter = 32, TriggerStay = 64, TriggerExit = 128,
}

/// <summary>
/// A component with hooks that the engine calls. It runs only while enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool enabledNotified;   // OnEnabled ran and OnDisabled has not since
    internal bool started;
    internal bool startQueued;
    internal HookFlags hooks;
    internal readonly int[] stepSlots = { -1, -1, -1 };
    // What this behaviour owns, kept with it so stopping or destroying it costs what it owns.
    internal List<Routine>? routines;
    internal List<TimedCall>? timedCalls;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (SceneObjectOrNull is { } o) o.World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObjectOrNull is { ActiveInHierarchy: true, IsDestroying: false } && !destroying;

    internal SceneObject? SceneObjectOrNull => Owner;

    // ---- hooks (each says when the engine calls it) ----

    /// <summary>Once, when its object is first active in the hierarchy (for a loaded scene: before any start).</summary>
    protected virtual void OnCreated() { }
    /// <summary>Every time it becomes enabled while its object is active (after creation).</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Once, before its first frame step, in the frame after it was first enabled.</summary>
    protected virtual void OnStarted() { }
    /// <summary>Every fixed physics step (0.02 s of scaled time), before the simulation.</summary>
    protected virtual void OnPhysicsStep() { }
    /// <summary>Every frame, after physics and starts.</summary>
    protected virtual void OnFrameStep() { }
    /// <summary>Every frame, after routines and animation.</summary>
    protected virtual void OnAfterFrameStep() { }
    /// <summary>After the animator has evaluated this object's root motion in a frame.</summary>
    protected virtual void OnRootMotion() { }
    /// <summary>When a trigger contact involving this object's colliders begins (in a physics step).</summary>
    protected virtual void OnTriggerEnter(Component other) { }
    /// <summary>Every physics step while a trigger contact lasts.</summary>
    protected virtual void OnTriggerStay(Component other) { }
    /// <summary>When a trigger contact ends, or one side is disabled, deactivated or destroyed.</summary>
    protected virtual void OnTriggerExit(Component other) { }
    /// <summary>When it stops running: disabled, object deactivated, or before destruction.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>Once, at the end of the frame it was destroyed in, if it had been created.</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>When the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }


    // The engine calls the hooks through these, so overrides elsewhere stay plain `protected override`.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallStarted() => OnStarted();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrameStep() => OnFrameStep();
    internal void CallAfterFrameStep() => OnAfterFrameStep();
    internal void CallRootMotion() => OnRootMotion();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallTriggerEnter(Component other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Component other) => OnTriggerStay(other);
    internal void CallTriggerExit(Component other) => OnTriggerExit(other);
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Engine components register with their modules here; runs just before <see cref="OnEnabled"/>.</summary>
    internal virtual void EnableInternal() { }
    /// <summary>Runs just after <see cref="OnDisabled"/>.</summary>
    internal virtual void DisableInternal() { }

    // ---- routines ----

    /// <summary>Starts a routine owned by this behaviour; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    /// <summary>
    /// Starts a routine without a handle (it stops by name, with the behaviour, or by itself). Its bookkeeping is
    /// reused, so a body that is reused as well (an enumerator that resets itself) starts without allocating.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => World.Routines.Run(this, routine);
    /// <summary>Sets aside room for <paramref name="count"/> routines started with <see cref="RunRoutine"/> running at once (first call only).</summary>
    public void ReserveRoutines(int count) => World.Routines.Reserve(this, count);
    /// <summary>Starts a routine by the name of a parameterless method returning IEnumerator.</summary>
    public Routine StartRoutine(string methodName)
    {
        var m = FindMethod(GetType(), methodName, typeof(IEnumerator));
        if (m == null) { World.Log.Error($"Routine '{methodName}' not found on {GetType().Name}."); return Routine.Finished; }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!);
    }
    public void StopRoutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopRoutine(string methodName) => World.Routines.StopByName(this, methodName);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- timed calls ----

    /// <summary>Sets aside room for <paramref name="count"/> timed calls pending at once (first call only), while the scene is built.</summary>
    public void ReserveTimedCalls(int count) => World.TimedCalls.Reserve(this, count);
    /// <summary>Calls a method once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => World.TimedCalls.Add(this, methodName, ResolveAction(methodName), delay, -1f);
    public void Invoke(Action action, float delay) => World.TimedCalls.Add(this, null, action, delay, -1f);
    /// <summary>Calls a method after <paramref name="delay"/>, then every <paramref name="rate"/> seconds of scaled time.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => World.TimedCalls.Add(this, methodName, ResolveAction(methodName), delay, MathF.Max(rate, 0.0001f));
    public void InvokeRepeating(Action action, float delay, float rate) => World.TimedCalls.Add(this, null, action, delay, MathF.Max(rate, 0.0001f));
    public void CancelInvoke() => World.TimedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.TimedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => World.TimedCalls.IsPending(this, methodName);
    public bool IsInvoking() => World.TimedCalls.IsPending(this, null);

    Action? ResolveAction(string methodName)
    {
        var m = FindMethod(GetType(), methodName, typeof(void));
        if (m == null) { World.Log.Error($"Timed call '{methodName}' not found on {GetType().Name}."); return null; }
        return (Action)m.CreateDelegate(typeof(Action), this);
    }

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();
    static MethodInfo? FindMethod(Type type, string name, Type returnType) => methodCache.GetOrAdd((type, name), k =>
    {
        for (var t = k.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && (returnType == typeof(void) || returnType.IsAssignableFrom(m.ReturnType))) return m;
        }
        return null;
    });

    static readonly ConcurrentDictionary<Type, HookFlags> hookCache = new();
    internal static HookFlags HooksOf(Type type) => hookCache.GetOrAdd(type, t =>
    {
        HookFlags f = HookFlags.None;
        void Check(string name, HookFlags flag, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
            if (m != null && m.DeclaringType != typeof(Behaviour)) f |= flag;
        }
        Check(nameof(OnPhysicsStep), HookFlags.PhysicsStep);
        Check(nameof(OnFrameStep), HookFlags.FrameStep);
        Check(nameof(OnAfterFrameStep), HookFlags.AfterFrameStep);
        Check(nameof(OnRootMotion), HookFlags.RootMotion);
        Check(nameof(OnApplicationPause), HookFlags.Pause, typeof(bool));
        Check(nameof(OnTriggerEnter), HookFlags.TriggerEnter, typeof(Component));
        Check(nameof(OnTriggerStay), HookFlags.TriggerStay, typeof(Component));
        Check(nameof(OnTriggerExit), HookFlags.TriggerExit, typeof(Component));
        return f;
    });

    internal bool HasHook(HookFlags f) => (hooks & f) != 0;
}

using System.Collections.Concurrent;
using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Options a host gives its world.</summary>
public sealed class WorldOptions
{
    public int Seed { get; set; } = 12345;
    public string? DataPath { get; set; }
    public string? ContentRoot { get; set; }
    public ILogSink? LogSink { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
}

/// <summary>
/// One running engine: its objects, clocks, routines, scenes and services. The host steps it with <see cref="Frame"/>.
/// The world a thread of control works in is <see cref="Current"/>; statics of the game live in its slots.
/// </summary>
public sealed partial class World : IDisposable
{
    static readonly AsyncLocal<World?> current = new();
    static int slotCount;

    /// <summary>The world this code runs in (set by the host).</summary>
    public static World Current => current.Value ?? throw new InvalidOperationException("No engine world is running on this thread; create a host first.");
    public static World? CurrentOrNull => current.Value;
    public void MakeCurrent() => current.Value = this;

    internal static int AllocateSlot() => Interlocked.Increment(ref slotCount) - 1;
    object?[] slots = new object?[64];
    internal object? GetSlot(int i) => i < slots.Length ? slots[i] : null;
    internal void SetSlot(int i, object? v)
    {
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = v;
    }

    public Logger Log { get; }
    public TimeState Time { get; } = new();
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public TimedCallScheduler TimedCalls { get; }
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public PreferenceStore Prefs { get; }
    public ApplicationServices Application { get; }
    public QualitySettings Quality { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    /// <summary>Draws the world; the window host sets one, headless leaves it empty.</summary>
    public Action<World>? Renderer { get; set; }

    readonly List<SceneObject> roots = new();
    readonly List<SceneObject> allObjects = new();
    readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    readonly StepList frameSteps = new(0), physicsSteps = new(1), afterSteps = new(2);
    readonly List<Behaviour> startQueue = new();
    readonly List<Behaviour> startScratch = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(SceneObject Obj, double At)> delayedDestroys = new();
    readonly List<EngineModule> modules = new();
    readonly Dictionary<Type, EngineModule> moduleByType = new();
    readonly ConcurrentQueue<Action> mainThread = new();
    readonly List<SceneObject> batchObjects = new();
    int batchDepth;
    int nextId;
    int removedObjects;
    int externalWork;
    double physicsAccumulator;
    bool disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new Logger(options.LogSink ?? new ConsoleLogSink()) { MinimumLevel = options.LogLevel };
        Random = new RandomSource(options.Seed);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCallScheduler(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(this, options.ContentRoot ?? ResourceStore.DefaultContentRoot);
        var data = DataFolder.Resolve(options.DataPath);
        try { Directory.CreateDirectory(data); }
        catch (Exception e) { Log.Error($"Data folder '{data}' cannot be created: {e.Message}"); }
        Application = new ApplicationServices(this, data);
        MakeCurrent();
        Prefs = new PreferenceStore(this, Path.Combine(data, "prefs.json"));
    }

    internal int NextObjectId() => ++nextId;

    /// <summary>Posts work from any thread to run at the start of the next frame, on the frame loop.</summary>
    public void Post(Action action) => mainThread.Enqueue(action);

    /// <summary>Outstanding transfers and background jobs; the headless host paces itself by it.</summary>
    public int ExternalWork => Volatile.Read(ref externalWork);
    internal void BeginExternalWork() => Interlocked.Increment(ref externalWork);
    internal void EndExternalWork() => Interlocked.Decrement(ref externalWork);
    public bool HasPostedWork => !mainThread.IsEmpty;

    // ---------------------------------------------------------------- modules

    public T GetModule<T>() where T : EngineModule, new()
    {
        if (moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var made = new T { World = this };
        moduleByType[typeof(T)] = made;
        int i = 0;
        while (i < modules.Count && modules[i].Order <= made.Order) i++;
        modules.Insert(i, made);
        return made;
    }

    public T? FindModule<T>() where T : EngineModule => moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds of real time, in the engine's fixed phase order.</summary>
    public void Frame(float realDeltaTime)
    {
        MakeCurrent();
        if (realDeltaTime < 0f || float.IsNaN(realDeltaTime)) realDeltaTime = 0f;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDeltaTime;
        t.FrameDeltaTime = MathF.Min(realDeltaTime, t.MaximumDeltaTime) * t.TimeScale;
        t.UnscaledTime += realDeltaTime;
        t.RealtimeSinceStartup += realDeltaTime;
        t.GameTime += t.FrameDeltaTime;

        Input.BeginFrame();
        // Only what was queued before this frame: work that posts work runs next frame, never in a loop.
        for (int k = mainThread.Count; k > 0 && mainThread.TryDequeue(out var work); k--) Guard(work, "posted work");
        for (int i = 0; i < modules.Count; i++) GuardModule(modules[i], 0, 0f);
        RunDelayedDestroys();

        // Physics steps due on scaled time.
        physicsAccumulator += t.FrameDeltaTime;
        int steps = 0;
        while (physicsAccumulator >= t.FixedDeltaTime - 1e-7 && steps < 16)
        {
            physicsAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InPhysicsStep = true;
            RunSteps(physicsSteps, 1);
            for (int i = 0; i < modules.Count; i++) GuardModule(modules[i], 1, t.FixedDeltaTime);
            for (int i = 0; i < modules.Count; i++) GuardModule(modules[i], 2, 0f);
            t.InPhysicsStep = false;
            steps++;
        }
        if (steps == 16) physicsAccumulator = 0; // a long stall: drop the backlog rather than spiral

        RunStarts();
        RunSteps(frameSteps, 2);
        for (int i = 0; i < modules.Count; i++) GuardModule(modules[i], 3, 0f);
        TimedCalls.Run();
        Routines.Resume();
        for (int i = 0; i < modules.Count; i++) GuardModule(modules[i], 4, t.FrameDeltaTime);
        RunSteps(afterSteps, 3);
        for (int i = 0; i < modules.Count; i++) GuardModule(modules[i], 5, 0f);
        if (Renderer != null) Guard(Renderer, "render");
        Routines.ResumeEndOfFrame();
        RunDestroyPass();
        Scenes.EndOfFrame();
        RunDestroyPass();
    }

    void Guard(Action a, string what)
    {
        try { a(); } catch (Exception e) { Log.Error($"Engine {what} failed: {e}"); }
    }

    void Guard(Action<World> a, string what)
    {
        try { a(this); } catch (Exception e) { Log.Error($"Engine {what} failed: {e}"); }
    }

    void GuardModule(EngineModule m, int phase, float dt)
    {
        try
        {
            switch (phase)
            {
                case 0: m.OnFrameBegin(); break;
                case 1: m.OnPhysicsSimulate(dt); break;
                case 2: m.OnPhysicsCallbacks(); break;
                case 3: m.OnFrameStepsDone(); break;
                case 4: m.OnAnimate(dt); break;
                case 5: m.OnAfterFrame(); break;
            }
        }
        catch (Exception e) { Log.Error($"{m.GetType().Name} failed: {e}"); }
    }

    void RunSteps(StepList list, int kind)
    {
        int n = list.Count;
        list.iterating++;
        for (int i = 0; i < n; i++)
        {
            var b = list.items[i];
            if (b == null || !b.started || !b.enabledNotified || b.destroying) continue;
            var o = b.Owner;
            if (o == null || o.destroying) continue;
            try
            {
                switch (kind)
                {
                    case 1: b.CallPhysicsStep(); break;
                    case 2: b.CallFrameStep(); break;
                    case 3: b.CallAfterFrameStep(); break;
                }
            }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{o.Name}' failed: {e}"); }
        }
        list.iterating--;
        list.Compact();
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startScratch.Clear();
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startScratch)
        {
            b.startQueued = false;
            if (b.started || b.destroying || !b.enabledNotified || b.Owner == null || b.Owner.destroying) continue;
            b.started = true;
            try { b.CallStarted(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.OnStarted on '{b.Owner.Name}' failed: {e}"); }
        }
        startScratch.Clear();
    }

    /// <summary>Calls a behaviour hook for every behaviour of an object that is running (trigger contacts, root motion).</summary>
    public void SendToBehaviours(SceneObject target, Action<Behaviour> call)
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.enabledNotified && !b.destroying && !target.destroying)
            {
                try { call(b); }
                catch (Exception e) { Log.Error($"{b.GetType().Name} on '{target.Name}' failed: {e}"); }
            }
        }
    }

    internal void BroadcastPause(bool paused)
    {
        var list = new List<Behaviour>();
        foreach (var o in allObjects)
            foreach (var c in o.components)
                if (c is Behaviour b && b.HasHook(HookFlags.Pause) && b.IsActiveAndEnabled) list.Add(b);
        foreach (var b in list)
        {
            try { b.CallApplicationPause(paused); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.OnApplicationPause failed: {e}"); }
        }
    }

    // ---------------------------------------------------------------- objects

    internal void Register(SceneObject o)
    {
        allObjects.Add(o);
        roots.Add(o);
        AddTag(o, o.Tag);
        if (batchDepth > 0) { o.pendingBatch = true; batchObjects.Add(o); }
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public IReadOnlyList<SceneObject> RootObjects => roots;
    public IReadOnlyList<SceneObject> AllObjects => allObjects;
    public int ObjectCount => allObjects.Count;

    void AddTag(SceneObject o, string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) byTag[tag] = l = new List<SceneObject>();
        l.Add(o);
    }

    internal void RetagObject(SceneObject o, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var l)) l.Remove(o);
        AddTag(o, newTag);
    }

    /// <summary>First active object with this name (a path "A/B" walks from a root).</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            int slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var r in roots)
                if (r.Name == rootName && r.ActiveInHierarchy && r.Transform.Find(name[(slash + 1)..]) is { } t && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            return null;
        }
        foreach (var o in allObjects) if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return null;
        foreach (var o in l) if (o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var results = new List<SceneObject>();
        FindObjectsWithTag(tag, results);
        return results.ToArray();
    }

    /// <summary>Active objects with the tag, into a list the caller reuses (no allocation).</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (!byTag.TryGetValue(tag, out var l)) return;
        foreach (var o in l) if (o.ActiveInHierarchy) results.Add(o);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in allObjects)
        {
            if (o.destroying || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroying && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var o in allObjects)
        {
            if (o.destroying || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroying && (includeInactive || c is not Behaviour b || b.Enabled)) l.Add(t);
        }
        return l.ToArray();
    }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, bool keepLocal = false)
    {
        BeginBatch();
        SceneObject root;
        try
        {
            root = new SceneObject(this, template.Name);
            if (parent != null) root.Transform.SetParent(parent, false);
            if (!keepLocal) root.Transform.SetPositionAndRotation(position, rotation);
            try { template.Build(root); }
            catch (Exception e) { Log.Error($"Template '{template.Name}' failed to build: {e}"); }
            if (template.StartsInactive) root.SetActive(false);
        }
        finally { EndBatch(); }
        return root;
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.SetSceneRecursive(Scenes.PersistentScene);
    }

    // ---------------------------------------------------------------- activation

    /// <summary>Defers creation hooks until the outermost batch ends (scene builds, template instances).</summary>
    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Creation order is hierarchy order for builders: parents are made before their children.
        var list = batchObjects.ToArray();
        batchObjects.Clear();
        foreach (var o in list) o.pendingBatch = false;
        foreach (var o in list)
            if (!o.destroying && o.ActiveInHierarchy) ActivateObjectComponents(o);
    }

    internal void OnHierarchyActivationMaybeChanged(SceneObject o, bool wasActive)
    {
        bool now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateSubtree(o);
        else DeactivateSubtree(o);
    }

    void ActivateSubtree(SceneObject o)
    {
        if (!o.pendingBatch) ActivateObjectComponents(o); // batch objects are handled at batch end
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (c.ActiveSelf && !c.destroying) ActivateSubtree(c);
        }
    }

    void ActivateObjectComponents(SceneObject o)
    {
        o.everActive = true;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (o.destroying || !o.ActiveInHierarchy) return;
            if (comps[i] is not Behaviour b || b.destroying) continue;
            if (!b.created)
            {
                b.created = true;
                b.hooks = Behaviour.HooksOf(b.GetType());
                try { b.CallCreated(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.OnCreated on '{o.Name}' failed: {e}"); }
                // A second singleton destroys itself in its creation hook: nothing else of it runs.
                if (o.destroying || b.destroying) { if (o.destroying) return; continue; }
            }
            if (b.Enabled && !b.enabledNotified && o.ActiveInHierarchy) EnableBehaviour(b);
        }
    }

    void DeactivateSubtree(SceneObject o)
    {
        Routines.StopAllOf(o);
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.enabledNotified) DisableBehaviour(b);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (c.ActiveSelf) DeactivateSubtree(c);
        }
    }

    void EnableBehaviour(Behaviour b)
    {
        b.enabledNotified = true;
        if (b.HasHook(HookFlags.FrameStep)) frameSteps.Add(b);
        if (b.HasHook(HookFlags.PhysicsStep)) physicsSteps.Add(b);
        if (b.HasHook(HookFlags.AfterFrameStep)) afterSteps.Add(b);
        try { b.EnableInternal(); } catch (Exception e) { Log.Error($"{b.GetType().Name} enable failed: {e}"); }
        try { b.CallEnabled(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.OnEnabled on '{b.Name}' failed: {e}"); }
        if (!b.started && !b.startQueued && b.enabledNotified) { b.startQueued = true; startQueue.Add(b); }
    }

    void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledNotified) return;
        b.enabledNotified = false;
        frameSteps.Remove(b);
        physicsSteps.Remove(b);
        afterSteps.Remove(b);
        try { b.CallDisabled(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.OnDisabled on '{b.Name}' failed: {e}"); }
        try { b.DisableInternal(); } catch (Exception e) { Log.Error($"{b.GetType().Name} disable failed: {e}"); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var o = b.Owner;
        if (o == null || o.destroying || b.destroying || !o.ActiveInHierarchy || !b.created) return;
        if (b.Enabled) EnableBehaviour(b);
        else DisableBehaviour(b);
    }

    internal void OnComponentAdded(SceneObject o, Component c)
    {
        try { c.OnAttachedInternal(); } catch (Exception e) { Log.Error($"{c.GetType().Name} attach failed: {e}"); }
        if (c is not Behaviour b) return;
        if (o.pendingBatch) return;
        if (!o.ActiveInHierarchy) return;
        b.created = true;
        b.hooks = Behaviour.HooksOf(b.GetType());
        try { b.CallCreated(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.OnCreated on '{o.Name}' failed: {e}"); }
        if (!o.destroying && !b.destroying && b.Enabled && o.ActiveInHierarchy) EnableBehaviour(b);
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object and its children at the end of this frame (or after a scaled delay).</summary>
    public void Destroy(SceneObject o, float delay = 0f)
    {
        if (o.destroying) return;
        if (delay > 0f) { delayedDestroys.Add((o, Time.GameTime + delay)); return; }
        MarkDestroying(o);
    }

    /// <summary>Marks a subtree and queues every object of it, so one detached before the end of the frame still goes.</summary>
    void MarkDestroying(SceneObject o)
    {
        o.destroying = true;
        destroyQueue.Add(o);
        Routines.StopAllOf(o);
        foreach (var c in o.components) if (c is Behaviour b) TimedCalls.Cancel(b, null);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroying(t.GetChild(i).SceneObject);
    }

    public void Destroy(Component c)
    {
        if (c.destroying || c.Owner == null) return;
        c.destroying = true;
        if (c is Behaviour b) { Routines.StopAll(b); TimedCalls.Cancel(b, null); }
        componentDestroyQueue.Add(c);
    }

    void RunDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, at) = delayedDestroys[i];
            if (o.destroying) { delayedDestroys.RemoveAt(i); continue; }
            if (Time.GameTime >= at) { delayedDestroys.RemoveAt(i); Destroy(o); }
        }
    }

    void RunDestroyPass()
    {
        while (componentDestroyQueue.Count > 0)
        {
            var batch = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in batch)
            {
                var o = c.Owner;
                if (o == null) continue;
                FinishComponent(c);
                o.components.Remove(c);
            }
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) FinishObject(o);
        }
        SweepRemoved();
    }

    void FinishComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.enabledNotified) DisableBehaviour(b);
            if (b.created)
            {
                b.created = false;
                try { b.CallDestroyed(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.OnDestroyed failed: {e}"); }
            }
        }
        try { c.OnDetachedInternal(); } catch (Exception e) { Log.Error($"{c.GetType().Name} detach failed: {e}"); }
    }

    void FinishObject(SceneObject o)
    {
        if (o.removed) return;
        o.removed = true;
        removedObjects++;
        foreach (var c in o.components.ToArray()) { c.destroying = true; FinishComponent(c); }
        var t = o.Transform;
        while (t.ChildCount > 0)
        {
            var child = t.GetChild(t.ChildCount - 1).SceneObject;
            child.destroying = true;
            FinishObject(child);
        }
        t.DetachForDestroy();
        if (byTag.TryGetValue(o.Tag, out var l)) l.Remove(o);
    }

    static readonly Predicate<SceneObject> IsRemoved = o => o.removed;

    /// <summary>Drops destroyed objects from the object lists in one sweep (keeps destroying many objects linear).</summary>
    void SweepRemoved()
    {
        if (removedObjects == 0) return;
        allObjects.RemoveAll(IsRemoved);
        roots.RemoveAll(IsRemoved);
        removedObjects = 0;
    }

    /// <summary>Destroys every object not in the persistent scene, at once (a single-mode load).</summary>
    internal void UnloadSceneObjects()
    {
        for (int i = 0; i < modules.Count; i++)
        {
            try { modules[i].OnSceneUnloading(); } catch (Exception e) { Log.Error($"{modules[i].GetType().Name} unload failed: {e}"); }
        }
        // Hooks that run while the scene goes may make new objects; they go with it too.
        for (int pass = 0; pass < 8; pass++)
        {
            bool any = false;
            foreach (var r in roots.ToArray())
                if (!r.Scene.IsPersistentScene && !r.destroying) { MarkDestroying(r); any = true; }
            if (!any) break;
            RunDestroyPass();
        }
        delayedDestroys.RemoveAll(d => d.Obj.destroying);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Routines.StopEverything();
        foreach (var m in modules)
        {
            if (m is not IDisposable d) continue;
            try { d.Dispose(); } catch (Exception e) { Log.Error($"{m.GetType().Name} dispose failed: {e.Message}"); }
        }
    }

    /// <summary>Behaviours that get a per-frame call, with holes filled in after iteration.</summary>
    sealed class StepList
    {
        internal Behaviour?[] items = new Behaviour?[256];
        internal int count, holes, iterating;
        readonly int kind;
        public int Count => count;
        public StepList(int kind) { this.kind = kind; }

        public void Add(Behaviour b)
        {
            if (b.stepSlots[kind] >= 0) return;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            b.stepSlots[kind] = count;
            items[count++] = b;
        }

        public void Remove(Behaviour b)
        {
            int slot = b.stepSlots[kind];
            if (slot < 0) return;
            items[slot] = null;
            b.stepSlots[kind] = -1;
            holes++;
            if (iterating == 0) Compact();
        }

        public void Compact()
        {
            if (holes == 0 || iterating > 0) return;
            int w = 0;
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if (b == null) continue;
                b.stepSlots[kind] = w;
                items[w++] = b;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}

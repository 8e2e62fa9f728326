namespace ZeroRidge.Engine;

/// <summary>A loaded scene. Objects belong to one; persistent ones to the world's persistent scene.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsPersistentScene { get; }
    public bool IsLoaded { get; internal set; }
    internal Scene(string name, int buildIndex, bool persistent = false) { Name = name; BuildIndex = buildIndex; IsPersistentScene = persistent; }
    public override string ToString() => Name;
}

/// <summary>A background scene load; activation waits until <see cref="AllowActivation"/> is set.</summary>
public sealed class SceneLoadOperation : IAsyncOperation, IThreadPoolWorkItem
{
    // The operation is its own work item: starting the preparation allocates no task or closures on the frame loop.
    internal Func<object?>? prepare;
    internal World? world;
    // Set by the worker before it stops counting as outside work, so a host that waits for that sees it done.
    internal volatile bool prepareFinished;
    internal int framesWaited;
    internal bool activated;
    internal int activatedFrame = -1;
    internal object? prepared;

    public string SceneName { get; }
    /// <summary>0..0.9 while loading or held; 1 once activated.</summary>
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;

    void IThreadPoolWorkItem.Execute()
    {
        var w = world!;
        try { prepared = prepare!(); }
        catch (Exception e) { prepared = null; w.Post(() => w.Log.Error($"Scene '{SceneName}' preparation failed: {e.GetBaseException().Message}")); }
        prepareFinished = true;
        w.EndExternalWork();
    }
    internal void RaiseCompleted() => Completed?.Invoke(this);
    internal SceneLoadOperation(string name) { SceneName = name; }
}

/// <summary>Builds a scene's objects on the frame loop; <see cref="Prepare"/> may do heavy work on a worker thread first.</summary>
public sealed class SceneDefinition
{
    public string Name { get; }
    public int BuildIndex { get; }
    public Action<Scene, object?> Build { get; }
    public Func<object?>? Prepare { get; }
    public SceneDefinition(string name, int buildIndex, Action<Scene, object?> build, Func<object?>? prepare = null)
    { Name = name; BuildIndex = buildIndex; Build = build; Prepare = prepare; }
}

/// <summary>Scenes by name: registration, single loads at the end of the frame and background loads.</summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, SceneDefinition> definitions = new(StringComparer.Ordinal);
    readonly List<SceneLoadOperation> background = new();
    string? pendingSingle;
    SceneLoadOperation? pendingOperation;

    /// <summary>Frames a background load takes at least, so a progress bar visibly moves.</summary>
    public int MinimumBackgroundFrames { get; set; } = 5;

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    /// <summary>Raised after a load: (previous scene, new scene).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    internal SceneManager(World w)
    {
        world = w;
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        PersistentScene = new Scene("DontDestroyOnLoad", -1, persistent: true) { IsLoaded = true };
    }

    public void Register(string name, int buildIndex, Action<Scene> build) => Register(new SceneDefinition(name, buildIndex, (s, _) => build(s)));
    public void Register(SceneDefinition def) => definitions[def.Name] = def;
    public bool IsRegistered(string name) => definitions.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => definitions.Keys;
    public bool IsLoadPending => pendingSingle != null || pendingOperation != null;

    /// <summary>Replaces the scene at the end of this frame. An unknown name is one log line and no change.</summary>
    public bool Load(string name)
    {
        if (!definitions.ContainsKey(name)) { world.Log.Error($"Scene '{name}' is not registered; nothing loaded."); return false; }
        pendingSingle = name;
        return true;
    }

    /// <summary>Prepares a scene off the frame loop; it replaces the current one once activation is allowed.</summary>
    public SceneLoadOperation? LoadInBackground(string name)
    {
        if (!definitions.TryGetValue(name, out var def)) { world.Log.Error($"Scene '{name}' is not registered; nothing loaded."); return null; }
        var op = new SceneLoadOperation(name);
        if (def.Prepare != null)
        {
            op.prepare = def.Prepare;
            op.world = world;
            world.BeginExternalWork();
            ThreadPool.UnsafeQueueUserWorkItem(op, preferLocal: false);
        }
        background.Add(op);
        return op;
    }

    /// <summary>End-of-frame work: advance background loads and perform a due load.</summary>
    internal void EndOfFrame()
    {
        for (int i = background.Count - 1; i >= 0; i--)
        {
            var op = background[i];
            if (op.activated)
            {
                // Done one frame after activation.
                if (world.Time.FrameCount > op.activatedFrame) { op.IsDone = true; op.Progress = 1f; background.RemoveAt(i); op.RaiseCompleted(); }
                continue;
            }
            op.framesWaited++;
            bool prepared = op.prepare == null || op.prepareFinished;
            float frameShare = Math.Min(1f, op.framesWaited / (float)Math.Max(1, MinimumBackgroundFrames));
            op.Progress = 0.9f * (prepared ? frameShare : Math.Min(frameShare, 0.5f));
            // Walking back to front, the earliest ready request is the one left pending: loads activate in request order.
            if (prepared && frameShare >= 1f && op.AllowActivation && pendingSingle == null)
                pendingOperation = op;
        }

        if (pendingOperation != null)
        {
            var op = pendingOperation; pendingOperation = null;
            LoadNow(op.SceneName, op.prepared);
            op.activated = true; op.activatedFrame = world.Time.FrameCount;
        }
        else if (pendingSingle != null)
        {
            var name = pendingSingle; pendingSingle = null;
            object? prepared = null;
            try { prepared = definitions[name].Prepare?.Invoke(); }
            catch (Exception e) { world.Log.Error($"Scene '{name}' preparation failed: {e.Message}"); }
            LoadNow(name, prepared);
        }
    }

    void LoadNow(string name, object? prepared)
    {
        var def = definitions[name];
        var old = ActiveScene;
        world.UnloadSceneObjects();
        old.IsLoaded = false;
        var scene = new Scene(def.Name, def.BuildIndex) { IsLoaded = true };
        ActiveScene = scene;
        world.BeginBatch();
        try { def.Build(scene, prepared); }
        catch (Exception e) { world.Log.Error($"Scene '{name}' failed to build: {e}"); }
        finally { world.EndBatch(); }
        try { ActiveSceneChanged?.Invoke(old, scene); }
        catch (Exception e) { world.Log.Error($"Active-scene-changed handler failed: {e}"); }
    }

    /// <summary>Builds a scene immediately (the host's first scene).</summary>
    public void LoadImmediately(string name)
    {
        if (!definitions.ContainsKey(name)) { world.Log.Error($"Scene '{name}' is not registered; nothing loaded."); return; }
        LoadNow(name, definitions[name].Prepare?.Invoke());
    }
}

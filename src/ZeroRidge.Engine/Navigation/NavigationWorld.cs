using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// The navigation of one world: the meshes loaded by name and the active one, the agents that walk on them and the
/// obstacles that close cells of them. Agents step after the frame steps, so destinations set in a frame step are
/// planned that frame. Re-plans (an agent's path crossed by an obstacle, a destination that drifted) wait in one queue
/// served by <see cref="PlanningBudget"/>, so a moving obstacle or a crowd chasing one carrier costs a bounded share
/// of each frame instead of every agent planning at once. Plans asked for over frames (<see cref="RequestPath"/>,
/// <see cref="NavAgent.PlanOverFrames"/>) run one at a time in slices of <see cref="GradualPlanSteps"/>, so even a
/// single long plan never makes one frame slow.
/// </summary>
public sealed class NavigationWorld : EngineModule
{
    readonly List<NavAgent> agents = new();
    readonly List<NavObstacle> obstacles = new();
    readonly Dictionary<string, NavMeshData> loaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> sceneMeshes = new(StringComparer.Ordinal);
    // Every mesh an obstacle must close cells on: the loaded ones, the active one and any given to an agent.
    readonly List<NavMeshData> live = new();
    NavMeshData? mesh;
    bool hooked;

    /// <summary>The mesh agents and queries use unless an agent was given its own. A scene load clears it; the new
    /// scene sets its own, by <see cref="Activate"/> or the mesh named for it in <see cref="SetSceneMesh"/>.</summary>
    public NavMeshData? Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value) return;
            mesh = value;
            UpdateLive();
            foreach (var a in agents) a.OnMeshChanged();
        }
    }

    public IReadOnlyList<NavAgent> Agents => agents;

    // ------------------------------------------------------------------ several meshes

    /// <summary>Names of the meshes loaded (one per map or per agent size, say).</summary>
    public IReadOnlyCollection<string> LoadedMeshes => loaded.Keys;

    /// <summary>Keeps a mesh under a name, across scene loads, until unloaded; a second mesh under the same name
    /// replaces the first.</summary>
    public void Load(string name, NavMeshData navMesh)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(navMesh);
        loaded[name] = navMesh;
        UpdateLive();
    }

    /// <summary>Drops a loaded mesh; agents on it (as the active mesh) stop finding paths.</summary>
    public bool Unload(string name)
    {
        if (!loaded.Remove(name, out var old)) return false;
        if (mesh == old) Mesh = null;
        UpdateLive();
        return true;
    }

    public NavMeshData? GetMesh(string name) => loaded.TryGetValue(name, out var m) ? m : null;

    /// <summary>Makes a loaded mesh the active one; false (and a log line) when none has that name.</summary>
    public bool Activate(string name)
    {
        if (!loaded.TryGetValue(name, out var m))
        {
            World.Log.Warning($"No navigation mesh named '{name}' is loaded; the active mesh is unchanged.");
            return false;
        }
        Mesh = m;
        return true;
    }

    /// <summary>Names the loaded mesh a scene walks on: it becomes active when that scene is loaded, unless the scene
    /// set one itself while building.</summary>
    public void SetSceneMesh(string sceneName, string meshName)
    {
        sceneMeshes[sceneName] = meshName;
        if (hooked) return;
        hooked = true;
        World.Scenes.ActiveSceneChanged += (_, scene) =>
        {
            if (mesh == null && sceneMeshes.TryGetValue(scene.Name, out var name)) Activate(name);
        };
    }

    /// <summary>Works out the meshes in use again; obstacles re-mark only when that set changed.</summary>
    internal void UpdateLive()
    {
        scratch.Clear();
        foreach (var m in loaded.Values) AddOnce(scratch, m);
        if (mesh != null) AddOnce(scratch, mesh);
        for (int i = 0; i < agents.Count; i++) if (agents[i].OwnMesh is { } own) AddOnce(scratch, own);
        bool same = scratch.Count == live.Count;
        for (int i = 0; same && i < scratch.Count; i++) same = live.Contains(scratch[i]);
        if (same) return;
        live.Clear();
        live.AddRange(scratch);
        for (int i = 0; i < obstacles.Count; i++) obstacles[i].Refresh(force: true);

        static void AddOnce(List<NavMeshData> list, NavMeshData m) { if (!list.Contains(m)) list.Add(m); }
    }

    readonly List<NavMeshData> scratch = new();
    internal IReadOnlyList<NavMeshData> LiveMeshes => live;

    // ------------------------------------------------------------------ agents and obstacles

    internal void Add(NavAgent a)
    {
        if (agents.Contains(a)) return;
        agents.Add(a);
        if (a.OwnMesh != null) UpdateLive();
    }

    internal void Remove(NavAgent a)
    {
        if (agents.Remove(a) && a.OwnMesh != null) UpdateLive();
    }
    internal void Add(NavObstacle o) { if (!obstacles.Contains(o)) { obstacles.Add(o); o.Refresh(force: true); } }
    internal void Remove(NavObstacle o) { if (obstacles.Remove(o)) o.Release(); }

    // ------------------------------------------------------------------ the planning budget

    /// <summary>Search steps (cells and gates expanded) the queued re-plans of one frame may spend, shared by all
    /// agents; plans made at once by <see cref="NavAgent.SetDestination"/> count against it too. At least one queued
    /// re-plan runs each frame, so none waits for ever.</summary>
    public int PlanningBudget { get; set; } = 6000;
    /// <summary>Search steps spent on plans in the last navigation step (diagnostics).</summary>
    public int PlanningSpentLastFrame { get; private set; }
    /// <summary>Queued re-plans run in the last navigation step.</summary>
    public int ReplansLastFrame { get; private set; }
    /// <summary>Agents waiting for their re-plan.</summary>
    public int ReplansWaiting => queueCount;

    NavAgent?[] queue = new NavAgent?[32];
    int queueHead, queueCount, spent;

    internal void Charge(int steps) => spent += Math.Max(steps, 1);

    internal void RequestPlan(NavAgent a)
    {
        if (a.queued) return;
        a.queued = true;
        if (queueCount == queue.Length)
        {
            var grown = new NavAgent?[queue.Length * 2];
            for (int i = 0; i < queueCount; i++) grown[i] = queue[(queueHead + i) % queue.Length];
            queue = grown;
            queueHead = 0;
        }
        queue[(queueHead + queueCount++) % queue.Length] = a;
    }

    // ------------------------------------------------------------------ plans spread over frames

    /// <summary>Search steps (cells, gates and line walks) the plans asked for over frames may spend each frame. One
    /// plan is under way at a time; when it lands within the share the next one starts.</summary>
    public int GradualPlanSteps { get; set; } = DefaultGradualPlanSteps;
    /// <summary>About 10 to 20 microseconds on a town map, a fraction of a quiet match frame; a plan takes some 16
    /// frames. Twice as many steps made the frames with a slice the most of the slowest 1 %.</summary>
    public const int DefaultGradualPlanSteps = 24;
    /// <summary>Plans asked for over frames that wait for their turn or are under way.</summary>
    public int GradualPlansWaiting => gradualCount + (current != null ? 1 : 0);

    NavPathRequest?[] gradualQueue = new NavPathRequest?[32];
    int gradualHead, gradualCount;
    NavPathRequest? current;
    NavMeshData.PathJob? job;

    /// <summary>Asks for a path on the active mesh from <paramref name="from"/> to <paramref name="to"/>, planned over
    /// the next frames; see <see cref="NavPathRequest"/>. Without an active mesh the request is dropped.</summary>
    public void RequestPath(NavPathRequest request, Vector3 from, Vector3 to, int areaMask = NavAreas.AllAreas)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (mesh == null) { CancelPath(request); request.Path.Clear(); return; }
        RequestPath(request, mesh, from, to, areaMask);
    }

    internal void RequestPath(NavPathRequest r, NavMeshData onMesh, Vector3 from, Vector3 to, int mask)
    {
        r.From = from; r.To = to; r.Mask = mask; r.Mesh = onMesh;
        r.Pending = true;
        if (r == current) { r.Again = true; return; }
        if (r.Queued) return;
        r.Queued = true;
        if (gradualCount == gradualQueue.Length)
        {
            var grown = new NavPathRequest?[gradualQueue.Length * 2];
            for (int i = 0; i < gradualCount; i++) grown[i] = gradualQueue[(gradualHead + i) % gradualQueue.Length];
            gradualQueue = grown;
            gradualHead = 0;
        }
        // An agent with no path stands until its plan lands, one with a path walks it meanwhile: the standing go first.
        if (r.Agent is { HasPath: false })
        {
            gradualHead = (gradualHead + gradualQueue.Length - 1) % gradualQueue.Length;
            gradualQueue[gradualHead] = r;
            gradualCount++;
        }
        else gradualQueue[(gradualHead + gradualCount++) % gradualQueue.Length] = r;
    }

    /// <summary>Forgets a request: waiting, it is skipped; under way, its plan stops.</summary>
    public void CancelPath(NavPathRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Pending = false;
        request.Again = false;
        if (request != current) return;
        job?.Abandon();
        current = null;
    }

    int ServeGradualPlans()
    {
        if (current != null && (!current.Pending || current.Agent is { IsActiveAndEnabled: false })) CancelPath(current);
        int used = 0, budget = Math.Max(GradualPlanSteps, 1);
        while (used < budget)
        {
            if (current == null)
            {
                if (gradualCount == 0) break;
                var r = TakeGradual();
                if (!r.Pending || r.Mesh == null) continue;
                if (r.Agent != null)
                {
                    if (!r.Agent.IsActiveAndEnabled) { r.Pending = false; continue; }
                    r.From = r.Agent.Position;
                }
                job = r.Mesh.GradualJob;
                job.Begin(r.From, r.To, r.Mask, r.Path);
                current = r;
            }
            bool done = job!.Step(budget - used, out int steps);
            used += steps;
            if (!done) break;
            var landed = current;
            current = null;
            landed.Landed++;
            if (landed.Again)
            {
                landed.Again = false;
                RequestPath(landed, landed.Mesh!, landed.From, landed.To, landed.Mask);
            }
            else landed.Pending = false;
            landed.Agent?.Land(landed);
        }
        return used;
    }

    void ServePlans()
    {
        int served = 0;
        while (queueCount > 0 && (served == 0 || spent < PlanningBudget))
        {
            var a = queue[queueHead]!;
            queue[queueHead] = null;
            queueHead = (queueHead + 1) % queue.Length;
            queueCount--;
            if (!a.queued) continue;
            a.queued = false;
            if (!a.IsActiveAndEnabled || !a.HasDestination) continue;
            a.Plan();
            served++;
        }
        ReplansLastFrame = served;
        PlanningSpentLastFrame = spent + ServeGradualPlans();
        spent = 0;
    }

    protected internal override void OnFrameStepsDone()
    {
        for (int i = 0; i < obstacles.Count; i++) obstacles[i].Refresh(force: false);
        float dt = World.Time.FrameDeltaTime;
        for (int i = 0; i < agents.Count; i++) agents[i].Prepare(dt);
        ServePlans();
        NavCrowd.Steer(agents, dt);
        for (int i = 0; i < agents.Count; i++) agents[i].Move(dt);
        NavCrowd.Separate(agents);
    }

    protected internal override void OnSceneUnloading()
    {
        if (current != null) CancelPath(current);
        while (gradualCount > 0) TakeGradual().Pending = false;
        Mesh = null;
    }

    NavPathRequest TakeGradual()
    {
        var r = gradualQueue[gradualHead]!;
        gradualQueue[gradualHead] = null;
        gradualHead = (gradualHead + 1) % gradualQueue.Length;
        gradualCount--;
        r.Queued = false;
        return r;
    }

    // ------------------------------------------------------------------ queries on the active mesh

    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask = NavAreas.AllAreas)
    {
        hit = default;
        return mesh != null && mesh.SamplePosition(position, out hit, maxDistance, areaMask);
    }

    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        if (mesh == null) { path.Clear(); return false; }
        return mesh.CalculatePath(from, to, areaMask, path);
    }

    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit, int areaMask = NavAreas.AllAreas)
    {
        hit = default;
        return mesh != null && mesh.Raycast(from, to, out hit, areaMask);
    }
}

/// <summary>Navigation queries on the current world's mesh.</summary>
public static class NavMesh
{
    static readonly WorldLocal<NavigationWorld> module = new(() => World.Current.GetModule<NavigationWorld>());

    public const int AllAreas = NavAreas.AllAreas;

    /// <summary>The active mesh of the current world.</summary>
    public static NavMeshData? Active { get => module.Value.Mesh; set => module.Value.Mesh = value; }

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/>; false when there is none (or no mesh).</summary>
    public static bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask)
        => module.Value.SamplePosition(position, out hit, maxDistance, areaMask);

    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
        => module.Value.CalculatePath(from, to, areaMask, path);

    /// <summary>True when the straight walk from <paramref name="from"/> to <paramref name="to"/> leaves the mesh; the
    /// hit is where it does.</summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit, int areaMask)
        => module.Value.Raycast(from, to, out hit, areaMask);
}

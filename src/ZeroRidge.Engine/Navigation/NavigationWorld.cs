using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>The navigation of one world: the active mesh, the agents that walk on it and the obstacles that close
/// cells of it. Agents step after the frame steps, so destinations set in a frame step are planned that frame.</summary>
public sealed class NavigationWorld : EngineModule
{
    readonly List<NavAgent> agents = new();
    readonly List<NavObstacle> obstacles = new();
    NavMeshData? mesh;

    /// <summary>The mesh agents and queries use. A scene load clears it; the new scene sets its own.</summary>
    public NavMeshData? Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value) return;
            foreach (var o in obstacles) o.Release();
            mesh = value;
            foreach (var o in obstacles) o.Apply();
            foreach (var a in agents) a.OnMeshChanged();
        }
    }

    public IReadOnlyList<NavAgent> Agents => agents;

    internal void Add(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Remove(NavAgent a) => agents.Remove(a);
    internal void Add(NavObstacle o) { if (!obstacles.Contains(o)) { obstacles.Add(o); o.Apply(); } }
    internal void Remove(NavObstacle o) { if (obstacles.Remove(o)) o.Release(); }

    protected internal override void OnFrameStepsDone()
    {
        for (int i = 0; i < obstacles.Count; i++) obstacles[i].Refresh();
        float dt = World.Time.FrameDeltaTime;
        for (int i = 0; i < agents.Count; i++) agents[i].Step(dt);
    }

    protected internal override void OnSceneUnloading() => Mesh = null;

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

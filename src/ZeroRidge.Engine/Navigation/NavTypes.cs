using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Navigation area numbers (0-31) and masks. Area 0 is plain walkable ground: area mask 1.</summary>
public static class NavAreas
{
    public const int Walkable = 0;
    /// <summary>Blocks like any solid but its top is never walked on.</summary>
    public const int NotWalkable = 1;
    public const int Jump = 2;
    public const int AllAreas = -1;
    public const int WalkableMask = 1 << Walkable;
}

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: no mesh, or start or destination not on it.</summary>
    Invalid,
}

/// <summary>A point on the navigation mesh found by sampling or a mesh ray.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>Distance from the query point (sampling) or along the ray (ray).</summary>
    public float Distance;
    /// <summary>Area mask of the surface at <see cref="Position"/>.</summary>
    public int Mask;
    public bool Hit;
}

/// <summary>A path on the navigation mesh: its corner points from start to end, and whether it is complete.</summary>
public sealed class NavPath
{
    // Room for the corners of a long path on a town map from the start, so a bot's first long plan in a match does
    // not grow its list (and the next one grow it again).
    internal readonly List<Vector3> corners = new(32);
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public IReadOnlyList<Vector3> Corners => corners;
    public int CornerCount => corners.Count;

    /// <summary>Copies the corners into a caller's buffer; returns how many were written.</summary>
    public int GetCorners(Vector3[] results)
    {
        int n = Math.Min(results.Length, corners.Count);
        for (int i = 0; i < n; i++) results[i] = corners[i];
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
            return l;
        }
    }

    public void Clear() { corners.Clear(); Status = NavPathStatus.Invalid; }

    /// <summary>Makes this path a copy of <paramref name="other"/> (reusing its own room).</summary>
    public void CopyFrom(NavPath other)
    {
        ArgumentNullException.ThrowIfNull(other);
        corners.Clear();
        corners.AddRange(other.corners);
        Status = other.Status;
    }
}

/// <summary>
/// A path asked for over frames (<see cref="NavigationWorld.RequestPath"/>): the world works on one such plan at a time
/// within <see cref="NavigationWorld.GradualPlanSteps"/> a frame, so a long plan costs a few frames a slice each
/// instead of one frame all of it. <see cref="Path"/> holds the answer once <see cref="Pending"/> is false; a request
/// made again while its plan is under way is planned once more after that one lands.
/// </summary>
public sealed class NavPathRequest
{
    /// <summary>The answer, valid while the request is not pending (the plan under way writes into it).</summary>
    public NavPath Path { get; } = new();
    public bool Pending { get; internal set; }
    /// <summary>How many answers have landed, so a caller polling sees a new one.</summary>
    public int Landed { get; internal set; }

    internal Vector3 From, To;
    internal int Mask;
    internal NavMeshData? Mesh;
    internal bool Queued, Again;
    /// <summary>The agent this plan is for: it plans from where the agent is when its turn comes, and takes the answer.</summary>
    internal NavAgent? Agent;
}

/// <summary>How a navigation mesh is baked: the agent it is for and the grid it is made of.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Cell edge, metres; 0.5 or finer.</summary>
    public float CellSize { get; set; } = 0.5f;
    public float AgentRadius { get; set; } = 0.5f;
    public float AgentHeight { get; set; } = 2f;
    /// <summary>Highest step between neighbouring cells an agent walks up.</summary>
    public float MaxClimb { get; set; } = 0.4f;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;
    /// <summary>Limits the bake to this box; by default the bounds of all sources.</summary>
    public Bounds? Bounds { get; set; }

    internal NavBakeSettings Clone() => (NavBakeSettings)MemberwiseClone();
}

/// <summary>
/// One piece of geometry for baking: a box, sphere or capsule in world space and the area its top gives. Pure
/// data, so a bake can run on a worker thread while a scene loads.
/// </summary>
public readonly struct NavBuildSource
{
    internal readonly WorldShape Shape;
    public int Area { get; }

    NavBuildSource(WorldShape shape, int area) { Shape = shape; Area = Math.Clamp(area, 0, 31); }

    public static NavBuildSource Box(Vector3 center, Vector3 size, Quaternion rotation, int area = NavAreas.Walkable)
        => new(WorldShape.Box(center, rotation, size * 0.5f), area);
    public static NavBuildSource Box(Vector3 center, Vector3 size, int area = NavAreas.Walkable)
        => Box(center, size, Quaternion.Identity, area);
    public static NavBuildSource Sphere(Vector3 center, float radius, int area = NavAreas.Walkable)
        => new(WorldShape.Sphere(center, radius), area);
    /// <summary>A capsule between the centres of its end spheres.</summary>
    public static NavBuildSource Capsule(Vector3 point0, Vector3 point1, float radius, int area = NavAreas.Walkable)
        => new(WorldShape.Capsule(point0, point1, radius), area);
    /// <summary>The current world shape of a collider.</summary>
    public static NavBuildSource FromCollider(Collider collider, int area = NavAreas.Walkable)
        => new(collider.CurrentShape(), area);

    public Bounds Bounds => Shape.Bounds;
}

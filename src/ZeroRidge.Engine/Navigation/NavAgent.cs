using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Walks its object along mesh paths to a destination. It steers towards the next corner of its path at
/// <see cref="Speed"/>, turns the object when <see cref="UpdateRotation"/> is on and moves it when
/// <see cref="UpdatePosition"/> is on. When something else moves the object (a dynamic rigid body driven by root
/// motion, a teleport), the agent takes the object's new position as its own instead of moving it, so a body and
/// its agent never both push it. It re-plans when the destination moves, when the mesh's open cells change and
/// when it has been pushed far off its path.
/// </summary>
public sealed class NavAgent : Behaviour
{
    const float CornerReach = 0.25f;
    const float RepathDistance = 0.1f;
    const float OffPathDistance = 1.5f;

    readonly NavPath path = new();
    Vector3 position, velocity, destination, requested, lastWritten;
    int span = -1;
    int cornerIndex;
    int meshVersion = int.MinValue;
    NavMeshData? meshUsed;
    int writtenVersion = int.MinValue;
    bool hasDestination, onMesh, registered;

    public float Speed { get; set; } = 3.5f;
    /// <summary>Metres per second squared, speeding up and slowing down.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second, when the agent turns its object.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>Distance from the destination at which the agent stops.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Slow down before the destination so as to stop on it.</summary>
    public bool AutoBraking { get; set; } = true;
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float BaseOffset { get; set; }
    public int AreaMask { get; set; } = NavAreas.AllAreas;
    /// <summary>The agent writes its position to the object's transform (unless a dynamic body moves the object).</summary>
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Stops steering (the path is kept); the agent slows to a halt.</summary>
    public bool IsStopped { get; set; }
    /// <summary>How far from the mesh a destination may be and still be planned to.</summary>
    public float DestinationReach { get; set; } = 3f;

    NavigationWorld Nav => World.GetModule<NavigationWorld>();
    NavMeshData? Mesh => Nav.Mesh;

    /// <summary>Where the agent is heading: the mesh point planned to (the requested one until then).</summary>
    public Vector3 Destination { get => hasDestination ? destination : requested; set => SetDestination(value); }
    public bool HasPath => path.Status != NavPathStatus.Invalid && path.CornerCount >= 2 && hasDestination;
    public NavPathStatus PathStatus => path.Status;
    /// <summary>The agent's own position on the mesh (what it would move its object to).</summary>
    public Vector3 NextPosition { get => position; set => Adopt(value, true); }
    public bool IsOnNavMesh => onMesh && Mesh != null;
    public NavPath Path => path;
    /// <summary>The corner the agent is walking towards.</summary>
    public Vector3 SteeringTarget => HasPath ? path.corners[Math.Min(cornerIndex, path.CornerCount - 1)] : position;

    /// <summary>Metres per second the agent moves (or, when something else moves it, was moved).</summary>
    public Vector3 Velocity { get => velocity; set => velocity = value; }

    /// <summary>Length of the rest of the path; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var c = path.corners;
            int i = Math.Min(cornerIndex, c.Count - 1);
            float d = Vector3.Distance(position, c[i]);
            for (int k = i + 1; k < c.Count; k++) d += Vector3.Distance(c[k - 1], c[k]);
            return d;
        }
    }

    /// <summary>The velocity the agent wants: towards the next corner at its speed, braking before the end, zero once
    /// within the stopping distance or while stopped.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (!HasPath || IsStopped) return Vector3.Zero;
            float remaining = RemainingDistance;
            if (remaining <= StoppingDistance) return Vector3.Zero;
            var target = path.corners[Math.Min(cornerIndex, path.CornerCount - 1)];
            var to = target - position;
            to.Y = 0f;
            float len = to.Length();
            if (len < 1e-4f) return Vector3.Zero;
            float speed = Speed;
            if (AutoBraking && cornerIndex >= path.CornerCount - 1)
                speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0f, remaining - StoppingDistance)));
            return to / len * speed;
        }
    }

    internal override void EnableInternal()
    {
        Nav.Add(this);
        registered = true;
        Adopt(Transform.Position - new Vector3(0, BaseOffset, 0), false);
        writtenVersion = Transform.Version;
        lastWritten = Transform.Position;
        // The object may have been placed elsewhere while the agent was off (a respawn): the kept path starts
        // where it used to be, so plan again from here.
        if (hasDestination) Plan();
    }

    internal override void DisableInternal()
    {
        if (registered) Nav.Remove(this);
        registered = false;
        velocity = Vector3.Zero;
    }

    /// <summary>Plans a path to <paramref name="target"/>; false when it cannot (no mesh, off the mesh).</summary>
    public bool SetDestination(Vector3 target)
    {
        requested = target;
        if (hasDestination && HasPath && Vector3.DistanceSquared(target, destinationRequested) < RepathDistance * RepathDistance && meshVersion == (Mesh?.Version ?? 0) && meshUsed == Mesh)
            return true;
        return Plan();
    }

    Vector3 destinationRequested;

    bool Plan()
    {
        var mesh = Mesh;
        hasDestination = true;
        destinationRequested = requested;
        meshUsed = mesh;
        meshVersion = mesh?.Version ?? 0;
        cornerIndex = 1;
        if (mesh == null || !onMesh)
        {
            path.Clear();
            destination = requested;
            return false;
        }
        if (!mesh.SamplePosition(requested, out var hit, DestinationReach, AreaMask))
        {
            path.Clear();
            destination = requested;
            return false;
        }
        mesh.CalculatePath(position, hit.Position, AreaMask, path);
        destination = path.CornerCount > 0 ? path.corners[^1] : hit.Position;
        return path.Status != NavPathStatus.Invalid;
    }

    /// <summary>Plans a path without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath result)
    {
        var mesh = Mesh;
        if (mesh == null || !onMesh) { result.Clear(); return false; }
        if (!mesh.SamplePosition(target, out var hit, DestinationReach, AreaMask)) { result.Clear(); return false; }
        return mesh.CalculatePath(position, hit.Position, AreaMask, result);
    }

    /// <summary>Forgets the path and destination.</summary>
    public void ResetPath()
    {
        path.Clear();
        hasDestination = false;
        cornerIndex = 0;
    }

    /// <summary>Puts the agent (and its object) at a mesh point near <paramref name="target"/> at once; the path is dropped.</summary>
    public bool Warp(Vector3 target)
    {
        ResetPath();
        velocity = Vector3.Zero;
        Adopt(target, true);
        if (!onMesh) return false;
        WriteTransform();
        return true;
    }

    internal void OnMeshChanged()
    {
        span = -1;
        meshUsed = null;
        Adopt(position, true);
        if (hasDestination) Plan();
    }

    void Adopt(Vector3 p, bool snapTransform)
    {
        var mesh = Mesh;
        _ = snapTransform;
        if (mesh != null && mesh.SamplePosition(p, out var hit, MathF.Max(Height, 1f), AreaMask))
        {
            position = hit.Position;
            span = mesh.SpanAt(position, 0.01f, 0.01f, NavAreas.AllAreas);
            onMesh = span >= 0;
        }
        else
        {
            position = p;
            span = -1;
            onMesh = false;
        }
    }

    bool BodyDriven()
    {
        var b = GetComponent<RigidBody>();
        return b != null && b.IsActiveAndEnabled && !b.IsKinematic;
    }

    void WriteTransform()
    {
        if (UpdatePosition && !BodyDriven()) Transform.Position = position + new Vector3(0, BaseOffset, 0);
        writtenVersion = Transform.Version;
        lastWritten = Transform.Position;
    }

    internal void Step(float dt)
    {
        var mesh = Mesh;
        if (!IsActiveAndEnabled) return;
        if (mesh == null) { onMesh = false; velocity = Vector3.Zero; return; }
        if (mesh != meshUsed && hasDestination) OnMeshChanged();

        // Something else moved the object: follow it.
        bool moved = false;
        var t = Transform;
        if (t.Version != writtenVersion && Vector3.DistanceSquared(t.Position, lastWritten) > 1e-8f)
        {
            var before = position;
            Adopt(t.Position - new Vector3(0, BaseOffset, 0), false);
            moved = true;
            if (dt > 0f) velocity = (position - before) / dt;
        }
        else if (!onMesh) Adopt(t.Position - new Vector3(0, BaseOffset, 0), false);

        if (hasDestination && (mesh.Version != meshVersion || (HasPath && OffPath()))) Plan();
        if (HasPath) AdvanceCorners(mesh);

        if (!moved && dt > 0f)
        {
            velocity = MathUtil.MoveTowards(velocity, DesiredVelocity, MathF.Max(Acceleration, 0f) * dt);
            if (velocity.LengthSquared() > 1e-10f && onMesh)
            {
                bool bodyDriven = BodyDriven();
                if (!bodyDriven || !UpdatePosition) MoveOnMesh(mesh, position + velocity * dt);
                if (!bodyDriven) WriteTransform();
            }
        }
        if (UpdateRotation && dt > 0f)
        {
            var flat = new Vector3(velocity.X, 0, velocity.Z);
            if (flat.LengthSquared() > 0.01f)
            {
                var want = MathUtil.LookRotation(flat);
                t.Rotation = MathUtil.RotateTowards(t.Rotation, want, AngularSpeed * dt);
            }
        }
        writtenVersion = t.Version;
        lastWritten = t.Position;
    }

    bool OffPath()
    {
        var c = path.corners;
        int i = Math.Clamp(cornerIndex, 1, c.Count - 1);
        var a = c[i - 1]; var b = c[i];
        var p = Geometry.ClosestOnSegment(a, b, position);
        return Vector3.DistanceSquared(p, position) > OffPathDistance * OffPathDistance;
    }

    void AdvanceCorners(NavMeshData mesh)
    {
        var c = path.corners;
        while (cornerIndex < c.Count - 1)
        {
            var to = c[cornerIndex] - position;
            to.Y = 0f;
            float d2 = to.LengthSquared();
            if (d2 <= CornerReach * CornerReach) { cornerIndex++; continue; }
            // Close to a corner and the one after it is already in straight reach: cut it.
            if (d2 < 2.25f && span >= 0)
            {
                int target = mesh.SpanAt(c[cornerIndex + 1], 0.05f, 0.05f, NavAreas.AllAreas);
                if (target >= 0 && mesh.Walkable(span, position, target, c[cornerIndex + 1], AreaMask)) { cornerIndex++; continue; }
            }
            break;
        }
    }

    void MoveOnMesh(NavMeshData mesh, Vector3 target)
    {
        if (span < 0) { position = target; return; }
        int end = mesh.Trace(span, position, target, AreaMask, out float f);
        if (f < 1f)
        {
            // Blocked: keep the part of the move along the open axis.
            var alongX = new Vector3(target.X, position.Y, position.Z);
            var alongZ = new Vector3(position.X, position.Y, target.Z);
            int ex = mesh.Trace(span, position, alongX, AreaMask, out float fx);
            if (fx >= 1f) { end = ex; target = alongX; f = 1f; }
            else
            {
                int ez = mesh.Trace(span, position, alongZ, AreaMask, out float fz);
                if (fz >= 1f) { end = ez; target = alongZ; f = 1f; }
            }
        }
        var p = f >= 1f ? target : Vector3.Lerp(position, target, MathF.Max(0f, f - 1e-3f));
        p.Y = mesh.spanY[end];
        position = p;
        span = end;
    }
}

using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Walks its object along mesh paths to a destination. It steers towards the next corner of its path at
/// <see cref="Speed"/>, turns the object when <see cref="UpdateRotation"/> is on and moves it when
/// <see cref="UpdatePosition"/> is on. When something else moves the object (a dynamic rigid body driven by root
/// motion, a teleport), the agent takes the object's new position as its own instead of moving it, so a body and
/// its agent never both push it. It re-plans when the destination moves, when cells on its path open or close and
/// when it has been pushed far off its path; re-plans wait their turn in a budget all agents of the world share, and
/// a destination that moves a little slides the path's end meanwhile. Agents keep apart from each other (see
/// <see cref="AvoidAgents"/>). It walks the world's active mesh unless given one of its own.
/// </summary>
public sealed class NavAgent : Behaviour
{
    const float CornerReach = 0.25f;
    const float RepathDistance = 0.1f;
    const float OffPathDistance = 1.5f;
    const float ArriveDistance = 0.05f;
    // A destination that moves farther than this at once is planned to at once; nearer moves slide the path's end.
    const float JumpDistance = 2f;
    // Once the end has slid this far since the last plan, the path is planned again (in turn).
    const float DriftDistance = 4f;

    readonly NavPath path = new();
    Vector3 position, velocity, destination, requested, lastWritten;
    int span = -1;
    int cornerIndex;
    int meshVersion = int.MinValue;
    NavMeshData? meshUsed;
    int writtenVersion = int.MinValue;
    bool hasDestination, onMesh, registered;
    NavMeshData? ownMesh;
    Vector3 plannedTo;
    internal bool queued;
    internal Vector3 crowdSteer, wish;
    internal bool settled;
    Vector3 settledFor;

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
    /// <summary>Plans in slices over the next frames, in turn with the world's other such plans
    /// (<see cref="NavigationWorld.GradualPlanSteps"/>), instead of at once: the agent walks its old path, or stands,
    /// until the new one lands. For crowds of bots, whose plans would otherwise make single frames slow.</summary>
    public bool PlanOverFrames
    {
        get => request != null;
        set
        {
            if (value == (request != null)) return;
            if (value)
            {
                request = new NavPathRequest { Agent = this };
                // Its scratch is made now, while the agent is set up, not by the first plan in a running match.
                if (registered) Mesh?.PrepareGradualPlans();
            }
            else { if (registered) Nav.CancelPath(request!); request = null; }
        }
    }
    NavPathRequest? request;

    /// <summary>A plan asked for over frames has not landed yet.</summary>
    public bool PlanPending => request is { Pending: true };

    /// <summary>How far from the mesh a destination may be and still be planned to.</summary>
    public float DestinationReach { get; set; } = 3f;

    /// <summary>Steer around other agents: each takes its share of getting out of the other's way (by
    /// <see cref="AvoidancePriority"/>), and a crowd heading for one spot settles around it instead of stacking.</summary>
    public bool AvoidAgents { get; set; } = true;
    /// <summary>0 (others make way) to 99 (makes way for all); equal priorities share the avoiding.</summary>
    public int AvoidancePriority { get; set; } = 50;

    NavigationWorld Nav => World.GetModule<NavigationWorld>();

    /// <summary>The mesh the agent walks: its own when given one, else the world's active mesh. Set null to go back
    /// to the active one.</summary>
    public NavMeshData? Mesh
    {
        get => ownMesh ?? Nav.Mesh;
        set
        {
            if (ownMesh == value) return;
            ownMesh = value;
            if (registered) Nav.UpdateLive();
            if (IsActiveAndEnabled) OnMeshChanged();
        }
    }

    /// <summary>Where the agent is heading: the mesh point planned to (the requested one until then, and the one a plan
    /// over frames is on its way to).</summary>
    public Vector3 Destination
    {
        get => request is { Pending: true } r ? r.To : hasDestination ? destination : requested;
        set => SetDestination(value);
    }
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
    /// within the stopping distance or while stopped; bent by the agents around it.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (IsStopped) return Vector3.Zero;
            var v = PathVelocity;
            if (crowdSteer == Vector3.Zero) return v;
            return MathUtil.ClampMagnitude(v + crowdSteer, MathF.Max(Speed, 0f));
        }
    }

    /// <summary>The path's own wish, before the crowd: zero without a path, once arrived or settled in a crowd.</summary>
    internal Vector3 PathVelocity
    {
        get
        {
            if (!HasPath || IsStopped || settled) return Vector3.Zero;
            float remaining = RemainingDistance;
            // Braking only nears the end, so a stopping distance of 0 means "within a few centimetres".
            if (remaining <= MathF.Max(StoppingDistance, ArriveDistance)) return Vector3.Zero;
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

    internal NavMeshData? OwnMesh => ownMesh;
    internal Vector3 FlatPosition => new(position.X, 0f, position.Z);
    internal Vector3 Position => position;
    internal bool OnMesh => onMesh;
    internal bool HasDestination => hasDestination;
    internal Vector3 PathEnd => HasPath ? path.corners[^1] : position;

    internal override void EnableInternal()
    {
        Nav.Add(this);
        registered = true;
        if (request != null) Mesh?.PrepareGradualPlans();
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
        crowdSteer = Vector3.Zero;
    }

    /// <summary>Heads for <paramref name="target"/>; false when it cannot (no mesh, off the mesh). A first destination,
    /// or one far from the last, is planned at once; a small move of the destination slides the path's end when its
    /// last leg reaches the new point, and is planned again in turn otherwise.</summary>
    public bool SetDestination(Vector3 target)
    {
        requested = target;
        var mesh = Mesh;
        bool finite = float.IsFinite(target.X) && float.IsFinite(target.Y) && float.IsFinite(target.Z);
        if (!finite || !hasDestination || !HasPath || meshUsed != mesh || mesh == null) return Plan();
        float moved2 = Vector3.DistanceSquared(target, destinationRequested);
        if (moved2 < RepathDistance * RepathDistance) return true;
        if (moved2 > JumpDistance * JumpDistance) return Plan();
        destinationRequested = target;
        if (!SlideEnd(mesh, target) || Vector3.DistanceSquared(destination, plannedTo) > DriftDistance * DriftDistance) Nav.RequestPlan(this);
        return true;
    }

    Vector3 destinationRequested;

    /// <summary>Moves the end of a complete path to the mesh point near <paramref name="target"/> when the last leg
    /// (or the agent itself, on that leg) walks straight to it.</summary>
    bool SlideEnd(NavMeshData mesh, Vector3 target)
    {
        if (path.Status != NavPathStatus.Complete || !mesh.SamplePosition(target, out var hit, DestinationReach, AreaMask)) return false;
        int last = path.CornerCount - 1;
        int to = mesh.SpanAt(hit.Position, 0.01f, 0.01f, AreaMask);
        if (to < 0) return false;
        Vector3 fromPoint;
        int from;
        if (cornerIndex >= last) { from = span; fromPoint = position; }
        else { fromPoint = path.corners[last - 1]; from = mesh.SpanAt(fromPoint, 0.05f, 0.05f, AreaMask); }
        if (from < 0 || !mesh.Walkable(from, fromPoint, to, hit.Position, AreaMask)) return false;
        path.corners[last] = hit.Position;
        destination = hit.Position;
        return true;
    }

    /// <summary>Plans now, from the agent's place to the requested destination (a re-plan's turn, or at once).</summary>
    internal bool Plan()
    {
        var mesh = Mesh;
        if (request != null) return PlanLater(mesh);
        queued = false;
        hasDestination = true;
        destinationRequested = requested;
        meshUsed = mesh;
        meshVersion = mesh?.Version ?? 0;
        cornerIndex = 1;
        settled = false;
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
        Nav.Charge(mesh.LastExpanded);
        destination = path.CornerCount > 0 ? path.corners[^1] : hit.Position;
        plannedTo = destination;
        return path.Status != NavPathStatus.Invalid;
    }

    /// <summary>Asks for the plan over frames; the path walked so far stays until it lands (unless it was on another mesh).</summary>
    bool PlanLater(NavMeshData? mesh)
    {
        queued = false;
        hasDestination = true;
        destinationRequested = requested;
        if (meshUsed != mesh) { path.Clear(); meshUsed = mesh; }
        if (mesh == null || !onMesh || !mesh.SamplePosition(requested, out var hit, DestinationReach, AreaMask))
        {
            Nav.CancelPath(request!);
            path.Clear();
            destination = requested;
            return false;
        }
        Nav.RequestPath(request!, mesh, position, hit.Position, AreaMask);
        return true;
    }

    /// <summary>A plan asked for over frames has landed: it becomes the path, walked from the corner the agent has reached.</summary>
    internal void Land(NavPathRequest r)
    {
        var mesh = Mesh;
        if (!IsActiveAndEnabled || !hasDestination || mesh == null || mesh != r.Mesh) return;
        path.CopyFrom(r.Path);
        meshUsed = mesh;
        meshVersion = mesh.Version;
        cornerIndex = 1;
        settled = false;
        destination = path.CornerCount > 0 ? path.corners[^1] : r.To;
        plannedTo = destination;
        if (HasPath) AdvanceCorners(mesh);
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
        if (request is { Pending: true }) Nav.CancelPath(request);
        settled = false;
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

    /// <summary>First half of the agent's frame: takes up a move made by something else and asks for a re-plan
    /// when cells on its path changed or it was pushed off the path.</summary>
    internal void Prepare(float dt)
    {
        var mesh = Mesh;
        moved = false;
        if (!IsActiveAndEnabled) return;
        if (mesh == null) { onMesh = false; velocity = Vector3.Zero; return; }
        if (mesh != meshUsed && hasDestination) OnMeshChanged();

        // Something else moved the object: follow it.
        var t = Transform;
        if (t.Version != writtenVersion && Vector3.DistanceSquared(t.Position, lastWritten) > 1e-8f)
        {
            var before = position;
            Adopt(t.Position - new Vector3(0, BaseOffset, 0), false);
            moved = true;
            if (dt > 0f) velocity = (position - before) / dt;
        }
        else if (!onMesh) Adopt(t.Position - new Vector3(0, BaseOffset, 0), false);

        // A plan on its way is made against the cells as they are when it lands.
        if (PlanPending) { if (HasPath) AdvanceCorners(mesh); return; }
        if (hasDestination && mesh.Version != meshVersion)
        {
            // Only changes near the rest of the path matter; a partial path may have become complete anywhere.
            if (!HasPath || path.Status != NavPathStatus.Complete || mesh.ChangesTouch(meshVersion, path.corners, cornerIndex - 1, Radius + mesh.CellSize))
                Nav.RequestPlan(this);
            meshVersion = mesh.Version;
        }
        if (hasDestination && HasPath && OffPath()) Nav.RequestPlan(this);
        if (HasPath) AdvanceCorners(mesh);
        if (settled && (Vector3.DistanceSquared(destination, settledFor) > RepathDistance * RepathDistance || RemainingDistance > settleRemaining + 1f)) settled = false;
    }

    bool moved;
    float settleRemaining;

    /// <summary>Stops short of the destination because the crowd already holds it.</summary>
    internal void Settle()
    {
        settled = true;
        settledFor = destination;
        settleRemaining = RemainingDistance;
    }

    /// <summary>Second half: moves along the path, bent by the crowd, and turns.</summary>
    internal void Move(float dt)
    {
        var mesh = Mesh;
        if (!IsActiveAndEnabled || mesh == null) return;
        var t = Transform;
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

    /// <summary>Whether the crowd may shift this agent: it moves its own object, along the mesh.</summary>
    internal bool NudgeAllowed => onMesh && span >= 0 && !moved && UpdatePosition && !BodyDriven();

    /// <summary>Shifts the agent along the mesh (the crowd putting overlapping agents apart).</summary>
    internal void Nudge(Vector3 delta)
    {
        var mesh = Mesh;
        if (mesh == null) return;
        MoveOnMesh(mesh, position + delta);
        WriteTransform();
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

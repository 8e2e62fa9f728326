using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// The physics of one world: its colliders in a bounding-volume tree, its bodies, the queries, the simulation
/// of each physics step and the trigger contacts after it. Reach it with <c>world.GetModule&lt;PhysicsWorld&gt;()</c>
/// or through the static <see cref="Physics"/>.
/// </summary>
/// <remarks>
/// A collider's world shape is rebuilt only when its transform tells it moved, and only the colliders that moved
/// are looked at before a query, so queries see every move at once and cost nothing for the many that stay put.
/// Still colliders (no body, not moved since they appeared) live in a four-wide tree built in one go; one added
/// later waits in the moving tree, one removed or moved leaves a hole, and the still tree is built again only
/// when enough of either have gathered.
/// </remarks>
public sealed partial class PhysicsWorld : EngineModule
{
    readonly AabbTree tree = new();          // colliders that move: on bodies, or moved since they appeared
    StaticBvh staticBvh = new();             // colliders that have stayed where they appeared
    StaticBvh nextBvh = new();               // the next still tree, while it is built a slice a frame
    readonly List<Collider> statics = new();   // every still collider: in the still tree or waiting in the moving one
    int waitingStatics, holes;
    readonly List<Collider> colliders = new();
    readonly List<Collider> triggers = new();
    readonly List<Collider> moved = new();
    readonly List<RigidBody> bodies = new();
    readonly uint[] layerCollisions = CreateLayerMatrix();
    readonly List<Collider> scratchColliders = new();
    readonly List<Collider> contactCandidates = new(256); // a crowded heap of limbs finds many at once: no growing mid-match
    int nextColliderId;

    /// <summary>Margin added to the tree boxes of colliders on bodies, so small moves do not touch the tree.</summary>
    const float BodyMargin = 0.1f;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Whether queries that say <see cref="QueryTriggers.UseGlobal"/> report triggers. Off, so sight and
    /// shot rays pass through trigger zones.</summary>
    public bool QueriesHitTriggers { get; set; }
    /// <summary>Also compare every collider's transform with its shape before every query (a query then costs time
    /// in proportion to the number of colliders). Queries see moves without it; this is a check for doubt.</summary>
    public bool AutoSyncTransforms { get; set; }
    /// <summary>Times the still tree was built (a map's colliders at load, then after many changes).</summary>
    public int StillTreeBuilds { get; private set; }
    /// <summary>Solver passes over a body's contacts per sub-step.</summary>
    public int ContactIterations { get; set; } = 4;

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    internal AabbTree Tree => tree;
    internal IReadOnlyList<Collider> Colliders => colliders;

    static uint[] CreateLayerMatrix()
    {
        var m = new uint[32];
        for (int i = 0; i < 32; i++) m[i] = uint.MaxValue;
        return m;
    }

    /// <summary>Makes two layers pass through each other (solid contacts and triggers).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) return;
        if (ignore) { layerCollisions[layerA] &= ~(1u << layerB); layerCollisions[layerB] &= ~(1u << layerA); }
        else { layerCollisions[layerA] |= 1u << layerB; layerCollisions[layerB] |= 1u << layerA; }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && (layerCollisions[layerA] & (1u << layerB)) == 0;

    internal bool LayersCollide(Collider a, Collider b)
        => (layerCollisions[a.Owner!.Layer] & (1u << b.Owner!.Layer)) != 0;

    // ------------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.id = ++nextColliderId;
        c.index = colliders.Count;
        colliders.Add(c);
        c.shape = c.ComputeShape();
        c.version = c.Transform.Version;
        c.cachedParent = c.Transform.Parent;
        c.registeredFrame = World.Time.FrameCount;
        c.nextListener = c.Transform.Listener;
        c.Transform.Listener = c;
        Attach(c, c.FindBody(null));
        if (c.body == null) AddStatic(c);
        else c.proxy = tree.Insert(c.shape.Min, c.shape.Max, c, BodyMargin, moving: true);
        if (c.IsTrigger) AddTrigger(c);
    }

    internal void QueueMoved(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        moved.Add(c);
    }

    static void StopListening(Collider c)
    {
        var t = c.Transform;
        if (t.Listener == c) t.Listener = c.nextListener;
        else
        {
            for (var l = t.Listener as Collider; l != null; l = l.nextListener as Collider)
                if (l.nextListener == c) { l.nextListener = c.nextListener; break; }
        }
        c.nextListener = null;
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        if (c.body == null && !c.IsTrigger) WakeAround(c.shape.Min, c.shape.Max);
        if (c.staticIndex >= 0) RemoveStatic(c);
        else { tree.Remove(c.proxy); c.proxy = -1; }
        RemoveAt(colliders, c, c.index, static (x, i) => x.index = i);
        c.index = -1;
        if (c.triggerIndex >= 0) RemoveTrigger(c);
        c.lastBody = c.body;
        Attach(c, null);
        StopListening(c);
        c.world = null;
    }

    static void RemoveAt(List<Collider> list, Collider c, int i, Action<Collider, int> setIndex)
    {
        int last = list.Count - 1;
        if (i < 0 || i > last || list[i] != c) return;
        if (i != last) { list[i] = list[last]; setIndex(list[i], i); }
        list.RemoveAt(last);
    }

    void AddTrigger(Collider c) { c.triggerIndex = triggers.Count; triggers.Add(c); }

    void RemoveTrigger(Collider c)
    {
        // Keeps order so that contact callbacks come in a stable order.
        triggers.RemoveAt(c.triggerIndex);
        for (int i = c.triggerIndex; i < triggers.Count; i++) triggers[i].triggerIndex = i;
        c.triggerIndex = -1;
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.body != null) c.body.massDirty = true;
        if (c.IsTrigger && c.triggerIndex < 0) AddTrigger(c);
        else if (!c.IsTrigger && c.triggerIndex >= 0) RemoveTrigger(c);
    }

    void Attach(Collider c, RigidBody? b)
    {
        if (c.body == b) return;
        if (c.body != null) { c.body.colliders.Remove(c); c.body.massDirty = true; c.body.WakeUp(); }
        c.body = b;
        if (b != null) { b.colliders.Add(c); b.massDirty = true; b.WakeUp(); }
    }

    internal void Register(RigidBody b)
    {
        if (b.world != null) return;
        b.world = this;
        JointsChanged();
        b.index = bodies.Count;
        bodies.Add(b);
        ReserveSolverRoom();
        ReattachBelow(b);
    }

    internal void Unregister(RigidBody b)
    {
        if (b.world != this) return;
        b.world = null;
        JointsChanged();
        int i = b.index, last = bodies.Count - 1;
        if (i >= 0 && i <= last && bodies[i] == b)
        {
            if (i != last) { bodies[i] = bodies[last]; bodies[i].index = i; }
            bodies.RemoveAt(last);
        }
        b.index = -1;
        // What rested on it or hung from it must fall.
        for (int k = 0; k < b.colliders.Count; k++) WakeAround(b.colliders[k].shape.Min, b.colliders[k].shape.Max);
        for (int k = 0; k < jointList.Count; k++)
        {
            var j = jointList[k];
            if (j.body == b) j.ConnectedBody?.WakeUp();
            else if (j.ConnectedBody == b) j.body?.WakeUp();
        }
        scratchColliders.Clear();
        scratchColliders.AddRange(b.colliders);
        foreach (var c in scratchColliders) { Attach(c, c.FindBody(b)); Reproxy(c); }
        scratchColliders.Clear();
    }

    void ReattachBelow(RigidBody b)
    {
        b.SceneObject.GetComponentsInChildren(true, scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (c.world != this) continue;
            var nb = c.FindBody(null);
            if (nb != c.body) { Attach(c, nb); Reproxy(c); }
        }
        scratchColliders.Clear();
    }

    /// <summary>The collider's body changed: it is a moving collider from now on.</summary>
    void Reproxy(Collider c)
    {
        if (c.staticIndex >= 0) RemoveStatic(c);
        else tree.Remove(c.proxy);
        c.proxy = tree.Insert(c.shape.Min, c.shape.Max, c, c.body != null ? BodyMargin : MovedMargin, moving: c.body != null);
    }

    /// <summary>A new still collider waits in the moving tree (no margin) until the still tree is next built.</summary>
    void AddStatic(Collider c)
    {
        c.stillStamp++;
        c.staticIndex = statics.Count;
        statics.Add(c);
        c.proxy = tree.Insert(c.shape.Min, c.shape.Max, c, 0f);
        waitingStatics++;
    }

    void RemoveStatic(Collider c)
    {
        c.stillStamp++;
        int i = c.staticIndex, last = statics.Count - 1;
        if (i != last) { statics[i] = statics[last]; statics[i].staticIndex = i; }
        statics.RemoveAt(last);
        c.staticIndex = -1;
        LeaveStillTree(c);
        if (c.proxy >= 0) { tree.Remove(c.proxy); c.proxy = -1; waitingStatics--; }
    }

    void LeaveStillTree(Collider c)
    {
        if (c.bvhSlot < 0) return;
        staticBvh.Remove(c.bvhSlot);
        c.bvhSlot = -1;
        holes++;
    }

    /// <summary>The still tree is built again once the colliders waiting beside it or the holes in it are more than
    /// a small share of it; until then each change costs a few tree operations.</summary>
    bool StillTreeStale => waitingStatics > Math.Max(32, statics.Count / 8) || holes > Math.Max(32, staticBvh.Count / 4);

    /// <summary>Colliders gone over per slice of a still-tree build (about a tenth of a millisecond).</summary>
    const int BuildSlice = 4096;

    /// <summary>
    /// Keeps the still tree in shape: starts a new one when the old has grown stale, and works on it a slice at a
    /// time, so a big map never stalls a frame. The first tree of a scene (nothing built yet) is built at once.
    /// </summary>
    void TendStillTree()
    {
        if (!nextBvh.Finished)
        {
            if (nextBvh.Continue(BuildSlice)) SwapStillTree();
            return;
        }
        if (!StillTreeStale) return;
        nextBvh.Begin(statics);
        if (staticBvh.Count == 0 || nextBvh.Continue(BuildSlice)) { nextBvh.Continue(int.MaxValue); SwapStillTree(); }
    }

    /// <summary>The new tree takes over. Colliders that left or changed since it was begun become holes in it; those
    /// in it leave the moving tree; those added since keep waiting there.</summary>
    void SwapStillTree()
    {
        (staticBvh, nextBvh) = (nextBvh, staticBvh);
        holes = 0;
        for (int slot = 0; slot < staticBvh.SlotCount; slot++)
        {
            var c = staticBvh.ItemAt(slot);
            if (c == null) continue;
            if (c.world != this || c.staticIndex < 0 || c.stillStamp != staticBvh.StampAt(slot)) { staticBvh.Remove(slot); holes++; continue; }
            c.bvhSlot = slot;
            if (c.proxy >= 0) { tree.Remove(c.proxy); c.proxy = -1; }
        }
        waitingStatics = 0;
        for (int i = 0; i < statics.Count; i++) if (statics[i].proxy >= 0) waitingStatics++;
        StillTreeBuilds++;
    }

    void BuildStillTree()
    {
        nextBvh.Begin(statics);
        nextBvh.Continue(int.MaxValue);
        SwapStillTree();
    }

    /// <summary>Builds the still tree now, as any change to the still set once did; for benchmarks to compare with.</summary>
    internal void RebuildStillTreeForBenchmark() => BuildStillTree();

    /// <summary>One frame's slice of a still-tree build (beginning one if none is under way); for benchmarks.</summary>
    internal void BuildStillTreeSliceForBenchmark()
    {
        if (nextBvh.Finished) nextBvh.Begin(statics);
        if (nextBvh.Continue(BuildSlice)) SwapStillTree();
    }

    /// <summary>A new still tree is being built, a slice a frame.</summary>
    internal bool StillTreeBuilding => !nextBvh.Finished;
    internal int StillColliderCount => statics.Count;

    /// <summary>The still colliders' four-wide tree (those not yet in it wait in <see cref="Tree"/>).</summary>
    internal StaticBvh StaticTree => staticBvh;

    /// <summary>Margin for colliders without a body that have moved: they are likely to move again.</summary>
    const float MovedMargin = 0.05f;

    // ------------------------------------------------------------------ shape sync

    internal void RefreshShape(Collider c)
    {
        if (c.body == null && !c.IsTrigger) WakeAround(c.shape.Min, c.shape.Max);
        // The solver never moves a sleeping body, so someone else did (a respawn, a carry): it must fall from there.
        else if (c.body is { sleeping: true } sleeper) sleeper.WakeUp();
        c.shape = c.ComputeShape();
        // A kinematic body (a door, a living soldier's limb) that moves into a sleeping one wakes it, so it is pushed.
        if (c.body is { IsKinematic: true } && anySleeping && !c.IsTrigger) WakeAround(c.shape.Min, c.shape.Max);
        c.version = c.Transform.Version;
        if (c.staticIndex >= 0)
        {
            c.stillStamp++;
            // Placed in the frame it appeared: still a still collider, waiting for the next build. Moved later: it
            // joins the moving ones.
            if (World.Time.FrameCount == c.registeredFrame)
            {
                if (c.proxy >= 0) tree.Move(c.proxy, c.shape.Min, c.shape.Max, 0f);
                else { LeaveStillTree(c); c.proxy = tree.Insert(c.shape.Min, c.shape.Max, c, 0f); waitingStatics++; }
            }
            else { RemoveStatic(c); c.proxy = tree.Insert(c.shape.Min, c.shape.Max, c, MovedMargin); }
            return;
        }
        tree.Move(c.proxy, c.shape.Min, c.shape.Max, c.body != null ? BodyMargin : MovedMargin);
    }

    internal void RefreshIfMoved(Collider c)
    {
        var t = c.Transform;
        if (c.version == t.Version) return;
        if (t.Parent != c.cachedParent)
        {
            c.cachedParent = t.Parent;
            var nb = c.FindBody(null);
            if (nb != c.body) { Attach(c, nb); c.shape = c.ComputeShape(); c.version = t.Version; Reproxy(c); return; }
        }
        RefreshShape(c);
    }

    /// <summary>Brings every collider's world shape up to date with its transform now (queries do this for
    /// themselves); at the start of a frame and a physics step it also rebuilds trees that have grown loose.</summary>
    public void SyncTransforms()
    {
        SyncMoved();
        // After a burst of inserts (a scene was built) a rebuilt tree answers queries faster.
        TendStillTree();
        if (tree.ChangesSinceRebuild > 64 && tree.ChangesSinceRebuild > tree.Count / 4) tree.Rebuild();
    }

    /// <summary>Refreshes the colliders whose transforms moved since the last time.</summary>
    void SyncMoved()
    {
        // Refreshing never moves a transform, so the list cannot grow while it is walked.
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c.queued = false;
            if (c.world == this && c.version != c.Transform.Version) RefreshIfMoved(c);
        }
        moved.Clear();
    }

    /// <summary>Before a query: refresh the colliders that moved.</summary>
    internal void SyncForQuery()
    {
        if (AutoSyncTransforms)
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.version != c.Transform.Version) RefreshIfMoved(c);
            }
        }
        if (moved.Count > 0) SyncMoved();
    }

    protected internal override void OnFrameBegin() => SyncTransforms();

    internal bool PassesFilter(Collider c, int layerMask, QueryTriggers triggersMode)
    {
        if (c.IsTrigger)
        {
            bool hit = triggersMode == QueryTriggers.Collide || (triggersMode == QueryTriggers.UseGlobal && QueriesHitTriggers);
            if (!hit) return false;
        }
        return (layerMask & (1 << c.Owner!.Layer)) != 0;
    }
}

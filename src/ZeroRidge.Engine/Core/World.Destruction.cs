namespace ZeroRidge.Engine;

public sealed partial class World
{
    // Each queue has a twin the pass works through, so hooks may queue more while a batch runs.
    List<SceneObject> destroyQueue = new(), destroyBatch = new();
    List<Component> componentDestroyQueue = new(), componentDestroyBatch = new();
    readonly List<Transform> childSweeps = new();
    readonly List<(SceneObject Obj, double At)> delayedDestroys = new();
    int removedObjects;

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

    /// <summary>
    /// Finishes everything destroyed since the last pass. Each object costs what it owns: the lists of the
    /// world (objects, roots, per-frame calls, children of survivors) are swept once at the end, not per object.
    /// </summary>
    void RunDestroyPass()
    {
        while (componentDestroyQueue.Count > 0)
        {
            (componentDestroyQueue, componentDestroyBatch) = (componentDestroyBatch, componentDestroyQueue);
            foreach (var c in componentDestroyBatch)
            {
                var o = c.Owner;
                if (o == null) continue;
                FinishComponent(c);
                o.components.Remove(c);
            }
            componentDestroyBatch.Clear();
        }
        while (destroyQueue.Count > 0)
        {
            (destroyQueue, destroyBatch) = (destroyBatch, destroyQueue);
            foreach (var o in destroyBatch) FinishObject(o);
            destroyBatch.Clear();
            SweepChildren();
        }
        SweepRemoved();
        CompactStepLists();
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
        // Hooks cannot add components to an object being destroyed, and removals only queue: the list holds still.
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) { comps[i].destroying = true; FinishComponent(comps[i]); }
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            if (i >= t.ChildCount) continue;
            var child = t.GetChild(i).SceneObject;
            child.destroying = true;
            FinishObject(child);
        }
        t.DetachChildrenForDestroy();
        if (t.DetachForDestroy() is { } survivor && !survivor.childSweepQueued)
        {
            survivor.childSweepQueued = true;
            childSweeps.Add(survivor);
        }
        RemoveTag(o, o.Tag);
    }

    /// <summary>Parents that outlive destroyed children drop them all at once.</summary>
    void SweepChildren()
    {
        for (int i = 0; i < childSweeps.Count; i++) childSweeps[i].SweepRemovedChildren();
        childSweeps.Clear();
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
}

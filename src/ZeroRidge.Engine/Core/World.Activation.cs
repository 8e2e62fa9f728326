/*
 * Runs the creation, enabled and disabled hooks of behaviours as their objects turn active or
 * inactive in the hierarchy. Activation walks down a subtree and, object by object, creates each
 * behaviour once before enabling it; deactivation walks down in the same way. The created and
 * enabledNotified flags carry the state between these paths, and enabling also enters a behaviour
 * in the step lists its hooks call for. Objects marked pendingBatch are passed over until the
 * outermost EndBatch handles them. Exceptions from hooks are logged, so the walk goes on.
 */
namespace ZeroRidge.Engine;

public sealed partial class World
{
    readonly List<SceneObject> batchObjects = new();
    int batchDepth;

    /// <summary>Defers creation hooks until the outermost batch ends (scene builds, template instances).</summary>
    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Creation order is hierarchy order for builders: parents are made before their children.
        var list = batchObjects.ToArray();
        // Emptied before hooks run, since depth is 0 again and a hook may open and close a batch
        // of its own.
        batchObjects.Clear();
        foreach (var o in list) o.pendingBatch = false;
        foreach (var o in list)
            if (!o.destroying && o.ActiveInHierarchy) ActivateObjectComponents(o);
    }

    /// <summary>
    /// wasActive must be read before the change, as SetParent does; moving an active object under
    /// an inactive parent gives true, then false, and deactivates.
    /// </summary>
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
            // Checked again for each component, because the previous one's hook may have destroyed
            // or deactivated the object.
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
            // A child that is itself inactive had its subtree deactivated earlier.
            if (c.ActiveSelf) DeactivateSubtree(c);
        }
    }

    void EnableBehaviour(Behaviour b)
    {
        // Set before the hooks, so that one disabling its own behaviour gets past the guard in
        // DisableBehaviour and leaves the step lists; the start below is then not queued.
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
        // A behaviour not yet created needs nothing here: ActivateObjectComponents reads Enabled
        // when it creates it.
        if (o == null || o.destroying || b.destroying || !o.ActiveInHierarchy || !b.created) return;
        if (b.Enabled) EnableBehaviour(b);
        else DisableBehaviour(b);
    }

    internal void OnComponentAdded(SceneObject o, Component c)
    {
        try { c.OnAttachedInternal(); } catch (Exception e) { Log.Error($"{c.GetType().Name} attach failed: {e}"); }
        if (c is not Behaviour b) return;
        if (o.pendingBatch) return;
        // Left uncreated on an inactive object; its first activation runs the creation hook.
        if (!o.ActiveInHierarchy) return;
        b.created = true;
        b.hooks = Behaviour.HooksOf(b.GetType());
        try { b.CallCreated(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.OnCreated on '{o.Name}' failed: {e}"); }
        if (!o.destroying && !b.destroying && b.Enabled && o.ActiveInHierarchy) EnableBehaviour(b);
    }
}

/*
 * Advances the animator by one time step and works out what follows: state changes, clip events,
 * curve targets and root motion. Evaluate runs each layer through StepLayer, which may start a
 * fade, moves time on, fires the events passed and ends a finished fade; the pose is written only
 * afterwards, from the times left in the layers. ComputeRootMotion then turns the clips' travel or
 * the locomotion parameters into world-space deltas, and DeliverRootMotion, called after Evaluate,
 * hands them over. State times count passes through the motion and are not wrapped, so 2.25 is a
 * quarter into the third pass.
 */
using System.Numerics;
using System.Reflection;

namespace ZeroRidge.Engine;

public sealed partial class Animator
{
    int locoForward = -1, locoTurn = -1, locoStrafe = -1;

    // Curve targets, resolved once per binding, and this evaluation's values.
    readonly Dictionary<PropertyBinding, int> bindingIndex = new();
    /// <summary>
    /// A slot number from BindingSlot indexes this array and the ones beside it, and
    /// bindingLayerSum, bindingLayerW and bindingLayerStamp too, so they must grow together.
    /// </summary>
    PropertyBinding[] bindings = new PropertyBinding[4];
    SceneObject?[] bindingTargets = new SceneObject?[4];
    float[] bindingValues = new float[4];
    int[] bindingStamp = new int[4];
    int bindingCount, evalStamp;
    readonly List<int> touched = new();

    /// <summary>
    /// Takes back the slot numbers handed out. ResetPose raises slotGeneration, without which the
    /// curve slots cached per clip would point into an emptied table. The stamps can stay, since
    /// the counters they are compared with only rise.
    /// </summary>
    void ResetBindings()
    {
        bindingIndex.Clear();
        bindingCount = 0;
        Array.Clear(bindingTargets);
        ResetPose();
    }

    /// <summary>Steps the animator by <paramref name="deltaTime"/> seconds (the engine does this each frame).</summary>
    public void Evaluate(float deltaTime) => Evaluate(deltaTime, true);

    /// <summary>Steps states, events and root motion; the pose (bones and animated properties) is written only when
    /// <paramref name="pose"/> is set or on the first evaluation since enabled. Returns whether it was written.</summary>
    internal bool Evaluate(float deltaTime, bool pose)
    {
        EnsureBuilt();
        // Negated so that NaN, which fails any such comparison, becomes 0 along with negative
        // steps.
        if (!(deltaTime >= 0f)) deltaTime = 0f;
        float dt = deltaTime * MathF.Max(Speed, 0f);
        rootLocal = Vector3.Zero; rootYaw = 0f;
        for (int i = 0; i < layers.Length; i++) StepLayer(layers[i], dt, i == 0);
        pose |= !posedOnce;
        if (pose) { ApplyPose(); posedOnce = true; PosedFrame = World.Time.FrameCount; }
        ComputeRootMotion(dt, deltaTime);
        return pose;
    }

    bool posedOnce;   // since enabled: the first evaluation always writes the pose

    /// <summary>The frame whose animation phase last wrote the pose (what works on the bones afterwards, such as
    /// hand IK, need not work again on frames it was left alone).</summary>
    public int PosedFrame { get; private set; } = -1;

    /// <summary>
    /// Order matters: a transition is looked for before time moves on, so it is judged by the time
    /// the last step ended on, and a fade begun here already advances in this step. While a fade
    /// runs, no other transition is looked for.
    /// </summary>
    void StepLayer(LayerState l, float dt, bool baseLayer)
    {
        if (l.Current == null) return;
        if (l.Next == null)
        {
            var t = FindTransition(l);
            if (t != null)
            {
                // Layers step in order, so a trigger cleared here is no longer seen by the later
                // layers in this evaluation.
                Consume(t);
                StartFade(l, t.Destination, t.Duration, t.Offset);
            }
        }
        var cur = l.Current!;
        float from = l.Time;
        l.Length = CollectLeaves(cur.Motion, leaves, out var curEvents);
        // Time grows by the share of the motion played: 0.5 s at speed 1 in a 2 s motion adds
        // 0.25. CollectLeaves returns a length above zero even for an empty motion, so the
        // division holds.
        l.Time += dt * StateSpeed(cur) / l.Length;
        AnimationClip? nextEvents = null;
        float nextFrom = 0f, blend = 0f;
        var next = l.Next;
        if (next != null)
        {
            nextFrom = l.NextTime;
            l.NextLength = CollectLeaves(next.Motion, nextLeaves, out nextEvents);
            l.NextTime += dt * StateSpeed(next) / l.NextLength;
            l.Elapsed += dt;
            blend = MathUtil.Clamp01(l.Duration > 0f ? l.Elapsed / l.Duration : 1f);
        }
        if (baseLayer && clipRootMotion)
        {
            AddRootMotion(leaves, from, l.Time, 1f - blend);
            if (next != null) AddRootMotion(nextLeaves, nextFrom, l.NextTime, blend);
        }
        // Callbacks run in here and may start another fade, hence the tests of l.Next after each
        // call: only the fade this step advanced may be finished below.
        FireEvents(cur, curEvents, ref l.EventCursor, l.Time);
        if (next != null && l.Next == next)
        {
            FireEvents(next, nextEvents, ref l.NextCursor, l.NextTime);
            if (l.Next == next && l.Elapsed >= l.Duration)
            {
                l.Current = next;
                l.Time = l.NextTime;
                l.Length = l.NextLength;
                l.EventCursor = l.NextCursor;
                l.Next = null;
            }
        }
    }

    float StateSpeed(AnimatorState s)
    {
        float sp = s.Speed;
        if (s.SpeedParameter != null && paramByName.TryGetValue(s.SpeedParameter, out int i)) sp *= floats[i];
        return sp;
    }

    /// <summary>
    /// The first match wins: any-state transitions in list order, then the state's own. An
    /// any-state transition into the current state is skipped unless it allows that; a condition
    /// that stays true would otherwise keep restarting the state.
    /// </summary>
    AnimatorTransition? FindTransition(LayerState l)
    {
        var cur = l.Current!;
        float nt = l.Time;
        var any = l.Def.anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == cur && !t.CanTransitionToSelf) continue;
            if (Holds(t, nt)) return t;
        }
        var own = cur.transitions;
        for (int i = 0; i < own.Count; i++) if (Holds(own[i], nt)) return own[i];
        return null;
    }

    /// <summary>
    /// Exit time is compared with unwrapped time, so it is a threshold and not a point in each
    /// loop: an ExitTime of 0.75 still passes at 1.2. All conditions must hold, and one on an
    /// unknown parameter blocks the transition.
    /// </summary>
    bool Holds(AnimatorTransition t, float normalizedTime)
    {
        var cs = t.conditions;
        // A transition without conditions leaves at its exit time (the end when none is given).
        if ((t.HasExitTime || cs.Count == 0) && normalizedTime < (t.HasExitTime ? t.ExitTime : 1f)) return false;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!paramByName.TryGetValue(c.Parameter, out int p)) return false;
            var type = paramDefs[p].Type;
            float v = type == AnimatorParameterType.Int ? ints[p] : type == AnimatorParameterType.Float ? floats[p] : bools[p] ? 1f : 0f;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Consume(AnimatorTransition t)
    {
        var cs = t.conditions;
        for (int i = 0; i < cs.Count; i++)
            if (paramByName.TryGetValue(cs[i].Parameter, out int p) && paramDefs[p].Type == AnimatorParameterType.Trigger) bools[p] = false;
    }

    // ------------------------------------------------------------------ events

    /// <summary>Fires the events of a clip passed in normalised time (cursor, time]: once per pass through the clip.
    /// A blend tree fires the events of its heaviest clip only, so a walk and a run blended do not step twice.</summary>
    void FireEvents(AnimatorState s, AnimationClip? clip, ref float cursor, float time)
    {
        if (clip == null || clip.events.Count == 0 || time <= cursor) { if (time > cursor) cursor = time; return; }
        float len = clip.Length;
        float from = cursor;
        // Moved before any event fires, so if a callback restarts the state and sets its cursor,
        // the rest of this method does not overwrite it.
        cursor = time;
        var evs = clip.events;
        if (!clip.Loop)
        {
            float to = MathF.Min(time, 1f);
            for (int i = 0; i < evs.Count; i++)
            {
                float et = evs[i].Time / len;
                if (et > from && et <= to) Fire(evs[i], s);
            }
            return;
        }
        // Looping: every pass k fires each event at k + its share of the clip; a huge step fires at most a few passes.
        long firstPass = (long)MathF.Floor(from);
        // From 0.9 to 2.1, passes 0, 1 and 2 are looked at; an event halfway through the clip
        // falls at 0.5, 1.5 and 2.5, and only 1.5 fires. At most four passes are looked at, and as
        // the cursor has already moved to the new time, events beyond them are dropped.
        long lastPass = Math.Min((long)MathF.Floor(time), firstPass + 3);
        for (long k = firstPass; k <= lastPass; k++)
        {
            for (int i = 0; i < evs.Count; i++)
            {
                float at = k + MathF.Min(evs[i].Time / len, 1f);
                if (at > from && at <= time) Fire(evs[i], s);
            }
        }
    }

    /// <summary>
    /// Keyed by instance because each delegate is bound to one behaviour. A null value records that
    /// no method was found, so reflection runs once per pair.
    /// </summary>
    readonly Dictionary<(Behaviour, string), Delegate?> eventTargets = new();
    readonly List<Behaviour> eventReceivers = new();

    void Fire(AnimationEvent e, AnimatorState s)
    {
        if (e.Callback != null)
        {
            try { e.Callback(this); }
            catch (Exception ex) { World.Log.Error($"Animation event of '{s.Name}' on '{Name}' failed: {ex}"); }
        }
        if (string.IsNullOrEmpty(e.FunctionName)) return;
        var obj = SceneObject;
        // Receivers are gathered before any is called, so a handler that adds or removes
        // components does not disturb the walk over them.
        eventReceivers.Clear();
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b && b.IsActiveAndEnabled) eventReceivers.Add(b);
        bool any = false;
        foreach (var b in eventReceivers)
        {
            var d = Resolve(b, e.FunctionName);
            if (d == null) continue;
            // Set before the call, so a handler that throws is logged as a failure and not as a
            // missing receiver.
            any = true;
            try
            {
                switch (d)
                {
                    case Action a: a(); break;
                    case Action<string> a: a(e.StringParameter); break;
                    case Action<float> a: a(e.FloatParameter); break;
                    case Action<int> a: a(e.IntParameter); break;
                    case Action<AnimationEvent> a: a(e); break;
                }
            }
            catch (Exception ex) { World.Log.Error($"Animation event '{e.FunctionName}' on '{Name}' failed: {ex}"); }
        }
        eventReceivers.Clear();
        if (!any && WarnOnce(ref warnedEvents, e.FunctionName)) World.Log.Warning($"Animation event '{e.FunctionName}' of state '{s.Name}' on '{Name}' has no receiver.");
    }

    Delegate? Resolve(Behaviour b, string name)
    {
        if (eventTargets.TryGetValue((b, name), out var d)) return d;
        d = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = b.GetType(); t != null && d == null && t != typeof(Behaviour); t = t.BaseType)
        {
            // Each class is searched by itself, most derived first, because reflection on a
            // derived type does not return the private methods of its base classes.
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                Type? dt = ps.Length == 0 ? typeof(Action)
                    : ps.Length == 1 && ps[0].ParameterType == typeof(string) ? typeof(Action<string>)
                    : ps.Length == 1 && ps[0].ParameterType == typeof(float) ? typeof(Action<float>)
                    : ps.Length == 1 && ps[0].ParameterType == typeof(int) ? typeof(Action<int>)
                    : ps.Length == 1 && ps[0].ParameterType == typeof(AnimationEvent) ? typeof(Action<AnimationEvent>)
                    : null;
                if (dt == null) continue;
                d = m.CreateDelegate(dt, b);
                break;
            }
        }
        eventTargets[(b, name)] = d;
        return d;
    }

    // ------------------------------------------------------------------ curves

    int BindingSlot(PropertyBinding binding)
    {
        if (bindingIndex.TryGetValue(binding, out int b)) return b;
        if (bindingCount == bindings.Length)
        {
            int n = bindings.Length * 2;
            Array.Resize(ref bindings, n); Array.Resize(ref bindingTargets, n);
            Array.Resize(ref bindingValues, n); Array.Resize(ref bindingStamp, n);
            Array.Resize(ref bindingLayerSum, n); Array.Resize(ref bindingLayerW, n); Array.Resize(ref bindingLayerStamp, n);
        }
        b = bindingCount++;
        bindings[b] = binding;
        SceneObject? target = SceneObject;
        if (binding.Path != null)
        {
            target = Transform.Find(binding.Path)?.SceneObject;
            if (target == null) World.Log.Warning($"Animated property '{binding.Name}' on '{Name}': no object at '{binding.Path}'.");
        }
        // A missing target still gets its slot, holding null: the warning is not repeated until
        // the next rebuild, and ApplyPose skips the property.
        bindingTargets[b] = target;
        bindingIndex[binding] = b;
        return b;
    }

    // ------------------------------------------------------------------ root motion

    void ComputeRootMotion(float animDt, float frameDt)
    {
        var loco = Locomotion;
        Vector3 local;
        float yaw;
        // clipRootMotion describes the whole base layer, not the clip now playing: once any of its
        // states can play a clip with travel, the locomotion settings are not used, even while a
        // clip without travel plays.
        if (clipRootMotion && animDt > 0f)
        {
            // The clips' own travel, blended as their poses are.
            local = rootLocal;
            yaw = rootYaw;
        }
        else if (loco == null || locoForward < 0 || animDt <= 0f)
        {
            DeltaPosition = Vector3.Zero; DeltaRotation = Quaternion.Identity; Velocity = Vector3.Zero; AngularSpeed = 0f;
            return;
        }
        else
        {
            float forward = floats[locoForward];
            float turn = locoTurn >= 0 ? floats[locoTurn] : 0f;
            float strafe = locoStrafe >= 0 && loco.StrafeSpeed != 0f ? floats[locoStrafe] : 0f;
            local = new Vector3(strafe * loco.StrafeSpeed, 0f, loco.SpeedFor(forward)) * animDt;
            yaw = turn * loco.TurnSpeed * animDt;
        }
        // Pitch and roll are left out of the heading so that a tilted body still moves level.
        // Looking straight up or down leaves nothing to project, and world +Z is used.
        var rot = Transform.Rotation;
        // Movement in the body's heading, kept level.
        var heading = MathUtil.LookRotation(MathUtil.ProjectOnPlane(Vector3.Transform(Vector3.UnitZ, rot), Vector3.UnitY) is var f && f.LengthSquared() > 1e-8f ? f : Vector3.UnitZ);
        DeltaPosition = Vector3.Transform(local, heading);
        DeltaRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        // Divided by the frame's time, not the animation's, to give the speed seen in the world:
        // at Speed 2 a 0.1 s frame plays 0.2 s, so locomotion at 3 units per second moves 0.6
        // units and gives a velocity of 6.
        Velocity = frameDt > 0f ? DeltaPosition / frameDt : Vector3.Zero;
        AngularSpeed = frameDt > 0f ? yaw / frameDt : 0f;
    }

    static readonly Action<Behaviour> sendRootMotion = static b => { if (b.HasHook(HookFlags.RootMotion)) b.CallRootMotion(); };

    /// <summary>After evaluation: hands the root motion to the object's behaviours, or applies it itself.</summary>
    internal void DeliverRootMotion()
    {
        if (!ApplyRootMotion) return;
        var obj = SceneObject;
        bool hooked = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled && b.HasHook(HookFlags.RootMotion)) { hooked = true; break; }
        if (hooked) { World.SendToBehaviours(obj, sendRootMotion); return; }
        if (DeltaPosition == Vector3.Zero && DeltaRotation == Quaternion.Identity) return;
        var t = Transform;
        // The delta stands on the left, so the yaw turns about world up and not about the body's
        // own tilted axis. Normalising keeps rounding errors from building up over many frames.
        t.SetPositionAndRotation(t.Position + DeltaPosition, Quaternion.Normalize(DeltaRotation * t.Rotation));
    }
}

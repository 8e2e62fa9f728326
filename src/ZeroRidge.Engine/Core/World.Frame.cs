namespace ZeroRidge.Engine;

/// <summary>The module hooks of a frame, in the order a frame calls them.</summary>
internal enum FramePhase { FrameBegin, PhysicsSimulate, PhysicsCallbacks, FrameStepsDone, Animate, AfterFrame }

/// <summary>The per-frame behaviour calls; each kind keeps its own list of the behaviours that override it.</summary>
internal enum StepKind { Physics, Frame, AfterFrame }

public sealed partial class World
{
    readonly StepList frameSteps = new(StepKind.Frame), physicsSteps = new(StepKind.Physics), afterSteps = new(StepKind.AfterFrame);
    readonly List<Behaviour> startQueue = new();
    readonly List<Behaviour> startScratch = new();
    double physicsAccumulator;

    /// <summary>A frame runs at most this many physics steps; after a longer stall the backlog is dropped.</summary>
    const int MaxPhysicsStepsPerFrame = 16;

    /// <summary>
    /// Length in seconds of one logical frame; 0 (the default) makes every real frame one logical frame of the real
    /// frame's time. Above 0, each real frame runs as many whole logical frames of this length as real time has made
    /// due (none, one or several) and draws once, so a simulation repeats exactly whatever the host's frame rate.
    /// </summary>
    public float FixedFrameStep
    {
        get => fixedFrameStep;
        set => fixedFrameStep = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>
    /// With a fixed frame step, how far real time has run into the next logical frame (0 to 1); the renderer blends
    /// the camera from the last logical frame's pose to this one's by it. Always 1 without a fixed step.
    /// </summary>
    public float FrameStepBlend { get; private set; } = 1f;

    /// <summary>A real frame runs at most this many logical frames; a longer backlog is dropped and the game slows.</summary>
    public const int MaxFrameStepsPerFrame = 8;

    float fixedFrameStep, accumulatedStep;
    double frameStepAccumulator;

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds of real time, in the engine's fixed phase order.</summary>
    public void Frame(float realDeltaTime)
    {
        MakeCurrent();
        if (realDeltaTime < 0f || float.IsNaN(realDeltaTime)) realDeltaTime = 0f;
        var t = Time;
        float step = fixedFrameStep;
        if (step != accumulatedStep) { accumulatedStep = step; frameStepAccumulator = 0; }
        if (step <= 0f)
        {
            FrameStepBlend = 1f;
            AdvanceClocks(realDeltaTime);
            Input.BeginFrame();
            RunPosted();
            RunLogicalFrame(render: true);
            return;
        }

        // Whole logical frames due on real time; the clamp keeps one long stall from being made up in a burst.
        frameStepAccumulator += MathF.Min(realDeltaTime, t.MaximumDeltaTime);
        int due = 0;
        while (frameStepAccumulator >= step - 1e-7 && due < MaxFrameStepsPerFrame) { frameStepAccumulator -= step; due++; }
        if (frameStepAccumulator >= step) frameStepAccumulator = 0;
        FrameStepBlend = Math.Clamp((float)(frameStepAccumulator / step), 0f, 1f);
        RunPosted();
        if (due == 0)
        {
            // Nothing logical is due: input stays latched for the next logical frame and the scene is drawn as it stands.
            if (Renderer != null) Guard(Renderer, "render");
            return;
        }
        for (int i = 0; i < due; i++)
        {
            // The first logical frame takes this real frame's input; later ones see keys held but no new presses.
            AdvanceClocks(step);
            if (i == 0) Input.BeginFrame(); else Input.HoldFrame();
            RunLogicalFrame(render: i == due - 1);
        }
    }

    void RunPosted()
    {
        // Only what was queued before this frame: work that posts work runs next frame, never in a loop.
        for (int k = mainThread.Count; k > 0 && mainThread.TryDequeue(out var work); k--) Guard(work, "posted work");
    }

    /// <summary>
    /// The clocks of a logical frame of <paramref name="frameTime"/> unscaled seconds. With a fixed step the real-time
    /// clock also moves in logical frames, so waits on real time repeat as well.
    /// </summary>
    void AdvanceClocks(float frameTime)
    {
        var t = Time;
        t.FrameCount++;
        t.RealtimeSinceStartup += frameTime;
        t.UnscaledDeltaTime = frameTime;
        t.FrameDeltaTime = MathF.Min(frameTime, t.MaximumDeltaTime) * t.TimeScale;
        t.UnscaledTime += frameTime;
        t.GameTime += t.FrameDeltaTime;
    }

    /// <summary>One logical frame's phases once its clocks and input are in, drawing only if asked.</summary>
    void RunLogicalFrame(bool render)
    {
        var t = Time;
        RunPhase(FramePhase.FrameBegin, 0f);
        RunDelayedDestroys();

        // Physics steps due on scaled time.
        physicsAccumulator += t.FrameDeltaTime;
        int steps = 0;
        while (physicsAccumulator >= t.FixedDeltaTime - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InPhysicsStep = true;
            RunSteps(physicsSteps);
            RunPhase(FramePhase.PhysicsSimulate, t.FixedDeltaTime);
            RunPhase(FramePhase.PhysicsCallbacks, 0f);
            t.InPhysicsStep = false;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame) physicsAccumulator = 0; // drop the backlog rather than spiral

        RunStarts();
        RunSteps(frameSteps);
        RunPhase(FramePhase.FrameStepsDone, 0f);
        TimedCalls.Run();
        Routines.Resume();
        RunPhase(FramePhase.Animate, t.FrameDeltaTime);
        RunSteps(afterSteps);
        RunPhase(FramePhase.AfterFrame, 0f);
        if (render && Renderer != null) Guard(Renderer, "render");
        Routines.ResumeEndOfFrame();
        RunDestroyPass();
        Scenes.EndOfFrame();
        RunDestroyPass();
    }

    void Guard(Action a, string what)
    {
        try { a(); } catch (Exception e) { Log.Error($"Engine {what} failed: {e}"); }
    }

    void Guard(Action<World> a, string what)
    {
        try { a(this); } catch (Exception e) { Log.Error($"Engine {what} failed: {e}"); }
    }

    /// <summary>Calls one phase hook on every module in order; a module that throws is logged and the rest still run.</summary>
    void RunPhase(FramePhase phase, float dt)
    {
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            try
            {
                switch (phase)
                {
                    case FramePhase.FrameBegin: m.OnFrameBegin(); break;
                    case FramePhase.PhysicsSimulate: m.OnPhysicsSimulate(dt); break;
                    case FramePhase.PhysicsCallbacks: m.OnPhysicsCallbacks(); break;
                    case FramePhase.FrameStepsDone: m.OnFrameStepsDone(); break;
                    case FramePhase.Animate: m.OnAnimate(dt); break;
                    case FramePhase.AfterFrame: m.OnAfterFrame(); break;
                }
            }
            catch (Exception e) { Log.Error($"{m.GetType().Name} failed: {e}"); }
        }
    }

    void RunSteps(StepList list)
    {
        int n = list.Count;
        list.iterating++;
        for (int i = 0; i < n; i++)
        {
            var b = list.items[i];
            if (b == null || !b.started || !b.enabledNotified || b.destroying) continue;
            var o = b.Owner;
            if (o == null || o.destroying) continue;
            try
            {
                switch (list.Kind)
                {
                    case StepKind.Physics: b.CallPhysicsStep(); break;
                    case StepKind.Frame: b.CallFrameStep(); break;
                    case StepKind.AfterFrame: b.CallAfterFrameStep(); break;
                }
            }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{o.Name}' failed: {e}"); }
        }
        list.iterating--;
        list.Compact();
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startScratch.Clear();
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startScratch)
        {
            b.startQueued = false;
            if (b.started || b.destroying || !b.enabledNotified || b.Owner == null || b.Owner.destroying) continue;
            b.started = true;
            try { b.CallStarted(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.OnStarted on '{b.Owner.Name}' failed: {e}"); }
        }
        startScratch.Clear();
    }

    /// <summary>Calls a behaviour hook for every behaviour of an object that is running (trigger contacts, root motion).</summary>
    public void SendToBehaviours(SceneObject target, Action<Behaviour> call)
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.enabledNotified && !b.destroying && !target.destroying)
            {
                try { call(b); }
                catch (Exception e) { Log.Error($"{b.GetType().Name} on '{target.Name}' failed: {e}"); }
            }
        }
    }

    internal void BroadcastPause(bool paused)
    {
        var list = new List<Behaviour>();
        foreach (var o in allObjects)
            foreach (var c in o.components)
                if (c is Behaviour b && b.HasHook(HookFlags.Pause) && b.IsActiveAndEnabled) list.Add(b);
        foreach (var b in list)
        {
            try { b.CallApplicationPause(paused); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.OnApplicationPause failed: {e}"); }
        }
    }

    void CompactStepLists()
    {
        physicsSteps.Compact();
        frameSteps.Compact();
        afterSteps.Compact();
    }

    /// <summary>Behaviours that get a per-frame call, with holes filled in after iteration.</summary>
    sealed class StepList
    {
        internal Behaviour?[] items = new Behaviour?[256];
        internal int count, holes, iterating;
        readonly int kind;
        public StepKind Kind { get; }
        public int Count => count;
        public StepList(StepKind kind) { Kind = kind; this.kind = (int)kind; }

        public void Add(Behaviour b)
        {
            if (b.stepSlots[kind] >= 0) return;
            if (holes * 2 > count) Compact(); // toggled on and off between frames: keep the list from only growing
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            b.stepSlots[kind] = count;
            items[count++] = b;
        }

        public void Remove(Behaviour b)
        {
            int slot = b.stepSlots[kind];
            if (slot < 0) return;
            items[slot] = null;
            b.stepSlots[kind] = -1;
            holes++; // filled in once after the steps or the destroy pass, never per removal
        }

        public void Compact()
        {
            if (holes == 0 || iterating > 0) return;
            int w = 0;
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if (b == null) continue;
                b.stepSlots[kind] = w;
                items[w++] = b;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}

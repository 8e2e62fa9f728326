namespace ZeroRidge.Engine;

/// <summary>
/// An engine service that takes part in the frame (physics, animation, UI, tweens, audio). Created once per world
/// through <see cref="World.GetModule{T}"/>; phases run in <see cref="Order"/>.
/// </summary>
public abstract class EngineModule
{
    public World World { get; internal set; } = null!;
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>After the frame's input is in, before physics (pointer events, UI clicks).</summary>
    protected internal virtual void OnFrameBegin() { }
    /// <summary>In each physics step, after the behaviours' physics steps.</summary>
    protected internal virtual void OnPhysicsSimulate(float dt) { }
    /// <summary>In each physics step, after the simulation: trigger callbacks.</summary>
    protected internal virtual void OnPhysicsCallbacks() { }
    /// <summary>After the behaviours' frame steps, before routines (tweens).</summary>
    protected internal virtual void OnFrameStepsDone() { }
    /// <summary>Animation and root motion, after routines.</summary>
    protected internal virtual void OnAnimate(float dt) { }
    /// <summary>After the after-frame steps, before rendering (audio, UI layout).</summary>
    protected internal virtual void OnAfterFrame() { }
    /// <summary>When the active scene's objects are about to be destroyed by a load.</summary>
    protected internal virtual void OnSceneUnloading() { }
}

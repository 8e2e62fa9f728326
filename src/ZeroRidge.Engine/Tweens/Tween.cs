namespace ZeroRidge.Engine.Tweening;

/// <summary>
/// A handle to a running tween. Settings chain (<c>group.TweenAlpha(1, 0.3f).SetDelay(0.2f).OnComplete(Hide)</c>);
/// once the tween has ended the handle goes stale and every call on it does nothing.
/// </summary>
public readonly struct Tween
{
    readonly TweenCore? core;
    readonly int id;

    internal Tween(TweenCore core, int id) { this.core = core; this.id = id; }

    internal TweenCore? CoreRef => core;
    TweenCore? Live => core != null && core.Id == id && core.Active ? core : null;

    /// <summary>Running or waiting on its delay.</summary>
    public bool IsActive => Live != null;
    public bool IsPlaying => Live is { Paused: false };
    public float Duration => Live?.Duration ?? 0f;
    /// <summary>Seconds run in the current loop (after the delay).</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    public Tween SetEase(Ease ease) { if (Live is { } c) c.Ease = ease; return this; }
    /// <summary>Seconds (on the tween's own clock) before it starts and reads its start value.</summary>
    public Tween SetDelay(float seconds) { if (Live is { } c && !c.Started) c.Delay = MathF.Max(0f, seconds); return this; }
    /// <summary>True: run on real time, unaffected by the time scale (paused menus, ads).</summary>
    public Tween SetUpdate(bool independentOfTimeScale) { if (Live is { } c) c.Unscaled = independentOfTimeScale; return this; }
    /// <summary>Repeats; -1 repeats until killed.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { if (Live is { } c) { c.Loops = loops < 0 ? -1 : Math.Max(1, loops); c.LoopType = type; } return this; }
    /// <summary>An extra key for <see cref="Tweens.Kill"/> (an owner, an id object).</summary>
    public Tween SetTarget(object target) { if (Live is { } c) c.KillTarget = target; return this; }
    public Tween OnComplete(Action callback) { if (Live is { } c) c.OnComplete += callback; return this; }
    /// <summary>Called after every step that changed the value.</summary>
    public Tween OnUpdate(Action callback) { if (Live is { } c) c.OnUpdate += callback; return this; }

    /// <summary>Starts from this value instead of the target's current one (a number, or x,y,z / r,g,b,a).</summary>
    public Tween From(float value) { if (Live is { } c && !c.Started) { c.From = new System.Numerics.Vector4(value, value, value, value); c.HasFrom = true; } return this; }
    public Tween From(System.Numerics.Vector3 value) { if (Live is { } c && !c.Started) { c.From = new System.Numerics.Vector4(value, 0f); c.HasFrom = true; } return this; }

    public Tween Pause() { if (Live is { } c) c.Paused = true; return this; }
    public Tween Play() { if (Live is { } c) c.Paused = false; return this; }

    /// <summary>Stops it; with <paramref name="complete"/> it jumps to its end and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.System.Finish(c, complete);
    }

    /// <summary>Jumps to the end and calls the completion.</summary>
    public void Complete() => Kill(true);
}

using System.Numerics;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Engine.Tweening;

public enum LoopType { Restart, Yoyo }

/// <summary>Which characters stand in for the not-yet-revealed part of a text while it changes.</summary>
public enum ScrambleMode
{
    /// <summary>No scrambling: the new text replaces the old from the left.</summary>
    None,
    /// <summary>Digits 0-9.</summary>
    Numerals,
    /// <summary>Letters A-Z and a-z.</summary>
    Letters,
    /// <summary>Letters and digits.</summary>
    All,
}

internal enum TweenKind { Float, GroupAlpha, ImageFill, GraphicColor, GraphicAlpha, Move, LocalMove, Scale, LocalRotate, AnchorPos, SizeDelta, Text, Callback }

/// <summary>One running tween's state; pooled by the system, reached by users through <see cref="Tween"/> handles.</summary>
internal sealed class TweenCore
{
    public int Id;
    public TweenSystem System = null!;
    public bool Active, Started, Paused;
    public TweenKind Kind;
    public object? Target;       // what the tween changes (kill by target)
    public object? KillTarget;   // an extra target given with SetTarget
    public float Duration, Delay, Elapsed;
    public bool Unscaled;
    public Ease Ease;
    public int Loops = 1, LoopIndex;
    public LoopType LoopType;
    public Vector4 From, To;
    public bool HasFrom;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public string StartText = "", EndText = "";
    public ScrambleMode Scramble;
    public char[] Scratch = new char[32];
    public Action? OnComplete, OnUpdate;

    public void Reset()
    {
        Active = Started = Paused = HasFrom = false;
        Target = KillTarget = null; Getter = null; Setter = null; OnComplete = OnUpdate = null;
        StartText = EndText = "";
        Elapsed = Delay = Duration = 0f; Loops = 1; LoopIndex = 0; LoopType = LoopType.Restart;
        Unscaled = false; Scramble = ScrambleMode.None;
    }
}

/// <summary>
/// The world's tweens: a pool of tween states stepped once a frame after the behaviours' frame steps, on scaled
/// or real time. Starting, running and ending tweens allocate nothing once the pool has grown to the load.
/// </summary>
public sealed class TweenSystem : EngineModule
{
    TweenCore[] active = new TweenCore[64];
    int activeCount;
    readonly Stack<TweenCore> free = new();
    int nextId = 1;
    int created;
    uint rng = 0x9E3779B9u;   // scramble characters: a stream of their own, so tweens never shift the game's random draws
    bool initialised;

    /// <summary>The ease of tweens that do not set one.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    /// <summary>Tweens running or waiting on their delay.</summary>
    public int ActiveCount
    {
        get { int n = 0; for (int i = 0; i < activeCount; i++) if (active[i].Active) n++; return n; }
    }
    /// <summary>Tween states made so far (the pool grows past its capacity only under load).</summary>
    public int PoolSize => created;

    /// <summary>Sets the pool's capacity; calling it again only ever grows the pool.</summary>
    public void Init(int capacity = 200)
    {
        capacity = Math.Clamp(capacity, 8, 100_000);
        if (active.Length < capacity) Array.Resize(ref active, capacity);
        while (created < capacity) { free.Push(new TweenCore()); created++; }
        initialised = true;
    }

    internal Tween Create(TweenKind kind, object? target, float duration)
    {
        if (!initialised) Init();
        if (!free.TryPop(out var core)) { core = new TweenCore(); created++; }
        core.Reset();
        core.System = this;
        core.Id = nextId++;
        core.Active = true;
        core.Kind = kind;
        core.Target = target;
        core.Duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
        core.Ease = DefaultEase;
        if (activeCount == active.Length) Array.Resize(ref active, active.Length * 2);
        active[activeCount++] = core;
        return new Tween(core, core.Id);
    }

    protected internal override void OnFrameStepsDone()
    {
        var time = World.Time;
        float scaled = time.FrameDeltaTime, real = time.UnscaledDeltaTime;
        int n = activeCount; // tweens started by callbacks below wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (!c.Active || c.Paused) continue;
            Step(c, c.Unscaled ? real : scaled);
        }
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (c.Active) { active[w++] = c; continue; }
            c.Reset();
            c.Id = nextId++; // stale handles stop matching
            free.Push(c);
        }
        Array.Clear(active, w, activeCount - w);
        activeCount = w;
    }

    void Step(TweenCore c, float dt)
    {
        if (TargetGone(c)) { c.Active = false; return; }
        if (c.Delay > 0f)
        {
            c.Delay -= dt;
            if (c.Delay > 0f) return;
            dt = -c.Delay;
            c.Delay = 0f;
        }
        if (!c.Started) { c.Started = true; Capture(c); }
        c.Elapsed += dt;
        bool done = c.Elapsed >= c.Duration;
        float t = c.Duration <= 0f ? 1f : MathF.Min(1f, c.Elapsed / c.Duration);
        bool reversed = c.LoopType == LoopType.Yoyo && (c.LoopIndex & 1) == 1;
        if (reversed) t = 1f - t;
        Apply(c, Easing.Evaluate(c.Ease, t), done && IsLastLoop(c) && !reversed);
        if (!c.Active) return; // killed while applying
        Call(c.OnUpdate);
        if (!done || !c.Active) return;
        if (!IsLastLoop(c))
        {
            c.LoopIndex++;
            c.Elapsed = c.Duration > 0f ? c.Elapsed - c.Duration : 0f;
            return;
        }
        c.Active = false;
        Call(c.OnComplete);
    }

    static bool IsLastLoop(TweenCore c) => c.Loops >= 0 && c.LoopIndex + 1 >= c.Loops;

    void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { World.Log.Error($"Tween callback failed: {e}"); }
    }

    static bool TargetGone(TweenCore c) => c.Target switch
    {
        Component comp => comp.IsDestroyed,
        Transform tr => tr.SceneObject.IsDestroying,
        _ => false,
    };

    // Start values are read when the tween actually starts (after its delay), unless given with From.
    static void Capture(TweenCore c)
    {
        if (c.HasFrom) return;
        switch (c.Kind)
        {
            case TweenKind.Float: c.From.X = c.Getter?.Invoke() ?? 0f; break;
            case TweenKind.GroupAlpha: c.From.X = ((CanvasGroup)c.Target!).Alpha; break;
            case TweenKind.ImageFill: c.From.X = ((Image)c.Target!).FillAmount; break;
            case TweenKind.GraphicColor: c.From = ((Graphic)c.Target!).Color.ToVector4(); break;
            case TweenKind.GraphicAlpha: c.From.X = ((Graphic)c.Target!).Color.A; break;
            case TweenKind.Move: c.From = V4(((Transform)c.Target!).Position); break;
            case TweenKind.LocalMove: c.From = V4(((Transform)c.Target!).LocalPosition); break;
            case TweenKind.Scale: c.From = V4(((Transform)c.Target!).LocalScale); break;
            case TweenKind.LocalRotate: c.From = V4(((Transform)c.Target!).LocalEulerAngles); break;
            case TweenKind.AnchorPos: { var v = ((UiRect)c.Target!).AnchoredPosition; c.From = new Vector4(v, 0, 0); break; }
            case TweenKind.SizeDelta: { var v = ((UiRect)c.Target!).SizeDelta; c.From = new Vector4(v, 0, 0); break; }
            case TweenKind.Text: c.StartText = ((Text)c.Target!).Content; break;
        }
    }

    static Vector4 V4(Vector3 v) => new(v, 0f);
    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    void Apply(TweenCore c, float e, bool final)
    {
        var from = c.From; var to = c.To;
        var v = final ? to : from + (to - from) * e;
        switch (c.Kind)
        {
            case TweenKind.Float: c.Setter?.Invoke(final ? to.X : Lerp(from.X, to.X, e)); break;
            case TweenKind.GroupAlpha: ((CanvasGroup)c.Target!).Alpha = v.X; break;
            case TweenKind.ImageFill: ((Image)c.Target!).FillAmount = v.X; break;
            case TweenKind.GraphicColor:
                ((Graphic)c.Target!).Color = new Color(Math.Clamp(v.X, 0f, 1f), Math.Clamp(v.Y, 0f, 1f), Math.Clamp(v.Z, 0f, 1f), Math.Clamp(v.W, 0f, 1f));
                break;
            case TweenKind.GraphicAlpha:
            {
                var g = (Graphic)c.Target!;
                g.Color = g.Color.WithAlpha(Math.Clamp(v.X, 0f, 1f));
                break;
            }
            case TweenKind.Move: ((Transform)c.Target!).Position = V3(v); break;
            case TweenKind.LocalMove: ((Transform)c.Target!).LocalPosition = V3(v); break;
            case TweenKind.Scale: ((Transform)c.Target!).LocalScale = V3(v); break;
            case TweenKind.LocalRotate: ((Transform)c.Target!).LocalEulerAngles = V3(v); break;
            case TweenKind.AnchorPos: ((UiRect)c.Target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.SizeDelta: ((UiRect)c.Target!).SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenKind.Text: ApplyText(c, (Text)c.Target!, e, final); break;
            case TweenKind.Callback: break;
        }
    }

    const string Digits = "0123456789";
    const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
    const string Alphanumerics = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// Reveals the new text from the left as the tween runs. Without scrambling, the rest of the old text stays
    /// after the revealed part; with it, the unrevealed characters of the new text are random ones of the mode.
    /// </summary>
    void ApplyText(TweenCore c, Text text, float e, bool final)
    {
        if (final) { text.Content = c.EndText; return; }
        string end = c.EndText, start = c.StartText;
        int revealed = Math.Clamp((int)(MathUtil.Clamp01(e) * end.Length), 0, end.Length);
        int len = c.Scramble == ScrambleMode.None ? Math.Max(revealed, start.Length) : end.Length;
        if (c.Scratch.Length < len) c.Scratch = new char[Math.Max(len, c.Scratch.Length * 2)];
        var buf = c.Scratch.AsSpan(0, len);
        end.AsSpan(0, revealed).CopyTo(buf);
        if (c.Scramble == ScrambleMode.None)
        {
            if (len > revealed) start.AsSpan(revealed, len - revealed).CopyTo(buf[revealed..]);
        }
        else
        {
            var set = c.Scramble switch { ScrambleMode.Numerals => Digits, ScrambleMode.Letters => Letters, _ => Alphanumerics };
            for (int i = revealed; i < len; i++) buf[i] = char.IsWhiteSpace(end[i]) ? end[i] : set[(int)(NextRandom() % (uint)set.Length)];
        }
        text.SetCharacters(buf);
    }

    uint NextRandom()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return x;
    }

    // ---------------------------------------------------------------- kill and queries

    static bool Matches(TweenCore c, object target)
    {
        if (ReferenceEquals(c.Target, target) || ReferenceEquals(c.KillTarget, target)) return true;
        if (target is SceneObject so)
            return c.Target is Component comp && !comp.IsDestroyed && comp.SceneObject == so
                || c.Target is Transform tr && tr.SceneObject == so;
        return false;
    }

    /// <summary>Stops the tweens of a target (a component, transform, scene object or a SetTarget value); with <paramref name="complete"/> they jump to their end and call their completion first. Returns how many.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (!c.Active || !Matches(c, target)) continue;
            n++;
            Finish(c, complete);
        }
        return n;
    }

    /// <summary>Stops every tween (optionally completing them).</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (!c.Active) continue;
            n++;
            Finish(c, complete);
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < activeCount; i++) if (active[i].Active && Matches(active[i], target)) return true;
        return false;
    }

    internal void Finish(TweenCore c, bool complete)
    {
        if (!c.Active) return;
        if (!complete) { c.Active = false; return; }
        if (!TargetGone(c))
        {
            if (!c.Started) { c.Started = true; Capture(c); }
            bool reversedEnd = c.LoopType == LoopType.Yoyo && c.Loops > 0 && (c.Loops & 1) == 0;
            if (reversedEnd) Apply(c, 0f, false); else Apply(c, 1f, true);
        }
        c.Active = false;
        Call(c.OnComplete);
    }

    protected internal override void OnSceneUnloading()
    {
        // Tweens of objects that go with the scene end with them; the rest (persistent objects, plain values) run on.
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (!c.Active) continue;
            var obj = c.Target switch { Component comp when !comp.IsDestroyed => comp.SceneObject, Transform tr => tr.SceneObject, _ => null };
            if (obj != null && !obj.IsPersistent) c.Active = false;
        }
    }
}

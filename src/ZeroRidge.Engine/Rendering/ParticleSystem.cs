using System.Numerics;

namespace ZeroRidge.Engine;

public enum ParticleSimulationSpace { Local, World }
public enum ParticleShapeType { Cone, Sphere, Hemisphere, Point }
public enum ParticleBlendMode { Alpha, Additive }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }
/// <summary>What a finished (non-looping, emptied) system does to its object.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>A value picked at random between two bounds for each particle (equal bounds: a constant).</summary>
public struct FloatRange
{
    public float Min, Max;
    public FloatRange(float value) { Min = Max = value; }
    public FloatRange(float min, float max) { Min = min; Max = max; }
    public static implicit operator FloatRange(float value) => new(value);
    public readonly float Evaluate(RandomSource random) => Min == Max ? Min : random.Range(Min, Max);
    public readonly float Largest => MathF.Max(Min, Max);
}

/// <summary>A colour picked at random between two colours for each particle.</summary>
public struct ColorRange
{
    public Color A, B;
    public ColorRange(Color value) { A = B = value; }
    public ColorRange(Color a, Color b) { A = a; B = b; }
    public static implicit operator ColorRange(Color value) => new(value);
    public readonly Color Evaluate(RandomSource random) => A == B ? A : Color.Lerp(A, B, random.Value);
}

/// <summary>A number of particles emitted at a time of each loop, repeated <see cref="Cycles"/> times <see cref="Interval"/> apart.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f) { Time = time; Count = count; Cycles = Math.Max(1, cycles); Interval = interval; }
}

/// <summary>One live particle. Position and velocity are in world space, or in the system's local space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public Color Color;
    public float StartSize;
    public float Size;
    /// <summary>Roll around the view direction, in degrees.</summary>
    public float Rotation;
    public float Lifetime;
    public float Remaining;
    public readonly float Age01 => Lifetime <= 0f ? 1f : 1f - Remaining / Lifetime;
}

/// <summary>
/// Emits, moves and ages camera-facing particles: a looping or one-off emitter with bursts and a rate, shaped as a
/// cone, sphere or point, fading in colour and size over each particle's life. Play, stop, pause, clear and simulate
/// reach child systems too unless told otherwise. Simulated by <see cref="ParticleModule"/> headless; the window
/// host draws them as billboards. Quality levels scale how many particles are emitted.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // ---- main settings
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Starts playing on the first frame it is enabled (settings made right after adding it still apply).</summary>
    public bool PlayOnAwake { get; set; } = true;
    public FloatRange StartDelay { get; set; }
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    /// <summary>Starting roll in degrees.</summary>
    public FloatRange StartRotation { get; set; }
    public ColorRange StartColor { get; set; } = Color.White;
    /// <summary>Share of world gravity (-9.81 on Y) that pulls the particles.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public bool UseUnscaledTime { get; set; }
    public ParticleStopAction StopAction { get; set; }

    // ---- emission
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();

    // ---- shape (cones open along local +Z)
    public ParticleShapeType Shape { get; set; } = ParticleShapeType.Cone;
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 1f;

    // ---- over lifetime
    /// <summary>Colour multiplier reached at the end of a particle's life (alpha 0 fades it out).</summary>
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Size multiplier reached at the end of a particle's life.</summary>
    public float EndSize { get; set; } = 1f;
    /// <summary>Roll speed in degrees per second.</summary>
    public float RotationSpeed { get; set; }

    // ---- drawing
    /// <summary>Particle image (white soft dot when null), tinted by each particle's colour.</summary>
    public Texture? Texture { get; set; }
    public ParticleBlendMode Blend { get; set; } = ParticleBlendMode.Alpha;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    int[] burstFired = Array.Empty<int>();
    float time, delayLeft, emitCarry;
    bool playing, emitting, paused, awake;
    Bounds bounds;

    public int ParticleCount => count;
    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => playing && emitting && !paused;
    public bool IsPaused => paused;
    /// <summary>Not playing and no particle left.</summary>
    public bool IsStopped => !playing && count == 0;
    /// <summary>Playback time within the current loop.</summary>
    public float Time { get => time; set => time = MathF.Max(0f, value); }
    /// <summary>World-space box around the live particles.</summary>
    public Bounds Bounds => bounds;
    /// <summary>The live particles (see <see cref="Particle"/> for their space).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Still playing or with particles left, counting child systems when asked.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (playing || count > 0) return true;
        return withChildren && AnyChildAlive(Transform);
    }

    internal override void EnableInternal()
    {
        World.GetModule<RenderRegistry>().Add(this);
        World.GetModule<ParticleModule>().Add(this);
    }

    internal override void DisableInternal()
    {
        World.GetModule<RenderRegistry>().Remove(this);
        World.GetModule<ParticleModule>().Remove(this);
    }

    // ---- control

    public void Play(bool withChildren = true) { PlaySelf(); if (withChildren) ForChildren(Transform, Op.Play, 0f, false); }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        StopSelf(behavior == ParticleStopBehavior.StopEmittingAndClear);
        if (withChildren) ForChildren(Transform, behavior == ParticleStopBehavior.StopEmittingAndClear ? Op.StopClear : Op.Stop, 0f, false);
    }

    public void Pause(bool withChildren = true) { paused = playing || count > 0; if (withChildren) ForChildren(Transform, Op.Pause, 0f, false); }

    public void Clear(bool withChildren = true) { ClearSelf(); if (withChildren) ForChildren(Transform, Op.Clear, 0f, false); }

    /// <summary>Fast-forwards by <paramref name="seconds"/> (from the start when <paramref name="restart"/>), then pauses; <see cref="Play"/> goes on from there.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        SimulateSelf(seconds, restart);
        if (withChildren) ForChildren(Transform, Op.Simulate, seconds, restart);
    }

    /// <summary>
    /// Sizes the particle store for <see cref="MaxParticles"/> and the burst counters for <see cref="Bursts"/> now.
    /// The first play does it otherwise; a system that first fires in the middle of a match (a soldier's muzzle
    /// flash) reserves while the scene is built.
    /// </summary>
    public void Reserve()
    {
        ReserveParticles();
        ReserveBursts();
    }

    void ReserveBursts()
    {
        if (burstFired.Length < Bursts.Count) { var grown = new int[Bursts.Count]; burstFired.AsSpan().CopyTo(grown); burstFired = grown; }
    }

    void ReserveParticles()
    {
        if (particles.Length < Math.Max(0, MaxParticles)) Array.Resize(ref particles, Math.Max(Math.Max(16, MaxParticles), particles.Length));
    }

    /// <summary>Emits particles at once (scaled by the quality level like the emission settings).</summary>
    public void Emit(int particleCount)
    {
        int n = QualityProfile.Of(World).ScaleParticles(particleCount);
        for (int i = 0; i < n; i++) EmitOne(QualityProfile.Of(World));
        RefreshBounds();
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        int n = Math.Min(destination.Length, count);
        particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    enum Op { Play, Stop, StopClear, Pause, Clear, Simulate }

    static void ForChildren(Transform t, Op op, float seconds, bool restart)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            var ps = child.SceneObject.GetComponent<ParticleSystem>();
            if (ps != null)
            {
                switch (op)
                {
                    case Op.Play: ps.PlaySelf(); break;
                    case Op.Stop: ps.StopSelf(false); break;
                    case Op.StopClear: ps.StopSelf(true); break;
                    case Op.Pause: ps.paused = ps.playing || ps.count > 0; break;
                    case Op.Clear: ps.ClearSelf(); break;
                    case Op.Simulate: ps.SimulateSelf(seconds, restart); break;
                }
            }
            ForChildren(child, op, seconds, restart);
        }
    }

    static bool AnyChildAlive(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var ps = child.SceneObject.GetComponent<ParticleSystem>();
            if (ps != null && (ps.playing || ps.count > 0)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }

    void PlaySelf()
    {
        awake = true;
        if (paused) { paused = false; if (playing) return; }
        if (playing) return;
        playing = true;
        emitting = EmissionEnabled;
        time = 0f;
        emitCarry = 0f;
        delayLeft = MathF.Max(0f, StartDelay.Evaluate(World.Random));
        ResetBursts();
    }

    void StopSelf(bool clear)
    {
        awake = true;
        playing = false;
        emitting = false;
        paused = false;
        if (clear) ClearSelf();
    }

    void ClearSelf() { count = 0; bounds = new Bounds(Transform.Position, Vector3.Zero); }

    void SimulateSelf(float seconds, bool restart)
    {
        awake = true;
        if (restart) { ClearSelf(); playing = false; paused = false; }
        if (!playing) PlaySelf();
        paused = false;
        var q = QualityProfile.Of(World);
        const float step = 1f / 30f;
        int steps = Math.Min((int)MathF.Ceiling(MathF.Max(0f, seconds) / step), 3000);
        float left = MathF.Max(0f, seconds);
        for (int i = 0; i < steps && left > 0f; i++)
        {
            float dt = MathF.Min(step, left);
            Advance(dt, q);
            left -= dt;
        }
        RefreshBounds();
        paused = true;
    }

    void ResetBursts()
    {
        if (burstFired.Length < Bursts.Count) burstFired = new int[Bursts.Count];
        Array.Clear(burstFired);
    }

    /// <summary>One simulation step, from the particle module.</summary>
    internal void Step(float scaledDt, float unscaledDt, in QualityProfile quality)
    {
        if (!awake)
        {
            awake = true;
            if (PlayOnAwake && !playing) PlaySelf();
        }
        if (paused || (!playing && count == 0)) return;
        Advance(UseUnscaledTime ? unscaledDt : scaledDt, quality);
        RefreshBounds();
        if (playing && !emitting && count == 0 && !Looping) Finish();
    }

    void Advance(float dt, in QualityProfile quality)
    {
        if (dt <= 0f) return;
        AgeParticles(dt);
        if (!playing || !emitting) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float next = time + dt;
        ReserveBursts();
        for (int i = 0; i < Bursts.Count; i++)
        {
            var b = Bursts[i];
            int cycles = Math.Max(1, b.Cycles);
            while (burstFired[i] < cycles && b.Time + burstFired[i] * b.Interval < next && b.Time + burstFired[i] * b.Interval <= Duration)
            {
                int n = quality.ScaleParticles(b.Count);
                for (int k = 0; k < n; k++) EmitOne(quality);
                burstFired[i]++;
            }
        }
        emitCarry += MathF.Max(0f, RateOverTime) * quality.ParticleFraction * dt;
        int rate = (int)emitCarry;
        emitCarry -= rate;
        for (int k = 0; k < rate; k++) EmitOne(quality);
        time = next;
        if (time >= Duration)
        {
            if (Looping && Duration > 0f) { time %= Duration; ResetBursts(); }
            else { time = Duration; emitting = false; }
        }
    }

    void AgeParticles(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f) gravity = Transform.InverseTransformDirection(gravity);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var end = EndColor;
        float endSize = EndSize;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Remaining -= dt;
            if (p.Remaining <= 0f)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            float age = p.Age01;
            p.Color = Color.Lerp(p.StartColor, p.StartColor * end, age);
            p.Size = p.StartSize * (1f + (endSize - 1f) * age);
            p.Rotation += RotationSpeed * dt;
        }
    }

    void EmitOne(in QualityProfile quality)
    {
        int limit = Math.Max(1, (int)MathF.Ceiling(Math.Max(0, MaxParticles) * quality.ParticleFraction));
        if (count >= limit) return;
        ReserveParticles();
        if (count >= particles.Length) return;
        var random = World.Random;
        Vector3 position, direction;
        switch (Shape)
        {
            case ParticleShapeType.Cone:
            {
                var u = random.InsideUnitCircle();
                float tan = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                position = new Vector3(u.X, u.Y, 0f) * ShapeRadius;
                direction = Vector3.Normalize(new Vector3(u.X * tan, u.Y * tan, 1f));
                break;
            }
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                direction = random.OnUnitSphere();
                if (Shape == ParticleShapeType.Hemisphere) direction.Z = MathF.Abs(direction.Z);
                position = direction * (ShapeRadius * random.Value);
                break;
            }
            default:
                position = Vector3.Zero;
                direction = random.OnUnitSphere();
                break;
        }
        float speed = StartSpeed.Evaluate(random);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            direction = Transform.TransformDirection(direction);
        }
        float life = MathF.Max(0.001f, StartLifetime.Evaluate(random));
        var color = StartColor.Evaluate(random);
        float size = StartSize.Evaluate(random);
        particles[count++] = new Particle
        {
            Position = position, Velocity = direction * speed, StartColor = color, Color = color,
            StartSize = size, Size = size, Rotation = StartRotation.Evaluate(random), Lifetime = life, Remaining = life,
        };
    }

    void RefreshBounds()
    {
        if (count == 0) { bounds = new Bounds(Transform.Position, Vector3.Zero); return; }
        var min = particles[0].Position;
        var max = min;
        float size = 0f;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            size = MathF.Max(size, p.Size);
        }
        var local = Bounds.FromMinMax(min - new Vector3(size * 0.5f), max + new Vector3(size * 0.5f));
        if (SimulationSpace == ParticleSimulationSpace.World) { bounds = local; return; }
        var m = Transform.LocalToWorldMatrix;
        bounds = MeshRenderer.TransformBounds(local, m);
    }

    void Finish()
    {
        playing = false;
        switch (StopAction)
        {
            case ParticleStopAction.Disable: SceneObject.SetActive(false); break;
            case ParticleStopAction.Destroy: World.Destroy(SceneObject); break;
        }
    }
}

/// <summary>Steps every enabled particle system once a frame, after animation.</summary>
public sealed class ParticleModule : EngineModule
{
    readonly List<ParticleSystem> systems = new();
    ParticleSystem[] scratch = new ParticleSystem[16];

    public int Count => systems.Count;

    internal void Add(ParticleSystem p) { if (!systems.Contains(p)) systems.Add(p); }
    internal void Remove(ParticleSystem p) => systems.Remove(p);

    protected internal override void OnAnimate(float dt)
    {
        int n = systems.Count;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new ParticleSystem[Math.Max(n, scratch.Length * 2)];
        systems.CopyTo(scratch);
        var q = QualityProfile.Of(World);
        float unscaled = MathF.Min(World.Time.UnscaledDeltaTime, World.Time.MaximumDeltaTime);
        for (int i = 0; i < n; i++)
        {
            var p = scratch[i];
            scratch[i] = null!;
            if (p.IsDestroyed) continue;
            try { p.Step(dt, unscaled, q); }
            catch (Exception e) { World.Log.Error($"ParticleSystem on '{p.Name}' failed: {e.Message}"); }
        }
    }
}

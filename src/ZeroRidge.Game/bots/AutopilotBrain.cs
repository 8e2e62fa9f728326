using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// The bots' brain driving the player, so a whole match plays itself: the same nearest-enemy choice and sight ray
/// as a bot's eyes, the same seeking of the enemy and wandering on the navigation mesh, and the same bursts (with
/// the reaction time and pauses of the bots' skill), worked through the player's own controller and weapon. The
/// match adds it to the player when it is asked to play unattended.
/// </summary>
public sealed class AutopilotBrain : Behaviour
{
    /// <summary>The side the player fights on, as a bot role: whom it searches and shoots.</summary>
    public NPC.mode role = NPC.mode.TDMFriendly;
    public float FOV = 100f;
    public float detectionRange = 40f;
    /// <summary>Degrees per second the view turns towards the target.</summary>
    public float turnSpeed = 240f;
    public float wanderRadius = 15f;
    /// <summary>Largest random offset on each component of a shot's direction, as a bot's accuracy spread.</summary>
    public float aimSpread = 0.1f;

    public SceneObject? target;
    public bool isEnemyVisible;
    /// <summary>Seconds spent alive with somewhere to go but not moving, for the match's report.</summary>
    public float stuckTime;

    FirstPersonController? controller;
    WeaponManager? weapons;
    readonly NavPath path = new();
    int corner;
    Vector3 destination;
    bool hasDestination;
    double nextCheck, nextPlan, burstStarts, burstEnds, nextBurst;
    float minDist = float.PositiveInfinity;
    Vector3 lastPosition;
    float stillFor;
    bool triggerHeld;
    double sidestepUntil;
    float sidestep = 1f;

    /// <summary>Once, before the first frame step: takes over the player's controller and weapons.</summary>
    protected override void OnStarted()
    {
        controller = GetComponent<FirstPersonController>();
        weapons = SceneObject.GetComponentInChildren<WeaponManager>(true);
        if (controller != null) { controller.InputBlocked = true; controller.LockCursor = false; }
        lastPosition = Transform.Position;
    }

    /// <summary>Hands the controls back when switched off.</summary>
    protected override void OnDisabled()
    {
        if (controller != null && !controller.IsDestroyed) controller.InputBlocked = false;
        triggerHeld = false;
    }

    /// <summary>Every frame: look for the enemy, plan, walk, turn and shoot.</summary>
    protected override void OnFrameStep()
    {
        if (controller == null || !controller.IsActiveAndEnabled) return;
        // The player's own respawn may hand the controls back; the autopilot keeps them.
        controller.InputBlocked = true;
        var time = World.Time.GameTime;
        float dt = World.Time.DeltaTime;
        if (time >= nextCheck) { Look(); nextCheck = time + World.Random.Range(0.3f, 0.9f); }

        // Like a seeking bot: head for the chosen enemy, seen or not; wander only when there is nobody to find.
        if (target != null) SetDestination(target.Transform.Position, time);
        else if (!hasDestination || Arrived()) SetDestination(Wander(), time);

        TakeLandedPath();
        var step = Walk(dt);
        Aim(step, dt);
        Shoot(time);
        TrackStuck(dt);
    }

    void Look()
    {
        var match = BotMatch.Current;
        var other = BotRoles.Opponent(role);
        var roster = match?.RosterOf(other);
        var eyes = controller!.Head.Position;
        string tag = BotRoles.TagOf(other);
        if (target != null && (target.IsDestroying || !target.ActiveInHierarchy || !target.CompareTag(tag))) { target = null; minDist = float.PositiveInfinity; }
        if (roster != null)
        {
            // A nearer enemy takes over; a target that walked away stays until someone comes closer, as with the bots.
            float best = target == null ? float.PositiveInfinity : Vector3.DistanceSquared(target.Transform.Position, eyes);
            for (int i = 0; i < roster.Length; i++)
            {
                var o = roster[i];
                if (o == null || o == SceneObject || o.IsDestroying || !o.ActiveInHierarchy || !o.CompareTag(tag)) continue;
                float d = Vector3.DistanceSquared(o.Transform.Position, eyes);
                if (d < best) { best = d; target = o; }
            }
            minDist = best;
        }
        isEnemyVisible = false;
        if (target == null) return;
        var aimAt = AimPoint(target);
        var to = aimAt - eyes;
        if (MathUtil.Angle(Forward(), to) > FOV) return;
        if (Physics.Raycast(eyes, to, out var hit, detectionRange) && hit.Transform!.SceneObject.CompareTag(tag)) isEnemyVisible = true;
    }

    static Vector3 AimPoint(SceneObject o) => o.GetComponent<NPC>()?.hitTarget?.Transform.Position ?? o.Transform.Position + new Vector3(0, 1.2f, 0);

    Vector3 Forward()
    {
        float yaw = controller!.Yaw * MathUtil.Deg2Rad, pitch = controller.Pitch * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    Vector3 Wander()
    {
        var nav = World.GetModule<NavigationWorld>();
        var p = Transform.Position + World.Random.InsideUnitSphere() * wanderRadius;
        return nav.SamplePosition(p, out var hit, wanderRadius, NavAreas.AllAreas) ? hit.Position : Transform.Position;
    }

    void SetDestination(Vector3 to, double time)
    {
        if (hasDestination && Vector3.DistanceSquared(to, destination) < 4f && !Arrived()) return;
        if (time < nextPlan || !BotThinkBudget.Current.TakePath(World)) return;
        nextPlan = time + 0.5;
        destination = to;
        hasDestination = true;
        // Planned over the next frames like the bots' plans; the old path is walked until the new one lands.
        World.GetModule<NavigationWorld>().RequestPath(request, Transform.Position, to, NavAreas.AllAreas);
    }

    readonly NavPathRequest request = new();
    int landed;

    /// <summary>Takes up a plan that has landed since the last frame.</summary>
    void TakeLandedPath()
    {
        if (request.Landed == landed) return;
        landed = request.Landed;
        path.CopyFrom(request.Path);
        corner = 1;
    }

    bool Arrived() => path.CornerCount == 0 || corner >= path.CornerCount;

    /// <summary>Walks towards the next corner through the controller's motor; returns the horizontal step taken.</summary>
    Vector3 Walk(float dt)
    {
        var motor = controller!.Motor;
        if (motor == null || dt <= 0f || Arrived()) return Vector3.Zero;
        var pos = Transform.Position;
        var to = path.Corners[corner] - pos;
        to.Y = 0f;
        // Close in on a seen enemy only to fighting distance.
        if (isEnemyVisible && target != null && Vector3.Distance(target.Transform.Position, pos) < 8f) return Vector3.Zero;
        if (to.LengthSquared() < 0.25f) { corner++; return Vector3.Zero; }
        var dir = Vector3.Normalize(to);
        // Pinned by a team-mate or a corner the mesh rounds off: slip past sideways for a moment.
        if (World.Time.GameTime < sidestepUntil) dir = Vector3.Normalize(dir * 0.4f + new Vector3(dir.Z, 0, -dir.X) * sidestep);
        var step = dir * controller.WalkSpeed * dt;
        motor.Move(step);
        return step;
    }

    void Aim(Vector3 step, float dt)
    {
        Vector3 want;
        if (target != null && isEnemyVisible) want = AimPoint(target) - controller!.Head.Position;
        else if (step.LengthSquared() > 1e-8f) want = step;
        else return;
        float yaw = MathF.Atan2(want.X, want.Z) * MathUtil.Rad2Deg;
        float flat = MathF.Sqrt(want.X * want.X + want.Z * want.Z);
        float pitch = -MathF.Atan2(want.Y, MathF.Max(flat, 1e-4f)) * MathUtil.Rad2Deg;
        float max = turnSpeed * dt;
        controller!.SetLook(MathUtil.MoveTowardsAngle(controller.Yaw, yaw, max), MathUtil.MoveTowards(controller.Pitch, isEnemyVisible ? pitch : 0f, max));
    }

    /// <summary>Bursts like a bot's: a reaction delay, a few rounds, a pause; a reload when the magazine runs dry.</summary>
    void Shoot(double time)
    {
        var w = weapons?.Current;
        if (w == null || weapons!.WeaponsHidden) return;
        var skill = BotSkills.Profile(BotSkills.Level);
        if (w.Gun.Magazine <= 0 && !w.Gun.IsReloading) { w.Reload(); return; }
        bool onTarget = target != null && isEnemyVisible && MathUtil.Angle(Forward(), AimPoint(target) - controller!.Head.Position) < 4f;
        if (!onTarget) { triggerHeld = false; return; }
        if (time >= nextBurst && !triggerHeld)
        {
            triggerHeld = true;
            int rounds = World.Random.Range(skill.BurstMin, skill.BurstMaxExclusive) + 1;
            burstStarts = time + 0.3 * skill.ReactionScale;
            burstEnds = burstStarts + rounds * w.Gun.FireInterval;
            nextBurst = burstEnds + World.Random.Range(0.5f, 1f) * skill.FireRateScale;
        }
        if (!triggerHeld || time < burstStarts) return;
        if (time >= burstEnds) { triggerHeld = false; return; }
        // The bots' own aim error, on top of the weapon's spread, so the autopilot shoots no better than they do.
        float spread = aimSpread * skill.AimSpreadScale;
        var r = World.Random;
        var dir = Forward() + new Vector3(r.Range(-spread, spread), r.Range(-spread, spread), r.Range(-spread, spread));
        w.Trigger(true, true, new Ray(controller!.Head.Position, dir), false, controller.Transform);
    }

    void TrackStuck(float dt)
    {
        var pos = Transform.Position;
        bool wantsToMove = !Arrived() && !(isEnemyVisible && target != null && Vector3.Distance(target.Transform.Position, pos) < 8f);
        float moved = Vector3.Distance(new Vector3(pos.X, 0, pos.Z), new Vector3(lastPosition.X, 0, lastPosition.Z));
        lastPosition = pos;
        if (wantsToMove && dt > 0f && moved < 0.05f * controller!.WalkSpeed * dt)
        {
            stuckTime += dt;
            stillFor += dt;
            if (stillFor > 0.4f && World.Time.GameTime >= sidestepUntil)
            {
                sidestep = World.Random.Value < 0.5f ? -1f : 1f;
                sidestepUntil = World.Time.GameTime + 0.8;
            }
            // Still pinned after that: give up on this leg and choose again.
            if (stillFor > 3f) { path.Clear(); World.GetModule<NavigationWorld>().CancelPath(request); hasDestination = false; stillFor = 0f; }
        }
        else stillFor = 0f;
    }
}

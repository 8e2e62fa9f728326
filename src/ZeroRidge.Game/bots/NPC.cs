using System.Runtime.CompilerServices;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Game;

/// <summary>
/// A bot's combat state and life: health, ammunition, the target its eyes hand it, the alarm, burst fire with the
/// hit roll, reload, taking hits, ragdoll death with kill credit and score, and coming back. Its locomotion (the
/// body moved by root motion along the agent's path) and the cover and wander searches are in the other half of
/// this class. Bots never search the scene: everything they read comes through the match's rosters.
/// </summary>
public sealed partial class NPC : Behaviour, IMatchBot, IMatchBotShots
{
    /// <summary>The bot's role, set by the match before it activates the bot.</summary>
#pragma warning disable CS8981 // the role enumeration keeps the game's own lower-case name
    public enum mode { NULL = 0, TDMEnemy = 1, TDMFriendly = 2, FreeForAll = 3, CFMEnemy = 4, CFMFriendly = 5, HQMEnemy = 6, HQMFriendly = 7 }
#pragma warning restore CS8981

    public bool debug;
    /// <summary>What the bot aims and shoots at: the player, another bot's hit point, or the match's stand-in target.</summary>
    public SceneObject? target;
    /// <summary>The point of this bot that others aim at.</summary>
    public SceneObject? hitTarget;
    public string NPCName = "";
    public int killCount;
    public bool dead;
    public int health = 100;
    public float timeToCalmDown = 10f;
    public bool destinationReached = true;
    public bool alarmed;
    public List<NPC>? friendsList;
    public mode NPCMode = mode.NULL;
    public float targetCheckInterval;
    public SceneObject? flagObject;
    public Transform? flagPosition;
    public bool teamHasFlag;
    public bool ourFlagCaptured;
    public bool HQCaptured;
    public bool teamHasHQ;
    public float ammo = 30f;
    public int damage = 10;
    /// <summary>Euler degrees added to the chest once it is turned to the target.</summary>
    public Vector3 aimOffset;
    public float shootingAccuracySpread = 0.1f;
    public int fireMode = 3;
    public float fireRate = 0.5f;
    public bool useRandomRateAndMode = true;
    public float reactionTime = 0.3f;
    public Transform? shootPoint;
    public ParticleSystem? fireFX;
    public AudioClip? fireSFX;
    public AudioClip[] painSFX = Array.Empty<AudioClip>();
    public Animator? animator;
    public NavAgent? navMeshAgent;
    public AIControl? aiControl;
    public NPCVision? vision;
    public NPCStates? states;
    public AudioSource? source;
    public Transform? chest;
    public bool isReloading;
    public float nextFire;
    public SceneObject? visibilityCheckObject;
    public Vector3 desiredPosition;
    public Vector3 lastEnemyPosition;
    public float calmDownTimer;

    /// <summary>What happened to this bot, for the match's report: shots fired and shots that struck a combatant.</summary>
    public int shotsFired, shotsHit;

    // The match reaches its bots through these.
    int IMatchBot.RoleNumber { get => (int)NPCMode; set => NPCMode = Enum.IsDefined((mode)value) ? (mode)value : mode.NULL; }
    int IMatchBot.killCount { get => killCount; set => killCount = value; }
    SceneObject? IMatchBot.target => target;
    int IMatchBot.health => health;
    bool IMatchBot.dead => dead;
    bool IMatchBot.alarmed => alarmed;
    bool IMatchBot.destinationReached => destinationReached;
    float IMatchBot.timeToCalmDown { get => timeToCalmDown; set => timeToCalmDown = value; }
    float IMatchBot.targetCheckInterval { get => targetCheckInterval; set => targetCheckInterval = value; }
    Transform? IMatchBot.targetToFollow
    {
        get => (states ?? GetComponent<NPCStates>())?.targetToFollow;
        set { if ((states ?? GetComponent<NPCStates>()) is { } s) s.targetToFollow = value; }
    }
    bool IMatchBot.teamHasFlag { get => teamHasFlag; set => teamHasFlag = value; }
    bool IMatchBot.ourFlagCaptured { get => ourFlagCaptured; set => ourFlagCaptured = value; }
    bool IMatchBot.teamHasHQ { get => teamHasHQ; set => teamHasHQ = value; }
    int IMatchBotShots.ShotsFired => shotsFired;
    int IMatchBotShots.ShotsHit => shotsHit;

    // The template's values, kept so each restart scales them by the skill afresh instead of compounding.
    float baseSpread = -1f, baseReaction, baseFireRate;
    BotSkillProfile skill = BotSkillProfile.Normal;
    int burstRound;
    Action? shotCall, addAmmoCall;
    SphereCollider? probeCollider;
    // The body's colliders and bodies, gathered once (after the probe exists): the ragdoll switches them at every death and respawn.
    Collider[]? limbColliders;
    RigidBody[]? limbBodies;

    IBotMatch? Match => BotMatch.Current;

    /// <summary>Every time the component is switched on (first activation, and the respawn switching it back on).</summary>
    protected override void OnEnabled() => Restart();

    /// <summary>Role, probe, ragdoll off, friends and the per-mode routines, as the bot (re)enters the match.</summary>
    public void Restart()
    {
        states = GetComponent<NPCStates>();
        vision = GetComponentInChildren<NPCVision>(true);
        navMeshAgent = GetComponent<NavAgent>();
        animator = GetComponent<Animator>();
        // Switched off at every death: keeping its states spares rebuilding them (about 4 KB) at every respawn; the
        // limbs' pose comes back either way.
        if (animator != null) animator.KeepStateOnDisable = true;
        chest = animator?.GetBoneTransform(HumanBone.Chest);
        source = GetComponent<AudioSource>();
        aiControl = GetComponent<AIControl>();
        shotCall ??= Shot;
        addAmmoCall ??= AddAmmo;
        // A burst of up to three rounds, the next burst's and a reload can be pending at once.
        ReserveTimedCalls(8);
        // Its settling, its respawn and the objective loops that restart with it; the settling body is made now, not at
        // the bot's first death in the match.
        ReserveRoutines(4);
        settle ??= new SettleRoutine(this);

        killCount = 0;
        dead = false;
        ApplyRole();
        ApplySkill();

        // One probe per bot, made once: a new one at every respawn would pile up objects for the whole match.
        if (visibilityCheckObject == null || visibilityCheckObject.IsDestroying)
        {
            visibilityCheckObject = World.CreateObject(SceneObject.Name + ProbeSuffix, Transform);
            probeCollider = visibilityCheckObject.AddComponent<SphereCollider>();
            probeCollider.Radius = 0.3f;
        }
        else if (!IsProbeName(visibilityCheckObject.Name)) visibilityCheckObject.Name = SceneObject.Name + ProbeSuffix;
        probeCollider ??= visibilityCheckObject.GetComponent<SphereCollider>();
        if (probeCollider != null) probeCollider.Enabled = false;

        RagdollOff();
        // The fallen lie where they fell: the living walk over them without shoving limbs around.
        if (!Physics.GetIgnoreLayerCollision(LivingLayer, DeadLayer)) Physics.IgnoreLayerCollision(LivingLayer, DeadLayer);
        if (BotRoles.IsTeam(NPCMode)) CheckFriends();
        else friendsList = null;
        desiredPosition = Transform.Position;
        RestartLocomotion();
        StartModeRoutines();
    }

    const string ProbeSuffix = " visibilityCheckObject";

    // The probe keeps its name across respawns; it is written again only when the bot was renamed meanwhile.
    bool IsProbeName(string name) => name.Length == SceneObject.Name.Length + ProbeSuffix.Length
        && name.StartsWith(SceneObject.Name, StringComparison.Ordinal) && name.EndsWith(ProbeSuffix, StringComparison.Ordinal);

    void ApplyRole()
    {
        var s = states;
        switch (NPCMode)
        {
            case mode.TDMEnemy:
                if (s != null) { s.enemyTactics = NPCStates.EnemyTactics.Seeker; s.defaultBehavior = NPCStates.DefaultBehavior.Wander; }
                break;
            case mode.TDMFriendly:
                if (s != null)
                {
                    s.enemyTactics = NPCStates.EnemyTactics.Seeker; s.defaultBehavior = NPCStates.DefaultBehavior.FollowToTarget;
                    s.targetToFollow = Match?.player?.Transform;
                    // A team with no player to follow (an arena of bots alone) roams like the other side.
                    if (s.targetToFollow == null) s.defaultBehavior = NPCStates.DefaultBehavior.Wander;
                }
                break;
            case mode.FreeForAll:
                if (s != null) { s.enemyTactics = NPCStates.EnemyTactics.Tactical; s.defaultBehavior = NPCStates.DefaultBehavior.Wander; }
                break;
            case mode.CFMEnemy or mode.CFMFriendly or mode.HQMEnemy or mode.HQMFriendly:
                if (s != null) { s.enemyTactics = NPCStates.EnemyTactics.Seeker; s.defaultBehavior = NPCStates.DefaultBehavior.FollowToTarget; }
                if (navMeshAgent != null) navMeshAgent.StoppingDistance = 1f;
                break;
            case mode.NULL:
                break;
            default:
                NPCMode = mode.NULL;
                break;
        }
    }

    void ApplySkill()
    {
        if (baseSpread < 0f) { baseSpread = shootingAccuracySpread; baseReaction = reactionTime; baseFireRate = fireRate; }
        skill = BotSkills.Profile(BotSkills.Level);
        shootingAccuracySpread = baseSpread * skill.AimSpreadScale;
        reactionTime = baseReaction * skill.ReactionScale;
        fireRate = baseFireRate * skill.FireRateScale;
    }

    /// <summary>The flag and headquarters modes start their follow and score routines here (see NPC.Objectives).</summary>
    void StartModeRoutines() => StartObjectiveRoutines();

    /// <summary>Limbs kinematic with their colliders off; the bot stands on its own body and capsule.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RagdollOff()
    {
        var colliders = limbColliders ??= GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < colliders.Length; i++)
        {
            colliders[i].Enabled = false;
            if (colliders[i].SceneObject.Layer == DeadLayer) colliders[i].SceneObject.Layer = LivingLayer;
        }
        var bodies = limbBodies ??= GetComponentsInChildren<RigidBody>(true);
        for (int i = 0; i < bodies.Length; i++) bodies[i].IsKinematic = true;
        if (GetComponent<RigidBody>() is { } own) { own.IsKinematic = false; own.Velocity = Vector3.Zero; }
        if (GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = true;
    }

    /// <summary>Limbs fall under physics; the bot's own body, capsule, animator, hands and legs stop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RagdollOn()
    {
        var own = GetComponent<RigidBody>();
        var speed = own != null && !own.IsKinematic ? own.Velocity : Vector3.Zero;
        var colliders = limbColliders ??= GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || c == probeCollider || c.IsDestroyed) continue;
            c.Enabled = true;
            c.SceneObject.Layer = DeadLayer;
        }
        var bodies = limbBodies ??= GetComponentsInChildren<RigidBody>(true);
        for (int i = 0; i < bodies.Length; i++)
        {
            if (bodies[i] == own) continue;
            bodies[i].IsKinematic = false;
            bodies[i].Velocity = speed;
        }
        if (GetComponent<HandIK>() is { } ik) ik.Enabled = false;
        if (animator != null) animator.Enabled = false;
        if (own != null) own.IsKinematic = true;
        if (GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = false;
        if (aiControl != null) aiControl.Enabled = false;
        if (states != null) states.Enabled = false;
        if (navMeshAgent != null) navMeshAgent.Enabled = false;
    }

    /// <summary>The other bots of this bot's team, in roster order; the player is never a friend.</summary>
    public void CheckFriends()
    {
        friendsList ??= new List<NPC>();
        friendsList.Clear();
        if (NPCMode == mode.FreeForAll) { friendsList = null; return; }
        var roster = Match?.RosterOf(NPCMode);
        if (roster != null)
        {
            for (int i = 0; i < roster.Length; i++)
            {
                var o = roster[i];
                if (o == null || o == SceneObject || o.IsDestroying) continue;
                if (o.GetComponent<NPC>() is { } friend) friendsList.Add(friend);
            }
        }
        if ((NPCMode == mode.CFMFriendly || NPCMode == mode.HQMFriendly) && friendsList.Count > 0) friendsList.RemoveAt(0);
    }

    /// <summary>Every frame: the alarm runs down, a visible target is fought, the wanted position is handed on, death.</summary>
    protected override void OnFrameStep()
    {
        CalmDownTimer();
        if (target != null)
        {
            AttackEnemy();
            if (aiControl != null) aiControl.target = desiredPosition;
        }
        if (health <= 0 && !dead)
        {
            health = 0;
            dead = true;
            Death();
        }
        if (debug && shootPoint != null) DebugDraw.Ray(shootPoint.Position, shootPoint.Forward * 100f, Color.Red);
    }

    public void CalmDownTimer()
    {
        if (debug) World.Log.Info($"{SceneObject.Name} Time to calm down: {calmDownTimer}");
        bool sees = vision != null && vision.isEnemyVisible;
        if (alarmed && !sees && calmDownTimer > 0f) calmDownTimer -= World.Time.DeltaTime;
        if (alarmed && calmDownTimer <= 0f) alarmed = false;
    }

    public void AttackEnemy()
    {
        if (vision == null || !vision.isEnemyVisible || target == null) return;
        lookAtTarget = true;
        lastEnemyPosition = target.Transform.Position;
        if (BotRoles.IsTeam(NPCMode)) Shout();
        alarmed = true;
        calmDownTimer = timeToCalmDown;
        Fire();
    }

    /// <summary>Alarms up to two friends picked at random, giving them this bot's target.</summary>
    public void Shout()
    {
        if (friendsList == null || friendsList.Count == 0) return;
        var random = World.Random;
        for (int k = 0; k < 2; k++)
        {
            var friend = friendsList[random.Range(0, friendsList.Count)];
            if (friend == null || friend.IsDestroyed || friend.alarmed) continue;
            friend.target = target;
            if (target != null) friend.lastEnemyPosition = target.Transform.Position;
            friend.alarmed = true;
            friend.calmDownTimer = timeToCalmDown;
            friend.desiredPosition = friend.Transform.Position;
            friend.lookAtTarget = true;
            friend.AttackEnemy();
        }
    }

    /// <summary>A trigger pull of one to three rounds, or a reload when the magazine is empty.</summary>
    public void Fire()
    {
        if (ammo > 0f && !isReloading)
        {
            if (World.Time.GameTime > nextFire)
            {
                int rounds = fireMode is 1 or 2 or 3 ? fireMode : 0;
                if (rounds > 0)
                {
                    burstRound = 0;
                    if (rounds == 1) Invoke(shotCall!, reactionTime);
                    else for (int i = 1; i <= rounds; i++) Invoke(shotCall!, reactionTime + 0.1f * i);
                    nextFire = (float)World.Time.GameTime + fireRate;
                    ammo -= rounds;
                }
            }
        }
        else
        {
            // A reload under way runs its course: beginning it again at every further call would queue one more
            // refill each frame, topping the magazine up for seconds after the first one lands.
            if (!isReloading) Reload();
            isReloading = true;
        }
        if (useRandomRateAndMode)
        {
            fireMode = World.Random.Range(skill.BurstMin, skill.BurstMaxExclusive);
            fireRate = World.Random.Range(0.5f, 1f) * skill.FireRateScale;
        }
    }

    public void Reload()
    {
        animator?.Play("Reload", 0);
        Invoke(addAmmoCall!, 3f);
    }

    public void AddAmmo()
    {
        ammo = 30f;
        isReloading = false;
    }

    /// <summary>One round from the muzzle, scattered by the aim spread (and, for sloppy bots, by the rounds before it in the burst).</summary>
    public void Shot()
    {
        if (shootPoint == null) return;
        animator?.Play("Shot", 1, 0f);
        if (fireFX != null)
        {
            fireFX.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            fireFX.Play(true);
        }
        if (fireSFX != null && source != null && source.IsActiveAndEnabled) source.PlayOneShot(fireSFX);
        float spread = shootingAccuracySpread + skill.BurstBloom * burstRound++;
        var random = World.Random;
        var dir = shootPoint.Forward + new Vector3(random.Range(-spread, spread), random.Range(-spread, spread), random.Range(-spread, spread));
        shotsFired++;
        if (Physics.Raycast(shootPoint.Position, dir, out var hit)) ApplyHit(hit);
    }

    /// <summary>A round's effect on what it struck: destructible things, loose targets, the player or another bot.</summary>
    public void ApplyHit(RaycastHit hit)
    {
        var c = hit.Collider;
        if (c == null) return;
        DestructibleHealth.Of(c)?.ApplyDamage(damage);
        if (c.CompareTag("Target") && hit.RigidBody is { } body) body.IsKinematic = false;
        int roll = World.Random.Range(damage / 2, 2 * damage);
        if (c.CompareTag(BotRoles.Player))
        {
            shotsHit++;
            Match?.DamagePlayer(c.SceneObject, roll);
        }
        else if (c.GetComponentInParent<NPC>() is { } other && other != this)
        {
            shotsHit++;
            other.GetHit(roll);
        }
    }

    /// <summary>A hit: the bot turns on its own target (not on whoever fired), raises the alarm and loses health.</summary>
    public void GetHit(int damage)
    {
        if (target != null)
        {
            lookAtTarget = true;
            lastEnemyPosition = desiredPosition = target.Transform.Position;
            if (BotRoles.IsTeam(NPCMode)) Shout();
        }
        alarmed = true;
        calmDownTimer = timeToCalmDown;
        health -= damage;
        PlayPainClip();
    }

    public void PlayPainClip()
    {
        if (painSFX.Length == 0 || source == null || !source.IsActiveAndEnabled) return;
        source.PlayOneShot(painSFX[World.Random.Range(0, painSFX.Length)]);
    }

    /// <summary>Once, when health has run out: ragdoll, kill credit, score, and the body handed to the match to bring back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Death()
    {
        CancelInvoke();
        isReloading = false;
        if (vision != null)
        {
            vision.StopAllRoutines();
            vision.Enabled = false;
        }
        if (GetComponent<RadarMarker>() is { } marker) marker.Enabled = false;

        var match = Match;
        SceneObject? credited = null;
        if (target != null)
        {
            if (target.GetComponentInParent<NPC>(true) is { } killer) { killer.killCount++; credited = killer.SceneObject; }
            else if (match != null && match.player != null && (target == match.player || target.Transform.IsChildOf(match.player.Transform)))
            {
                match.CreditPlayerKill(match.player);
                credited = match.player;
            }
        }
        target = null;
        SceneObject.Tag = BotRoles.Untagged;
        SceneObject.Layer = DeadLayer;
        RagdollOn();
        // Once the body has come to rest its limbs stop being simulated; a crowded match keeps its physics for the living.
        settle ??= new SettleRoutine(this);
        settle.Reset();
        RunRoutine(settle);

        DropCarriedFlag();
        if (match != null) ReportDeath(match);
        ReleaseHeadquarters();
        Died?.Invoke(this, credited);
        if (match != null) RunRoutine(match.RespawnNPC(SceneObject));
        Enabled = false;
    }

    SettleRoutine? settle;

    /// <summary>Three seconds after a death, the limbs that still lie limp are frozen where they are (a respawn first ends it).</summary>
    sealed class SettleRoutine : System.Collections.IEnumerator
    {
        readonly NPC bot;
        int step;
        public SettleRoutine(NPC bot) { this.bot = bot; }
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            switch (step)
            {
                case 0: step = 1; Current = Wait.Seconds(3f); return true;
                case 1:
                    step = 2;
                    if (bot.dead && bot.limbBodies != null)
                        foreach (var b in bot.limbBodies) if (!b.IsDestroyed && b != bot.m_Rigidbody) b.IsKinematic = true;
                    return false;
                default: return false;
            }
        }
        public void Reset() { step = 0; Current = null; }
    }

    /// <summary>Raised at death with the combatant credited with the kill (none when the bot had no real target).</summary>
    public event Action<NPC, SceneObject?>? Died;

    /// <summary>Layer of living bots; dead ones lie on <see cref="DeadLayer"/>.</summary>
    public const int LivingLayer = 22, DeadLayer = 23;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ReportDeath(IBotMatch match)
    {
        bool enemy = BotRoles.IsEnemy(NPCMode);
        if (BotRoles.IsTeam(NPCMode))
        {
            if (enemy) { match.playerTeamScore += match.NPCDeathScore; match.playerTeamKills += 1; }
            else { match.enemyTeamScore += match.NPCDeathScore; match.enemyTeamKills += 1; }
        }
        if (NPCMode != mode.NULL) match.AddAlive(NPCMode, -1);
        if (match.debug)
        {
            World.Log.Info(NPCMode switch
            {
                mode.TDMEnemy => "EnemyNPC Died",
                mode.TDMFriendly => "FriendlyNPC Died",
                mode.FreeForAll => "F4ANPC Died",
                mode.CFMEnemy => "CFM EnemyNPC Died",
                mode.CFMFriendly => "CFM FriendlyNPC Died",
                mode.HQMEnemy => "HQM EnemyNPC Died",
                _ => "FriendlyNPC Died",
            });
        }
        // The other side drops the dead bot as a target at once (in free for all: everyone else), and looks for a new
        // one in turn, one bot a frame over the next frames, so the death's frame does not hold all their sight checks.
        var other = BotRoles.Opponent(NPCMode);
        if (other == mode.NULL) return;
        var roster = match.RosterOf(other);
        if (roster == null) return;
        float frame = World.Time.DeltaTime;
        int turn = 0;
        for (int i = 0; i < roster.Length; i++)
        {
            var o = roster[i];
            if (o == null || o == SceneObject || o.IsDestroying) continue;
            if (o.GetComponent<NPC>() is { } bot && bot.vision != null && bot.Enabled && bot.vision.Enabled)
            {
                // Half a frame short of its turn, so the clock's sums of frame steps meet it on that frame.
                int k = turn++ % LookAgainSpread;
                bot.vision.Restart(k == 0 ? 0f : frame * (k - 0.5f));
            }
        }
    }

    /// <summary>Frames over which the other side's first checks after a death are spread.</summary>
    const int LookAgainSpread = 4;

    /// <summary>Back to life (the component has just been switched on again, so <see cref="Restart"/> has run).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Respawn()
    {
        SceneObject.Layer = LivingLayer;
        health = 100;
        dead = false;
        isReloading = false;
        ammo = 30f;
        if (vision != null)
        {
            vision.Enabled = true;
            vision.Restart();
        }
        if (GetComponent<RadarMarker>() is { } marker) marker.Enabled = true;
        RagdollOff();
        if (animator != null) animator.Enabled = true;
        if (states != null) states.Enabled = true;
        if (navMeshAgent != null)
        {
            // The way to where it was going before it fell is no errand of the new life: planning it again from the
            // respawn point as the agent comes back was the costliest part of a respawn frame. The control plans the
            // new life's destination within the frame's share of plans.
            navMeshAgent.ResetPath();
            navMeshAgent.Enabled = true;
        }
        if (GetComponent<HandIK>() is { } ik) ik.Enabled = true;
        if (aiControl != null) aiControl.Enabled = true;
        flagObject = null;
        teamHasFlag = false;
        ourFlagCaptured = false;
        StartModeRoutines();
    }

    /// <summary>
    /// Where the chest points for a target: a bot's hit point as it is; a combatant standing on its own capsule (the
    /// player, whose object sits at its feet) at the capsule's middle, since aiming at the feet sends rounds into the
    /// ground in front of it.
    /// </summary>
    public static Vector3 AimPoint(SceneObject target)
    {
        var t = target.Transform;
        if (target.GetComponent<CapsuleCollider>() is { Enabled: true } capsule) return t.TransformPoint(capsule.Center);
        return t.Position;
    }

    /// <summary>After every frame step and the animation: the chest turned to the target, the upper body aiming.</summary>
    protected override void OnAfterFrameStep()
    {
        if (!lookAtTarget) return;
        animator?.SetLayerWeight(1, 1f);
        if (target == null || chest == null) return;
        var to = AimPoint(target) - chest.Position;
        if (to.LengthSquared() < 1e-8f) return;
        chest.Rotation = MathUtil.LookRotation(to) * MathUtil.Euler(aimOffset);
    }
}

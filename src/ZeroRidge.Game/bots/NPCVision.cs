using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// A bot's eyes, on a child at head height. Every 0.3 to 0.9 s (each bot its own period, so the checks of a crowd
/// spread over time) it picks the nearest combatant of the other side from the match's roster, hands it to the bot
/// as its target, and tests by one ray whether that target is in sight within the field of view and range.
/// </summary>
public sealed class NPCVision : Behaviour
{
    public SceneObject? myParent;
    public NPC? npc;
    /// <summary>The combatant watched (its root object, not its aim point).</summary>
    public SceneObject? currentTarget;
    public float visibilityCheckInterval = 0.1f;
    /// <summary>Largest angle in degrees off the eyes' forward direction; the cone is twice as wide.</summary>
    public float FOV = 100f;
    public float detectionRange = 30f;
    public bool isEnemyVisible;
    /// <summary>Nearest squared distance to a candidate since the running check began.</summary>
    public float minDist;
    public Vector3 lastEnemyPosition;
    public bool debug;

    /// <summary>Checks made, for the match's report and for benchmarks.</summary>
    public int checks;

    static readonly Color InSight = new(0, 1, 0, 1), Blocked = new(1, 0, 0, 1), OutOfCone = new(1, 0.92156863f, 0.015686275f, 1);

    /// <summary>When the scene starts: finds the bot above and begins watching.</summary>
    protected override void OnStarted()
    {
        npc ??= GetComponentInParent<NPC>(true);
        // The bot itself, wherever on its body the eyes sit (a head bone, not always the root's own child).
        myParent = npc?.SceneObject ?? Transform.Parent?.SceneObject;
        Restart();
    }

    /// <summary>Forgets the target and the nearest distance, draws a new period and starts the role's check at once.</summary>
    public void Restart() => Restart(0f);

    /// <summary>As <see cref="Restart()"/>, the target dropped at once but the first check made
    /// <paramref name="firstCheckIn"/> seconds of game time later: the side that loses a target all together checks in
    /// turn over the next frames rather than all in the frame of the death.</summary>
    public void Restart(float firstCheckIn)
    {
        StopAllRoutines();
        currentTarget = null;
        isEnemyVisible = false;
        running = false;
        if (npc == null) return;
        npc.target = null;
        visibilityCheckInterval = World.Random.Range(0.3f, 0.9f);
        if (!TryRule(npc.NPCMode, out rule)) { Enabled = false; return; }
        minDist = float.PositiveInfinity;
        running = true;
        if (firstCheckIn > 0f) { nextCheck = World.Time.GameTime + firstCheckIn; return; }
        CheckOnce(in rule);
        nextCheck = World.Time.GameTime + visibilityCheckInterval;
        if (debug) World.Log.Info("Restart called");
    }

    // The running check is kept on the component and stepped by the frame clock rather than as a routine, so the
    // restarts that every death of the other side causes cost nothing to allocate.
    Rule rule;
    bool running;
    double nextCheck;

    /// <summary>Every frame: the running check, once its period has passed (scaled game time).</summary>
    protected override void OnFrameStep()
    {
        if (!running || npc == null) return;
        if (World.Time.GameTime < nextCheck) return;
        if (npc.NPCMode != rule.Role) { running = false; return; }
        CheckOnce(in rule);
        nextCheck += visibilityCheckInterval;
        if (nextCheck < World.Time.GameTime) nextCheck = World.Time.GameTime + visibilityCheckInterval;
    }

    /// <summary>Stops the check while the eyes are off; the bot's respawn restarts it.</summary>
    protected override void OnDisabled() => running = false;

    // What differs between the roles' checks: whom they search, which tags count, and what a non-bot target means.
    enum OtherTarget { AimAtObject, KeepTarget, NoTarget }

    readonly struct Rule
    {
        public readonly NPC.mode Role, Searched;
        public readonly string Tag1, Tag2;   // candidate tags; also the sight tags
        public readonly string BotTag;
        public readonly OtherTarget Other;
        public readonly int ShortcutAlive;   // the shortcut applies when the searched side has at most this many alive; -1 none
        public Rule(NPC.mode role, NPC.mode searched, string tag1, string tag2, string botTag, OtherTarget other, int shortcutAlive)
        {
            Role = role; Searched = searched; Tag1 = tag1; Tag2 = tag2; BotTag = botTag; Other = other; ShortcutAlive = shortcutAlive;
        }
        public bool Accepts(string? tag) => tag != null && (tag == Tag1 || (Tag2.Length > 0 && tag == Tag2));
    }

    const string P = BotRoles.Player, F = BotRoles.FriendlyNPC, E = BotRoles.EnemyNPC, A = BotRoles.F4ANPC;

    static bool TryRule(NPC.mode role, out Rule rule)
    {
        rule = role switch
        {
            NPC.mode.TDMEnemy => new Rule(role, NPC.mode.TDMFriendly, F, P, F, OtherTarget.AimAtObject, -1),
            NPC.mode.TDMFriendly => new Rule(role, NPC.mode.TDMEnemy, E, "", E, OtherTarget.KeepTarget, -1),
            NPC.mode.FreeForAll => new Rule(role, NPC.mode.FreeForAll, A, P, A, OtherTarget.AimAtObject, 1),
            NPC.mode.CFMEnemy => new Rule(role, NPC.mode.CFMFriendly, F, P, F, OtherTarget.AimAtObject, 0),
            NPC.mode.CFMFriendly => new Rule(role, NPC.mode.CFMEnemy, E, "", E, OtherTarget.NoTarget, -1),
            NPC.mode.HQMEnemy => new Rule(role, NPC.mode.HQMFriendly, F, P, F, OtherTarget.AimAtObject, 0),
            NPC.mode.HQMFriendly => new Rule(role, NPC.mode.HQMEnemy, E, "", E, OtherTarget.NoTarget, -1),
            _ => default,
        };
        return rule.Tag1 != null;
    }

    // The checks as routines of their own, for callers that drive one by hand; the eyes run the same check on their clock.
    public IEnumerator TDMEnemyNPCVisibilityCheck(float visibilityCheckInterval) => CheckRoutine(NPC.mode.TDMEnemy, visibilityCheckInterval);
    public IEnumerator TDMFriendlyNPCVisibilityCheck(float visibilityCheckInterval) => CheckRoutine(NPC.mode.TDMFriendly, visibilityCheckInterval);
    public IEnumerator FreeForAllNPCVisibilityCheck(float visibilityCheckInterval) => CheckRoutine(NPC.mode.FreeForAll, visibilityCheckInterval);
    public IEnumerator CFMEnemyNPCVisibilityCheck(float visibilityCheckInterval) => CheckRoutine(NPC.mode.CFMEnemy, visibilityCheckInterval);
    public IEnumerator CFMFriendlyNPCVisibilityCheck(float visibilityCheckInterval) => CheckRoutine(NPC.mode.CFMFriendly, visibilityCheckInterval);
    public IEnumerator HQMEnemyNPCVisibilityCheck(float visibilityCheckInterval) => CheckRoutine(NPC.mode.HQMEnemy, visibilityCheckInterval);
    public IEnumerator HQMFriendlyNPCVisibilityCheck(float visibilityCheckInterval) => CheckRoutine(NPC.mode.HQMFriendly, visibilityCheckInterval);

    IEnumerator CheckRoutine(NPC.mode role, float period)
    {
        if (!TryRule(role, out var r)) yield break;
        minDist = float.PositiveInfinity;
        while (npc != null && npc.NPCMode == role)
        {
            CheckOnce(in r);
            yield return Wait.Seconds(period);
        }
    }

    void CheckOnce(in Rule rule)
    {
        checks++;
        var bot = npc!;
        var match = BotMatch.Current;
        var roster = match?.RosterOf(rule.Searched);
        var eyes = Transform.Position;

        if (rule.ShortcutAlive >= 0 && match != null && match.AliveOf(rule.Searched) <= rule.ShortcutAlive && roster is { Length: > 0 })
            currentTarget = roster[0];
        else if (roster != null)
        {
            for (int i = 0; i < roster.Length; i++)
            {
                var o = roster[i];
                if (o == null || o.IsDestroying || !o.ActiveInHierarchy || !rule.Accepts(o.Tag)) continue;
                if (rule.Role == NPC.mode.FreeForAll && o == myParent) continue;
                float d = Vector3.DistanceSquared(o.Transform.Position, eyes);
                if (d < minDist) { minDist = d; currentTarget = o; }
            }
        }

        var watched = currentTarget;
        bool noTarget = watched == null || watched.IsDestroying;
        if (!noTarget && !watched!.CompareTag(rule.BotTag) && rule.Other == OtherTarget.NoTarget) noTarget = true;
        if (noTarget)
        {
            currentTarget = bot.target = match?.tempTarget;
            bot.alarmed = false;
            return;
        }

        if (watched!.CompareTag(rule.BotTag)) bot.target = watched.GetComponent<NPC>()?.hitTarget ?? watched;
        else if (rule.Other == OtherTarget.AimAtObject) bot.target = watched;

        var to = watched.Transform.Position - eyes;
        var forward = Transform.Forward;
        float angle = to.LengthSquared() < 1e-12f || forward.LengthSquared() < 1e-12f ? 0f : MathUtil.Angle(forward, to);
        if (debug && rule.Role == NPC.mode.FreeForAll) World.Log.Info($"Angle{angle}");
        if (angle > FOV)
        {
            isEnemyVisible = false;
            if (debug) DebugDraw.Line(eyes, watched.Transform.Position, OutOfCone);
            return;
        }
        if (Physics.Raycast(eyes, to, out var hit, detectionRange))
        {
            var struck = hit.Transform!;
            if (rule.Accepts(struck.SceneObject.Tag))
            {
                isEnemyVisible = true;
                lastEnemyPosition = watched.Transform.Position;
                if (debug) DebugDraw.Line(eyes, watched.Transform.Position, InSight);
            }
            else
            {
                isEnemyVisible = false;
                if (debug) DebugDraw.Line(eyes, watched.Transform.Position, Blocked);
            }
        }
    }
}

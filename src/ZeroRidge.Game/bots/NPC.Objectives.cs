using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// A bot's objective play in capture the flag and headquarters: every few seconds it looks at the flags' or the
/// headquarters' state kept in its own fields and picks what to follow (the other flag, its base, a carrier to
/// escort or to chase, the headquarters or the team-mate holding it); a carrier earns its team points while it
/// holds on; and a death drops the flag or lets the headquarters go.
/// </summary>
public sealed partial class NPC
{
    ObjectiveLoop? cfmFollow, cfmScore, hqmFollow;
    WaitSeconds? checkWait;
    readonly WaitSeconds holdTick = new(5f);

    /// <summary>
    /// The mode's routines, each started afresh (a running one is stopped first). They run the same steps as
    /// <see cref="CFMTargetFollow"/>, <see cref="CFMScoreIncrement"/> and <see cref="HQMTargetFollow"/> on bodies kept
    /// by the bot and rewound, since every respawn starts them again.
    /// </summary>
    void StartObjectiveRoutines()
    {
        StopRoutine(nameof(ObjectiveLoop));
        if (ZR_GameController.Instance == null) return;
        if (NPCMode is mode.CFMEnemy or mode.CFMFriendly)
        {
            RunRoutine((cfmFollow ??= new ObjectiveLoop(CFMFollowStep, CheckWait, waitFirst: false)).Rewound());
            RunRoutine((cfmScore ??= new ObjectiveLoop(CFMHoldStep, () => holdTick, waitFirst: true)).Rewound());
        }
        else if (NPCMode is mode.HQMEnemy or mode.HQMFriendly) RunRoutine((hqmFollow ??= new ObjectiveLoop(HQMFollowStep, CheckWait, waitFirst: false)).Rewound());
    }

    /// <summary>A loop for ever: a step and a wait (or a wait and a step).</summary>
    sealed class ObjectiveLoop : IEnumerator
    {
        readonly Action step;
        readonly Func<object> wait;
        readonly bool waitFirst;
        bool begun;
        public ObjectiveLoop(Action step, Func<object> wait, bool waitFirst) { this.step = step; this.wait = wait; this.waitFirst = waitFirst; }
        public object? Current { get; private set; }
        public ObjectiveLoop Rewound() { begun = false; Current = null; return this; }
        public bool MoveNext()
        {
            if (begun || !waitFirst) step();
            begun = true;
            Current = wait();
            return true;
        }
        public void Reset() => Rewound();
    }

    WaitSeconds CheckWait()
    {
        checkWait ??= new WaitSeconds(targetCheckInterval);
        checkWait.Duration = MathF.Max(0.05f, targetCheckInterval);
        return checkWait;
    }

    public IEnumerator CFMTargetFollow()
    {
        while (true)
        {
            CFMFollowStep();
            yield return CheckWait();
        }
    }

    void CFMFollowStep()
    {
        var m = ZR_GameController.Instance;
        if (m != null && states != null)
        {
            if ((vision == null || !vision.Enabled) && target == null) target = m.tempTarget;
            var pick = CFMChoice(m);
            if (pick != null) states.targetToFollow = pick;
        }
    }

    /// <summary>What a flag-mode bot follows now; null keeps what it follows.</summary>
    Transform? CFMChoice(ZR_GameController m)
    {
        bool friendly = NPCMode == mode.CFMFriendly;
        bool carries = flagObject != null;
        if (!carries && OwnDroppedFlagToReturn(m, friendly) is { } own) return own;
        if (!ourFlagCaptured && !teamHasFlag) return (friendly ? m.enemyTeamFlag : m.playerTeamFlag)?.Transform;
        if (teamHasFlag && carries) return (friendly ? m.playerTeamBase : m.enemyTeamBase)?.Transform;
        if (!ourFlagCaptured) return friendly ? PlayerTeamCarrier(m) : EnemyTeamCarrier(m);
        return friendly ? EnemyTeamCarrier(m) : PlayerTeamCarrier(m);
    }

    /// <summary>
    /// The own flag when it lies dropped and this bot is the nearest living team-mate not carrying a flag: it goes
    /// to touch it home. The table alone sends nobody, and a dropped flag would lie there until walked over by chance.
    /// </summary>
    Transform? OwnDroppedFlagToReturn(ZR_GameController m, bool friendly)
    {
        if (dead || !Enabled) return null;
        var own = friendly ? m.playerTeamFlag : m.enemyTeamFlag;
        if (own?.GetComponent<CFM_Flag>() is not { State: FlagState.Dropped }) return null;
        var at = own.Transform.Position;
        float mine = Vector3.DistanceSquared(Transform.Position, at);
        var roster = friendly ? m.CFMFriendlyNPC : m.CFMEnemyNPC;
        if (roster == null) return null;
        foreach (var e in roster)
        {
            if (e == null || e == SceneObject || e.GetComponent<NPC>() is not { Enabled: true, dead: false, flagObject: null } mate) continue;
            if (Vector3.DistanceSquared(mate.Transform.Position, at) < mine) return null;
        }
        return own.Transform;
    }

    static Transform? PlayerTeamCarrier(ZR_GameController m)
    {
        if (m.CFMFriendlyNPC == null) return null;
        foreach (var e in m.CFMFriendlyNPC)
        {
            if (e == null) continue;
            SceneObject? flag = e.GetComponent<NPC>() is { Enabled: true } b ? b.flagObject : e.GetComponent<PlayerStats>()?.flagObject;
            if (flag != null) return e.Transform;
        }
        return null;
    }

    static Transform? EnemyTeamCarrier(ZR_GameController m)
    {
        if (m.CFMEnemyNPC == null) return null;
        foreach (var e in m.CFMEnemyNPC)
            if (e?.GetComponent<NPC>() is { Enabled: true, flagObject: not null }) return e.Transform;
        return null;
    }

    public IEnumerator CFMScoreIncrement()
    {
        while (true)
        {
            yield return holdTick;
            CFMHoldStep();
        }
    }

    void CFMHoldStep()
    {
        var m = ZR_GameController.Instance;
        if (m == null || flagObject == null) return;
        if (NPCMode == mode.CFMFriendly) m.playerTeamScore += m.flagHoldScore;
        else if (NPCMode == mode.CFMEnemy) m.enemyTeamScore += m.flagHoldScore;
    }

    public IEnumerator HQMTargetFollow()
    {
        while (true)
        {
            HQMFollowStep();
            yield return CheckWait();
        }
    }

    void HQMFollowStep()
    {
        var m = ZR_GameController.Instance;
        if (m != null && states != null)
        {
            if (teamHasHQ && !HQCaptured)
            {
                var holder = HQHolder(m);
                if (holder != null) states.targetToFollow = holder;
            }
            else if (m.HQToFollow != null) states.targetToFollow = m.HQToFollow.Transform;
        }
    }

    Transform? HQHolder(ZR_GameController m)
    {
        var roster = NPCMode == mode.HQMEnemy ? m.HQMEnemyNPC : m.HQMFriendlyNPC;
        if (roster == null) return null;
        foreach (var e in roster)
        {
            if (e == null) continue;
            if (NPCMode == mode.HQMEnemy)
            {
                if (e.CompareTag("EnemyNPC") && e.GetComponent<NPC>() is { HQCaptured: true }) return e.Transform;
            }
            else if (e.CompareTag("FriendlyNPC") && e.GetComponent<NPC>() is { HQCaptured: true }) return e.Transform;
            else if (e.CompareTag("Player") && e.GetComponent<PlayerStats>() is { HQCaptured: true }) return e.Transform;
        }
        return null;
    }

    /// <summary>A flag-mode carrier's death lays the flag on the ground where it fell (before the score of the death).</summary>
    void DropCarriedFlag()
    {
        var m = ZR_GameController.Instance;
        if (m == null || flagObject == null || NPCMode is not (mode.CFMEnemy or mode.CFMFriendly)) return;
        var flag = flagObject;
        if (m.captureFlagLevel != null) flag.Transform.SetParent(m.captureFlagLevel.Transform, true);
        teamHasFlag = false;
        var p = Transform.Position;
        flag.Transform.Position = new Vector3(p.X, 0f, p.Z);
        flag.Transform.Rotation = Quaternion.Identity;
        flag.Transform.LocalScale = CFM_Flag.GroundScale;
        if (flag.GetComponent<Collider>() is { } c) c.Enabled = true;
        flag.GetComponent<CFM_Flag>()?.Dropped();
        flagObject = null;
        if (NPCMode == mode.CFMFriendly)
        {
            m.playerTeamScore -= m.flagDropScore;
            if (m.playerTeamScore < 1) m.playerTeamScore = 0;
            if (m.CFMEnemyNPC != null) foreach (var e in m.CFMEnemyNPC) if (e?.GetComponent<NPC>() is { } b) b.ourFlagCaptured = false;
            if (m.CFMFriendlyNPC != null)
                foreach (var e in m.CFMFriendlyNPC)
                {
                    if (e == null || e == SceneObject) continue;
                    if (e.GetComponent<NPC>() is { } b) b.teamHasFlag = false;
                    else if (e.GetComponent<PlayerStats>() is { } pl) pl.teamHasFlag = false;
                }
        }
        else
        {
            m.enemyTeamScore -= m.flagDropScore;
            if (m.enemyTeamScore < 1) m.enemyTeamScore = 0;
            if (m.CFMFriendlyNPC != null)
                foreach (var e in m.CFMFriendlyNPC)
                {
                    if (e == null) continue;
                    if (e.GetComponent<NPC>() is { } b) b.ourFlagCaptured = false;
                    else if (e.GetComponent<PlayerStats>() is { } pl) pl.ourFlagCaptured = false;
                }
            if (m.CFMEnemyNPC != null)
                foreach (var e in m.CFMEnemyNPC)
                    if (e != SceneObject && e?.GetComponent<NPC>() is { Enabled: true } b) b.teamHasFlag = false;
        }
    }

    /// <summary>A headquarters holder's death lets its team's hold go (after the score of the death); the capture itself runs on.</summary>
    void ReleaseHeadquarters()
    {
        var m = ZR_GameController.Instance;
        if (m == null || !HQCaptured || NPCMode is not (mode.HQMEnemy or mode.HQMFriendly)) return;
        HQCaptured = false;
        var roster = NPCMode == mode.HQMEnemy ? m.HQMEnemyNPC : m.HQMFriendlyNPC;
        if (roster == null) return;
        foreach (var e in roster)
        {
            if (e == null) continue;
            if (e.GetComponent<NPC>() is { } b) b.teamHasHQ = false;
            else if (e.GetComponent<PlayerStats>() is { } p) p.teamHasHQ = false;
        }
    }
}

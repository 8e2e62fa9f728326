using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// What a bot does with its legs: a calm behaviour (idle, patrol, follow, wander) until it is alarmed, then a
/// combat tactic (cover seeking, seeking the enemy, idle). Each only writes the bot's wanted position and the
/// agent's speed and stopping distance; <see cref="AIControl"/> walks there.
/// </summary>
public sealed class NPCStates : Behaviour
{
    public enum EnemyTactics { Tactical = 0, Seeker = 1, Idle = 2 }
    public enum DefaultBehavior { Idle = 0, Patrol = 1, FollowToTarget = 2, Wander = 3 }

    public EnemyTactics enemyTactics = EnemyTactics.Tactical;
    public DefaultBehavior defaultBehavior = DefaultBehavior.Idle;
    public Transform[] patrolPoints = Array.Empty<Transform>();
    public float patrolSpeed = 0.5f;
    public Transform? targetToFollow;
    public float followSpeed = 0.5f;
    public float radiusToTakeRandomPosition = 15f;
    public float wanderingSpeed = 0.5f;
    public float seekerStopingDistance = 1f;
    public float distToFindCover = 10f;
    public NPC? npc;
    public int wayPointIndex;

    NavAgent? agent;

    /// <summary>Once, before the first frame step: finds the bot and its agent.</summary>
    protected override void OnStarted()
    {
        npc ??= GetComponent<NPC>();
        agent = GetComponent<NavAgent>();
    }

    /// <summary>Every frame: the tactic while alarmed, the calm behaviour otherwise.</summary>
    protected override void OnFrameStep()
    {
        if (npc == null || agent == null) return;
        // In the flag and headquarters modes the objective comes first: a bot with somewhere to go runs there and fights on the move.
        bool objective = targetToFollow != null && npc.NPCMode is NPC.mode.CFMEnemy or NPC.mode.CFMFriendly or NPC.mode.HQMEnemy or NPC.mode.HQMFriendly;
        // A flag carrier runs home even while calm: at walking pace every chaser catches it long before its base.
        if (objective && (npc.alarmed || npc.flagObject != null))
        {
            FollowToTarget();
            agent.Speed = 1f;
        }
        else if (npc.alarmed)
        {
            switch (enemyTactics)
            {
                case EnemyTactics.Seeker: Seeker(); break;
                case EnemyTactics.Tactical: Tactical(); break;
            }
        }
        else
        {
            switch (defaultBehavior)
            {
                case DefaultBehavior.Patrol: Patrol(); break;
                case DefaultBehavior.Wander: Wander(); break;
                case DefaultBehavior.FollowToTarget: FollowToTarget(); break;
            }
        }
    }

    void Patrol()
    {
        agent!.Speed = patrolSpeed;
        agent.StoppingDistance = 1f;
        // A route without points leaves the bot standing where it is.
        if (patrolPoints.Length == 0) return;
        if (wayPointIndex >= patrolPoints.Length || wayPointIndex < 0) wayPointIndex = 0;
        var point = patrolPoints[wayPointIndex];
        if (point == null || point.SceneObject.IsDestroying) { wayPointIndex = (wayPointIndex + 1) % patrolPoints.Length; return; }
        npc!.desiredPosition = point.Position;
        if (Arrived()) wayPointIndex = (wayPointIndex + 1) % patrolPoints.Length;
    }

    void Wander()
    {
        agent!.Speed = wanderingSpeed;
        agent.StoppingDistance = 2.5f;
        if (Arrived()) npc!.desiredPosition = npc.GetRandomPosition(Transform.Position, radiusToTakeRandomPosition, 1);
    }

    void FollowToTarget()
    {
        agent!.Speed = followSpeed;
        var t = targetToFollow;
        // Nothing to follow: stand still rather than chase a stale point.
        if (t == null || t.SceneObject.IsDestroying) return;
        agent.StoppingDistance = t.SceneObject.CompareTag(BotRoles.Player) ? 3f : 1f;
        npc!.desiredPosition = t.Position;
    }

    void Seeker()
    {
        agent!.Speed = 1f;
        npc!.alarmed = true;
        if (npc.target == null) return;
        npc.desiredPosition = npc.target.Transform.Position;
        agent.StoppingDistance = seekerStopingDistance;
    }

    void Tactical()
    {
        agent!.Speed = 1f;
        var bot = npc!;
        if ((bot.alarmed && bot.destinationReached) || agent.PathStatus == NavPathStatus.Partial)
        {
            // Searches are shared out between the bots, so one that misses this frame's share searches next frame.
            if (BotThinkBudget.Current.TakeCoverSearch(World))
            {
                bot.lookAtTarget = true;
                bot.GetRandomPositonOutsideEnemyFOV(Transform.Position, distToFindCover);
                bot.destinationReached = false;
            }
        }
        var to = agent.Destination - Transform.Position;
        if (to.Length() < agent.StoppingDistance) bot.destinationReached = true;
    }

    /// <summary>The agent is within its stopping distance of where it was sent (or has nowhere to go).</summary>
    bool Arrived() => agent!.RemainingDistance <= agent.StoppingDistance;
}

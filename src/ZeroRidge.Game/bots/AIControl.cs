using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Hands the bot's wanted position to its navigation agent and turns the agent's desired velocity into the legs'
/// moves. The agent plans and steers; the body, moved by root motion, carries the agent along.
/// </summary>
public sealed class AIControl : Behaviour
{
    /// <summary>Path following on.</summary>
    public bool canRun = true;
    public NavAgent? agent;
    public NPC? character;
    /// <summary>The destination; the bot writes it every frame it has a target.</summary>
    public Vector3 target;

    Vector3 planned = new(float.NaN);

    public void SetTarget(Vector3 target) => this.target = target;

    /// <summary>Once, before the first frame step: finds the agent and the bot; the body, not the agent, turns, and the
    /// agent plans over frames so a long plan never makes one frame of the match slow.</summary>
    protected override void OnStarted()
    {
        agent ??= GetComponentInChildren<NavAgent>();
        character ??= GetComponent<NPC>();
        if (agent != null) { agent.UpdateRotation = false; agent.UpdatePosition = true; agent.PlanOverFrames = true; }
    }

    /// <summary>Every frame: a new destination when it moved (within the frame's share of path plans), then the move.</summary>
    protected override void OnFrameStep()
    {
        if (!canRun || agent == null || character == null || !agent.IsActiveAndEnabled) return;
        if (target.LengthSquared() >= 1e-10f)
        {
            // A new plan only when the destination moved by more than a tenth of the way still to go (half a metre
            // at least): a path to a far target that moved a little still leads there. The plans are shared out
            // between the bots, a few a frame.
            float far = MathF.Max(0.5f, 0.1f * Vector3.Distance(Transform.Position, target));
            bool moved = !(Vector3.DistanceSquared(target, planned) < far * far);
            if (moved && ((!agent.HasPath && !agent.PlanPending && !respawned) || BotThinkBudget.Current.TakePath(World)))
            {
                agent.SetDestination(target);
                planned = target;
                respawned = false;
            }
        }
        var move = agent.RemainingDistance > agent.StoppingDistance ? agent.DesiredVelocity : Vector3.Zero;
        character.Move(move, false, false);
    }

    /// <summary>Forgets what it planned, so a bot switched back on (a respawn) plans afresh.</summary>
    protected override void OnDisabled()
    {
        planned = new Vector3(float.NaN);
        respawned = true;
    }

    // A bot back from the dead has no path yet, and stands a frame or two for its turn rather than adding a plan to
    // the frame's share: respawns come in bunches after a firefight.
    bool respawned;
}

/*
 * Gives bots access to the match through IBotMatch by forwarding to the controller's own fields,
 * so a score a bot writes reaches the score texts and the final decision without copying. The role
 * passed in picks one side's roster or counter. SpawnSide sets both at the start, and BringBack
 * later raises the counter for a returning bot.
 */
using System.Collections;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

// The match as its bots see it: rosters by role, alive counters, the score fields a death changes, and the
// player they shoot and may be credited for.
public sealed partial class ZR_GameController : IBotMatch
{
    /// <summary>
    /// Explicit implementations, because fields of the same names already exist and a field cannot
    /// implement an interface property.
    /// </summary>
    SceneObject? IBotMatch.player => player;
    SceneObject? IBotMatch.tempTarget => tempTarget;
    int IBotMatch.NPCDeathScore => NPCDeathScore;
    int IBotMatch.playerTeamScore { get => playerTeamScore; set => playerTeamScore = value; }
    int IBotMatch.enemyTeamScore { get => enemyTeamScore; set => enemyTeamScore = value; }
    int IBotMatch.playerTeamKills { get => playerTeamKills; set => playerTeamKills = value; }
    int IBotMatch.enemyTeamKills { get => enemyTeamKills; set => enemyTeamKills = value; }

    /// <summary>
    /// Null until that side has spawned. Friendly and free-for-all rosters hold the player at index
    /// 0, possibly null, so bot i sits at i + 1.
    /// </summary>
    public SceneObject?[]? RosterOf(NPC.mode role) => role switch
    {
        NPC.mode.TDMEnemy => TDMEnemyNPC,
        NPC.mode.TDMFriendly => TDMFriendlyNPC,
        NPC.mode.FreeForAll => F4A_NPC,
        NPC.mode.CFMEnemy => CFMEnemyNPC,
        NPC.mode.CFMFriendly => CFMFriendlyNPC,
        NPC.mode.HQMEnemy => HQMEnemyNPC,
        NPC.mode.HQMFriendly => HQMFriendlyNPC,
        _ => null,
    };

    /// <summary>
    /// Counts bots only: five friendlies give 5 here but six roster entries.
    /// </summary>
    public int AliveOf(NPC.mode role) => role switch
    {
        NPC.mode.TDMEnemy => TDMEnemyNPCAlive,
        NPC.mode.TDMFriendly => TDMFriendlyNPCAlive,
        NPC.mode.FreeForAll => F4A_NPCAlive,
        NPC.mode.CFMEnemy => CFMEnemyNPCAlive,
        NPC.mode.CFMFriendly => CFMFriendlyNPCAlive,
        NPC.mode.HQMEnemy => HQMEnemyNPCAlive,
        NPC.mode.HQMFriendly => HQMFriendlyNPCAlive,
        _ => 0,
    };

    /// <summary>
    /// Nothing clamps the result, and BringBack already adds one per return, so adding it here too
    /// would count that bot twice.
    /// </summary>
    public void AddAlive(NPC.mode role, int delta)
    {
        switch (role)
        {
            case NPC.mode.TDMEnemy: TDMEnemyNPCAlive += delta; break;
            case NPC.mode.TDMFriendly: TDMFriendlyNPCAlive += delta; break;
            case NPC.mode.FreeForAll: F4A_NPCAlive += delta; break;
            case NPC.mode.CFMEnemy: CFMEnemyNPCAlive += delta; break;
            case NPC.mode.CFMFriendly: CFMFriendlyNPCAlive += delta; break;
            case NPC.mode.HQMEnemy: HQMEnemyNPCAlive += delta; break;
            case NPC.mode.HQMFriendly: HQMFriendlyNPCAlive += delta; break;
        }
    }

    /// <summary>
    /// The body comes from a pool and returns there only when disposed.
    /// </summary>
    IEnumerator IBotMatch.RespawnNPC(SceneObject z) => RespawnNPC(z);

    /// <summary>A bot's shot struck the player: the player's stats take the roll.</summary>
    public void DamagePlayer(SceneObject target, int damage) => target.GetComponentInParent<PlayerStats>(true)?.ApplyDamage(damage);

    /// <summary>
    /// Raises the personal count that decides free-for-all; playerTeamKills is separate and stays
    /// unchanged.
    /// </summary>
    public void CreditPlayerKill(SceneObject target)
    {
        if (target.GetComponentInParent<PlayerStats>(true) is { } p) p.killCount++;
    }
}

using System.Collections;
using System.Runtime.CompilerServices;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The gameplay scene's match controller as its bots see it: its rosters, alive counts, scores and respawns, and
/// the player's stats for hits and kill credit.
/// </summary>
public sealed class MatchForBots : IBotMatch
{
    readonly ZR_GameController m;
    public MatchForBots(ZR_GameController match) { m = match; }
    public ZR_GameController Controller => m;

    public bool debug => m.debug;
    public SceneObject? player => m.player;
    public SceneObject? tempTarget => m.tempTarget;
    public int NPCDeathScore => m.NPCDeathScore;
    public int playerTeamScore { get => m.playerTeamScore; set => m.playerTeamScore = value; }
    public int enemyTeamScore { get => m.enemyTeamScore; set => m.enemyTeamScore = value; }
    public int playerTeamKills { get => m.playerTeamKills; set => m.playerTeamKills = value; }
    public int enemyTeamKills { get => m.enemyTeamKills; set => m.enemyTeamKills = value; }

    public SceneObject?[]? RosterOf(NPC.mode role) => role switch
    {
        NPC.mode.TDMEnemy => m.TDMEnemyNPC,
        NPC.mode.TDMFriendly => m.TDMFriendlyNPC,
        NPC.mode.FreeForAll => m.F4A_NPC,
        NPC.mode.CFMEnemy => m.CFMEnemyNPC,
        NPC.mode.CFMFriendly => m.CFMFriendlyNPC,
        NPC.mode.HQMEnemy => m.HQMEnemyNPC,
        NPC.mode.HQMFriendly => m.HQMFriendlyNPC,
        _ => null,
    };

    public int AliveOf(NPC.mode role) => role switch
    {
        NPC.mode.TDMEnemy => m.TDMEnemyNPCAlive,
        NPC.mode.TDMFriendly => m.TDMFriendlyNPCAlive,
        NPC.mode.FreeForAll => m.F4A_NPCAlive,
        NPC.mode.CFMEnemy => m.CFMEnemyNPCAlive,
        NPC.mode.CFMFriendly => m.CFMFriendlyNPCAlive,
        NPC.mode.HQMEnemy => m.HQMEnemyNPCAlive,
        NPC.mode.HQMFriendly => m.HQMFriendlyNPCAlive,
        _ => 0,
    };

    public void AddAlive(NPC.mode role, int delta)
    {
        switch (role)
        {
            case NPC.mode.TDMEnemy: m.TDMEnemyNPCAlive += delta; break;
            case NPC.mode.TDMFriendly: m.TDMFriendlyNPCAlive += delta; break;
            case NPC.mode.FreeForAll: m.F4A_NPCAlive += delta; break;
            case NPC.mode.CFMEnemy: m.CFMEnemyNPCAlive += delta; break;
            case NPC.mode.CFMFriendly: m.CFMFriendlyNPCAlive += delta; break;
            case NPC.mode.HQMEnemy: m.HQMEnemyNPCAlive += delta; break;
            case NPC.mode.HQMFriendly: m.HQMFriendlyNPCAlive += delta; break;
        }
    }

    public IEnumerator RespawnNPC(SceneObject z) => m.RespawnNPC(z);

    public void DamagePlayer(SceneObject hit, int damage) => hit.GetComponentInParent<PlayerStats>()?.ApplyDamage(damage);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CreditPlayerKill(SceneObject p)
    {
        if (p.GetComponent<PlayerStats>() is { } stats) stats.killCount++;
    }
}

/// <summary>
/// The match's seams on the bots' side: the controller seen from its bots, and the autopilot that takes the player
/// when a match plays unattended (filled when the game's code loads).
/// </summary>
public static class BotSeams
{
    static readonly WorldLocal<MatchForBots?> adapter = new();

    /// <summary>The running match controller of this world, seen from its bots (one adapter per controller).</summary>
    internal static IBotMatch? ForController()
    {
        var c = ZR_GameController.Instance;
        if (c == null) return null;
        var a = adapter.Value;
        if (a == null || a.Controller != c) adapter.Value = a = new MatchForBots(c);
        return a;
    }

    // The seams are plain process-wide hooks the gameplay scene reads; filling them as the game's code loads means
    // every host (the window, headless runs, tests) gets bots without each remembering to ask.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        PlayerAutopilot.Attach ??= AttachAutopilot;
    }

    static void AttachAutopilot(PlayerStats player, ZR_GameController match)
    {
        var brain = player.GetComponent<AutopilotBrain>() ?? player.SceneObject.AddComponent<AutopilotBrain>();
        brain.role = match.gameMode == ZR_GameController.mode.F4A ? NPC.mode.FreeForAll : NPC.mode.TDMFriendly;
    }
}

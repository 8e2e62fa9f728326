using System.Collections;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The match as a bot sees it: the rosters it searches and alarms, the stand-in target, the score fields a death
/// changes, the player it shoots, and the respawn routine it hands its body to. Bots reach the match only through
/// this, so they run (and are tested) against any match that offers it: the gameplay scene's controller or a
/// small arena of a test or a benchmark.
/// </summary>
public interface IBotMatch
{
    bool debug { get; }
    /// <summary>The human player's object (none in an arena of bots alone).</summary>
    SceneObject? player { get; }
    /// <summary>A bare object far off that bots aim at when they have nothing better.</summary>
    SceneObject? tempTarget { get; }
    /// <summary>The roster of a role's own side: a friendly or free-for-all roster holds the player at index 0.</summary>
    SceneObject?[]? RosterOf(NPC.mode role);
    /// <summary>Living bots of a role's side.</summary>
    int AliveOf(NPC.mode role);
    void AddAlive(NPC.mode role, int delta);
    int NPCDeathScore { get; }
    int playerTeamScore { get; set; }
    int enemyTeamScore { get; set; }
    int playerTeamKills { get; set; }
    int enemyTeamKills { get; set; }
    /// <summary>Waits the respawn delay, places and retags the bot, switches its <see cref="NPC"/> on and calls <see cref="NPC.Respawn"/>.</summary>
    IEnumerator RespawnNPC(SceneObject z);
    /// <summary>A bot's shot struck the player's collider.</summary>
    void DamagePlayer(SceneObject player, int damage);
    /// <summary>A bot that was aiming at the player died: the player gets the kill.</summary>
    void CreditPlayerKill(SceneObject player);
}

/// <summary>The running match of this world for its bots; none until a match or an arena sets it.</summary>
public static class BotMatch
{
    static readonly WorldLocal<IBotMatch?> current = new();

    /// <summary>An arena set here wins; otherwise the gameplay scene's match controller, when there is one.</summary>
    public static IBotMatch? Current
    {
        get => current.Value ?? BotSeams.ForController();
        set => current.Value = value;
    }
}

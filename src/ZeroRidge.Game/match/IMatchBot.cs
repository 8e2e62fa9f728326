using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// What the match asks of a bot on its rosters: its role, its kill credit and aim, the flag and headquarters
/// state the player's death clears, and the calls that hurt it, alarm it and bring it back. The match reaches a
/// bot only through this, so it runs (and is tested) whatever body and brain the bot has; an entry of a roster
/// without one is the player.
/// </summary>
public interface IMatchBot
{
    SceneObject SceneObject { get; }
    /// <summary>The bot's combat component is switched on (off while it lies dead).</summary>
    bool Enabled { get; set; }
    /// <summary>The bot's role by its number: 1 team deathmatch enemy, 2 friendly, 3 free for all, 4/5 flag, 6/7 headquarters.</summary>
    int RoleNumber { get; set; }
    int killCount { get; set; }
    /// <summary>What the bot aims at: the player, another bot's hit point, or the match's stand-in target.</summary>
    SceneObject? target { get; }
    int health { get; }
    bool dead { get; }
    bool alarmed { get; }
    /// <summary>A tactical bot has arrived at its cover spot.</summary>
    bool destinationReached { get; }
    float timeToCalmDown { get; set; }
    float targetCheckInterval { get; set; }
    /// <summary>Where its calm behaviour follows (flag, headquarters, the player).</summary>
    Transform? targetToFollow { get; set; }
    bool teamHasFlag { get; set; }
    bool ourFlagCaptured { get; set; }
    bool teamHasHQ { get; set; }
    /// <summary>A hit of <paramref name="damage"/> points: alarms the bot and takes it off its health.</summary>
    void GetHit(int damage);
    /// <summary>Alarms up to two friends.</summary>
    void Shout();
    /// <summary>Back to life at full health (its component has just been switched on again).</summary>
    void Respawn();
}

/// <summary>Roster helpers: a roster entry is a bot when it carries an <see cref="IMatchBot"/>.</summary>
public static class MatchBots
{
    public static IMatchBot? Of(SceneObject? o) => o == null || o.IsDestroying ? null : o.GetComponent<IMatchBot>();
    public static IMatchBot? InParents(SceneObject? o) => o == null || o.IsDestroying ? null : o.GetComponentInParent<IMatchBot>(true);
}

/// <summary>A bot that counts its own shots and the hits they scored, for the match report.</summary>
public interface IMatchBotShots
{
    int ShotsFired { get; }
    int ShotsHit { get; }
}

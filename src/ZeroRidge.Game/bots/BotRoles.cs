namespace ZeroRidge.Game;

/// <summary>Sides and tags of the bot roles, as every search, alarm and score change of a bot reads them.</summary>
public static class BotRoles
{
    public const string Player = "Player", EnemyNPC = "EnemyNPC", FriendlyNPC = "FriendlyNPC", F4ANPC = "F4ANPC", Untagged = "Untagged";

    /// <summary>A role on a team (free for all and no role have none).</summary>
    public static bool IsTeam(NPC.mode role) => role is NPC.mode.TDMEnemy or NPC.mode.TDMFriendly or NPC.mode.CFMEnemy
        or NPC.mode.CFMFriendly or NPC.mode.HQMEnemy or NPC.mode.HQMFriendly;

    /// <summary>The enemy team, as seen from the human player.</summary>
    public static bool IsEnemy(NPC.mode role) => role is NPC.mode.TDMEnemy or NPC.mode.CFMEnemy or NPC.mode.HQMEnemy;

    /// <summary>The role on the other side in the same mode; free for all fights itself.</summary>
    public static NPC.mode Opponent(NPC.mode role) => role switch
    {
        NPC.mode.TDMEnemy => NPC.mode.TDMFriendly,
        NPC.mode.TDMFriendly => NPC.mode.TDMEnemy,
        NPC.mode.CFMEnemy => NPC.mode.CFMFriendly,
        NPC.mode.CFMFriendly => NPC.mode.CFMEnemy,
        NPC.mode.HQMEnemy => NPC.mode.HQMFriendly,
        NPC.mode.HQMFriendly => NPC.mode.HQMEnemy,
        NPC.mode.FreeForAll => NPC.mode.FreeForAll,
        _ => NPC.mode.NULL,
    };

    /// <summary>The tag a living bot of the role carries.</summary>
    public static string TagOf(NPC.mode role) => role switch
    {
        NPC.mode.FreeForAll => F4ANPC,
        NPC.mode.TDMEnemy or NPC.mode.CFMEnemy or NPC.mode.HQMEnemy => EnemyNPC,
        NPC.mode.TDMFriendly or NPC.mode.CFMFriendly or NPC.mode.HQMFriendly => FriendlyNPC,
        _ => Untagged,
    };
}

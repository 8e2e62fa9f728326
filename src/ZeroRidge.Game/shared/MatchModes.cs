namespace ZeroRidge.Game;

// The match mode lives inside the match controller and, with the same members, inside the player's stats.
// These are partial so the classes themselves can be written beside the match code; the numbers are also
// the kit's level numbers. The lower-case name is the game's own.
#pragma warning disable CS8981

public partial class ZR_GameController
{
    public enum mode { NULL = 0, TDM = 1, F4A = 2, CFM = 3, HQM = 4 }
}

public partial class PlayerStats
{
    public enum mode { NULL = 0, TDM = 1, F4A = 2, CFM = 3, HQM = 4 }
}

#pragma warning restore CS8981

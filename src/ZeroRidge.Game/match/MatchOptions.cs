using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// How a match started straight from the command line runs: headless or not, the bots' skill, the autopilot,
/// the report file. The menus leave the defaults. Stored per world, so parallel headless matches keep their own.
/// </summary>
public sealed class MatchOptions
{
    static readonly WorldLocal<MatchOptions?> current = new();
    public static MatchOptions Current { get => current.Value ??= new MatchOptions(); set => current.Value = value; }

    public BotSkill BotSkill = BotSkill.Normal;
    /// <summary>The player is driven by the bots' own brain.</summary>
    public bool Autoplay;
    /// <summary>No one reads the briefing: it is closed as soon as it opens.</summary>
    public bool SkipBriefing;
    /// <summary>Where the match report goes when the match ends; none writes no report.</summary>
    public string? ReportPath;
    public int Seed;

    /// <summary>Mode names and numbers as the command line takes them: tdm, f4a, ctf, hq or 1 to 4.</summary>
    public static bool TryParseMode(string text, out int mode)
    {
        mode = text.Trim().ToLowerInvariant() switch
        {
            "tdm" or "1" => 1,
            "f4a" or "ffa" or "2" => 2,
            "ctf" or "cfm" or "3" => 3,
            "hq" or "hqm" or "4" => 4,
            _ => 0,
        };
        return mode != 0;
    }

    public static bool TryParseSkill(string text, out BotSkill skill)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "easy": skill = BotSkill.Easy; return true;
            case "normal": skill = BotSkill.Normal; return true;
            case "hard": skill = BotSkill.Hard; return true;
            default: skill = BotSkill.Normal; return false;
        }
    }
}

/// <summary>
/// Where the player is handed to the bots' brain under the autopilot: the bots' side sets
/// <see cref="Attach"/>, and the gameplay scene calls it with the player when the match starts.
/// </summary>
public static class PlayerAutopilot
{
    /// <summary>Puts the brain on the player; the player's object, its stats and the match controller are ready.</summary>
    public static Action<PlayerStats, ZR_GameController>? Attach { get; set; }
}

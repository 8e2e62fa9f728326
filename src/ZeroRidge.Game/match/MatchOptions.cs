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

    /// <summary>The bots' skill for this match; the bots read it from their own setting, which the start of a match sets.</summary>
    public BotSkillLevel Skill = BotSkillLevel.normal;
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

}

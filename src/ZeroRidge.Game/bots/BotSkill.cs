using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>How well bots fight. Normal keeps every value the bot template gives.</summary>
public enum BotSkillLevel { easy = 0, normal = 1, hard = 2 }

/// <summary>
/// The bots' skill for this world's matches, set from the match's switch (and later the settings screen). A level
/// scales aim error, the delay before the first shot and the pause between trigger pulls, and sets how bursts are
/// held: easy bots spray wider with every round of a burst, hard bots keep to two- and three-round bursts.
/// </summary>
public static class BotSkill
{
    static readonly WorldLocal<Holder> level = new(() => new Holder());
    sealed class Holder { public BotSkillLevel Level = BotSkillLevel.normal; }

    public static BotSkillLevel Level
    {
        get => level.Value.Level;
        set => level.Value.Level = Enum.IsDefined(value) ? value : BotSkillLevel.normal;
    }

    /// <summary>Reads "easy", "normal" or "hard" (any case); anything else is false and leaves <paramref name="result"/> normal.</summary>
    public static bool TryParse(string? text, out BotSkillLevel result)
    {
        result = BotSkillLevel.normal;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy": result = BotSkillLevel.easy; return true;
            case "normal": result = BotSkillLevel.normal; return true;
            case "hard": result = BotSkillLevel.hard; return true;
            default: return false;
        }
    }

    public static BotSkillProfile Profile(BotSkillLevel l) => l switch
    {
        BotSkillLevel.easy => new BotSkillProfile(1.8f, 1.8f, 1.4f, 0.04f, 1, 3),
        BotSkillLevel.hard => new BotSkillProfile(0.5f, 0.6f, 0.8f, 0f, 2, 4),
        _ => BotSkillProfile.Normal,
    };
}

/// <summary>
/// Factors on a bot's aim spread, reaction time and fire rate; the spread added per round within a burst; and the
/// range [<see cref="BurstMin"/>, <see cref="BurstMaxExclusive"/>) of the rounds per pull a bot re-rolls to.
/// </summary>
public readonly record struct BotSkillProfile(float AimSpreadScale, float ReactionScale, float FireRateScale, float BurstBloom, int BurstMin, int BurstMaxExclusive)
{
    public static readonly BotSkillProfile Normal = new(1f, 1f, 1f, 0f, 1, 3);
}

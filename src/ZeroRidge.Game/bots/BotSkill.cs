using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The bots' skill for this world's matches, as the match's switch (and later the settings screen) sets it. A
/// level scales aim error, the delay before the first shot and the pause between trigger pulls, and sets how
/// bursts are held: easy bots spray wider with every round of a burst, hard bots keep to two- and three-round
/// bursts. Normal keeps every value the bot template gives.
/// </summary>
public static class BotSkills
{
    /// <summary>
    /// The match's switch when it asks for easy or hard; otherwise the player's choice in the settings (kept in the
    /// save), so a match started from the menus fights at the level the settings show.
    /// </summary>
    public static BotSkill Level
    {
        get
        {
            var asked = MatchOptions.Current.BotSkill;
            if (asked != BotSkill.Normal) return asked;
            return SaveData.Instance?.BotSkill ?? BotSkill.Normal;
        }
    }

    public static BotSkillProfile Profile(BotSkill l) => l switch
    {
        BotSkill.Easy => new BotSkillProfile(1.8f, 1.8f, 1.4f, 0.04f, 1, 3),
        BotSkill.Hard => new BotSkillProfile(0.5f, 0.6f, 0.8f, 0f, 2, 4),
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

using ZeroRidge.Game;

namespace ZeroRidge.App.Tests;

/// <summary>The switches that start a match straight away, and what a bad value says.</summary>
public sealed class MatchSwitchTests
{
    public static TheoryData<string, int, int, BotSkill, bool> Good => new()
    {
        { "--match tdm", 1, 1, BotSkill.Normal, false },
        { "--match f4a --map 2", 2, 2, BotSkill.Normal, false },
        { "--match ctf --bot-skill hard", 3, 1, BotSkill.Hard, false },
        { "--match 4 --map 1 --bot-skill easy --autoplay --report r.json", 4, 1, BotSkill.Easy, true },
    };

    [Theory, MemberData(nameof(Good))]
    public void Modes_by_name_or_number_with_map_skill_and_autopilot(string line, int mode, int map, BotSkill skill, bool autoplay)
    {
        var o = AppOptions.Parse(line.Split(' '));
        Assert.Empty(o.Errors);
        Assert.Equal((mode, map, skill, autoplay), (o.MatchMode, o.MatchMap, o.BotSkill, o.Autoplay));
    }

    [Theory]
    [InlineData("--match dm", "--match needs")]
    [InlineData("--match tdm --map 3", "--map needs 1 or 2")]
    [InlineData("--match tdm --bot-skill insane", "--bot-skill needs")]
    [InlineData("--autoplay", "need --match")]
    [InlineData("--report x.json", "need --match")]
    public void A_bad_match_switch_is_one_error(string line, string expected)
    {
        var o = AppOptions.Parse(line.Split(' '));
        Assert.Single(o.Errors);
        Assert.Contains(expected, o.Errors[0]);
    }
}

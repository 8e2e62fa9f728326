using ZeroRidge.Campaigns;

namespace ZeroRidge.App.Tests.Campaigns;

/// <summary>The game killed at seeded random instants of its boot, a few times on one folder; the tool kills it a hundred times.</summary>
public sealed class KillCampaignTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Killing_the_game_at_random_instants_loses_neither_the_save_nor_the_consent_nor_a_cached_file()
    {
        // Kills spread over six seconds: on a machine busy with the other test projects the boot takes a few
        // seconds to store the consent, and a campaign whose runs all die before that tests nothing.
        var report = KillCampaign.Run(seed: 21, kills: 6, maxDelayMs: 6000);
        output.WriteLine(report.Summary());
        Assert.True(report.Failures.Count == 0, report.Summary());
        Assert.Equal(6, report.Cases);
    }
}

using ZeroRidge.Campaigns;

namespace ZeroRidge.App.Tests.Campaigns;

/// <summary>Hostile links and media names from the backend, to a build signed with a canary; a seeded handful of boots.</summary>
public sealed class HostileCampaignTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task Hostile_links_open_nothing_write_nothing_and_the_canary_is_nowhere()
    {
        var report = await HostileCampaign.RunAsync(seed: 21, iterations: 4);
        output.WriteLine(report.Summary());
        Assert.True(report.Failures.Count == 0, report.Summary());
        Assert.Equal(4, report.Outcomes.GetValueOrDefault("boots"));
        // The fine link beside the hostile ones is what shows the buttons were pressed at all.
        Assert.True(report.Outcomes.GetValueOrDefault("the fine link opened") > 0, report.Summary());
    }
}

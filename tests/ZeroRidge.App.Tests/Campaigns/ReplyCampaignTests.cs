using ZeroRidge.Campaigns;

namespace ZeroRidge.App.Tests.Campaigns;

/// <summary>The reply parsers under seeded mutations of the sample backend's real replies, short enough for every run.</summary>
public sealed class ReplyCampaignTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(20261225)]
    public async Task Mutated_replies_are_rejected_cleanly_or_accepted_within_range(int seed)
    {
        var report = await ReplyCampaign.RunAsync(seed, iterations: 150);
        output.WriteLine(report.Summary());
        Assert.True(report.Failures.Count == 0, report.Summary());
        // Both ends must be exercised for every parser, or the run proves little.
        foreach (var parser in new[] { "project", "placements", "mediation ids", "privacy links", "region" })
            Assert.True(report.Outcomes.GetValueOrDefault(parser + ": rejected") > 0, parser + " never saw a reply it refused");
    }

    [Fact]
    public void A_mutation_run_repeats_for_its_seed()
    {
        var a = new Mutator(7);
        var b = new Mutator(7);
        const string reply = "{\"Data\":[{\"Platform\":\"Google\",\"AdTimer\":20}]}";
        for (int i = 0; i < 50; i++) Assert.Equal(a.Mutate(reply), b.Mutate(reply));
    }
}

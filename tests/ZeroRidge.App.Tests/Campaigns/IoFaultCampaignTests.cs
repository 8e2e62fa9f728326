using ZeroRidge.Campaigns;

namespace ZeroRidge.App.Tests.Campaigns;

/// <summary>The game on a full, read-only or obstructed data folder that holds earlier progress; one seeded pass of each.</summary>
public sealed class IoFaultCampaignTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void A_failing_disk_costs_a_line_each_and_never_the_earlier_progress()
    {
        var report = IoFaultCampaign.Run(seed: 21, iterations: 1);
        output.WriteLine(report.Summary());
        Assert.True(report.Failures.Count == 0, report.Summary());
        Assert.Equal(IoFaultCampaign.Faults.Length, report.Cases);
    }
}

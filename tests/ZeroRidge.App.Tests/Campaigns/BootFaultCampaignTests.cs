using ZeroRidge.Campaigns;

namespace ZeroRidge.App.Tests.Campaigns;

/// <summary>
/// The boot under the backend's fault switches at every endpoint, one seeded pass; the tool runs more passes
/// and replies later than every time-out.
/// </summary>
public sealed class BootFaultCampaignTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task Every_endpoint_misbehaving_leaves_the_boot_whole()
    {
        // One fault an endpoint, turned round the endpoints so that every kind of fault is met once or twice.
        var kinds = BootFaultCampaign.FaultKinds.Where(f => f != "down").ToArray();
        var cases = BootFaultCampaign.Endpoints.Select((e, i) => new BootFaultCampaign.Case(e.Part, e.Path, kinds[i % kinds.Length])).ToList();
        Assert.Equal(kinds.ToHashSet(), cases.Select(c => c.Fault).ToHashSet());
        // Frames are only tallied here: beside a whole test run they stretch for want of a processor, not of the network.
        var report = await BootFaultCampaign.RunAsync(seed: 21, iterations: 1, slowDelay: TimeSpan.FromSeconds(2), only: cases, checkStalls: false);
        output.WriteLine(report.Summary());
        Assert.True(report.Failures.Count == 0, report.Summary());
        // A fault that no endpoint felt would mean the switches never reached the game.
        Assert.True(report.Outcomes.Where(o => o.Key.EndsWith("kept as authored", StringComparison.Ordinal) && !o.Key.StartsWith("down", StringComparison.Ordinal)).Sum(o => o.Value) >= 5,
            report.Summary());
        Assert.Equal(1, report.Outcomes.GetValueOrDefault("down: kept as authored"));
    }
}
